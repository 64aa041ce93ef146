using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using ZelDB.Container;
using ZelUtil.ClassInitializer;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.DioramaEditor;

/// <summary>
/// The editor scene's list of local dioramas, each with a preview: makes a new diorama, opens
/// one in the diorama editor, and switches to the art list or another scene. It lists the local
/// table itself, so edits show on the way back from the editor.
/// </summary>
public class CustomDioramaListController : Component, IUIFlowObject, IClassInitializerObject
{
    public const string EDIT_BUTTON = "edit";
    /// <summary>The line an empty list shows.</summary>
    public const string EMPTY = "No dioramas yet. Press “New diorama” to make one.";

    public ZelUtil.TableView.TableView? tableView;
    /// <summary>The screen <see cref="OpenCustomArtList"/> switches to, set with the scene.</summary>
    public IUIFlowObject? customArtList;
    /// <summary>Tells why a table file did not read, once, when the list first shows.</summary>
    public CommonPopup? commonPopup;

    [NonCopied] private bool listed;

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
        tableView?.AddClickCellEvent(EDIT_BUTTON, editDiorama);
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter)
    {
        if (tableView?.DataSource != null) tableView.ReloadData();
    }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>A new empty diorama in the local table (numbered there), opened in the editor; it stays listed only once the editor saves it.</summary>
    public void CreateNewDiorama()
    {
        var dio = new DioramaValue();
        EditorService.Instance.CustomDioramaTable.Add(dio);
        openEditor(dio, isNew: true);
    }

    public void OpenCustomArtList()
    {
        if (customArtList == null)
        {
            Log.Warning("[CustomDioramaList] no art list in this scene");
            return;
        }
        Flow.Instance.Replace(customArtList, OpenMode.Change, CloseMode.Disable);
    }

    /// <summary>Back to the developer list of every art, where the editor is opened from.</summary>
    public void MoveToStageList() => Flow.Instance.LoadScene("StageList");

    public void MoveToGame() => Flow.Instance.LoadScene("Game");

    public void MoveToAdmin() => Flow.Instance.LoadScene("Admin");

    protected override void OnEnable()
    {
        if (listed || tableView == null) return;
        listed = true;
        var store = EditorService.Instance;
        store.EnsureLoaded();
        tableView.SetDBSource(store.CustomDioramaTable, null);
        tableView.ReloadData();
        if (store.LoadProblem.Length > 0 && commonPopup != null)
        {
            var p = commonPopup;
            p.Confirm(store.LoadProblem, "Confirm", p.Close);
            p.SetDimmed(p.Close);
            p.Open();
        }
    }

    private void editDiorama(IRecordContainer record) => openEditor((DioramaValue)record);

    private static void openEditor(DioramaValue dio, bool isNew = false)
    {
        Flow.Instance.Enter<DioramaEditorManager>(OpenMode.Change);
        Flow.Instance.GetUI<DioramaEditorManager>().Bind(dio, isNew);
    }
}
