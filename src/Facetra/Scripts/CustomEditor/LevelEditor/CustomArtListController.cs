using Engine;
using Facetra.DioramaEditor;
using Facetra.Game.Shared.Data;
using ZelUtil.ClassInitializer;
using ZelUtil.Tween;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.LevelEditor;

/// <summary>
/// The editor scene's first screen: the local arts, each opened in the level editor by its
/// cell's "edit" button; makes a new art, switches to the local dioramas, or leaves for the game
/// or the admin console. Opened with a direct-edit parameter it opens that art or diorama itself.
/// </summary>
public class CustomArtListController : Component, IUIFlowObject, IClassInitializerObject
{
    public const string EDIT_BUTTON = "edit";
    /// <summary>The line an empty list shows.</summary>
    public const string EMPTY = "No arts yet. Press “New art” to make one.";
    public const float DIRECT_EDIT_DELAY = 0.2f;
    /// <summary>Asked when the window closes while arts whose save or delete failed are only in memory; {0} names them.</summary>
    public const string NOT_SAVED_QUESTION = "Not saved: {0}\nThe file could not be written.\nQuit anyway?";
    public const string SAVE_AGAIN = "Save again", QUIT = "Quit", CANCEL = "Cancel";
    /// <summary>After the title of an art in that question whose delete did not land.</summary>
    public const string NOT_DELETED_MARK = " (not deleted)";
    /// <summary>How many arts the question names; the rest are counted: ", and {0} more".</summary>
    public const int NAMED_ARTS = 3;
    public const string AND_MORE = ", and {0} more";

    public ZelUtil.TableView.TableView stageTable = null!;
    /// <summary>Tells why a table file did not read, once, when the list first shows.</summary>
    public CommonPopup? commonPopup;

    [NonCopied] private bool problemShown;
    [NonCopied] private bool laidOut;

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        var store = EditorService.Instance;
        stageTable.SetDBSource(store.CustomArtTable, null);
        SceneObject.SetActive(true);
        stageTable.AddClickCellEvent(EDIT_BUTTON, r =>
        {
            if (r is FacetraValue art) editFacetra(art);
        });
        store.Setup(() => { });
        // A save the writer fails after the editor was left: its cells say so at once.
        store.CustomArtTable.SubscribeOnSave(r =>
        {
            if (r.Code != 0 && SceneObject.ActiveInHierarchy && stageTable.DataSource != null) stageTable.ReloadData();
        }, false);
        // A delete the writer could not land puts its art back: listed again, marked.
        store.ArtsPutBack += () =>
        {
            if (SceneObject.ActiveInHierarchy && stageTable.DataSource != null) stageTable.ReloadData();
        };
        Flow.Instance.RegisterUI(this);
        Flow.Instance.SetBase(this, OpenMode.Overlap);
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter)
    {
        if (stageTable.DataSource != null) stageTable.ReloadData();
        if (!laidOut)
        {
            // The scene opens this screen before its first layout: the list fills its height only after it.
            laidOut = true;
            ZelTween.DelayOneFrame().SubscribeComplete(() => stageTable.ReloadData());
        }
        showLoadProblem();
        if (_paramter is not DirectEditParam param) return;
        var store = EditorService.Instance;
        Action? open = null;
        if (param.ArtType == ArtType.Facetra)
        {
            var art = store.CustomArtTable.FirstOrDefault(r => r.ArtId.AsString == param.Id);
            if (art != null) open = () => editFacetra(art);
        }
        else if (param.ArtType == ArtType.Diorama)
        {
            var dio = store.CustomDioramaTable.FirstOrDefault(r => r.DioramaId.AsString == param.Id);
            if (dio != null) open = () => editDiorama(dio);
        }
        if (open == null)
        {
            Log.Warning("[CustomArtList] nothing of the id " + param.Id + " in the local store to open");
            return;
        }
        ZelTween.Delay(DIRECT_EDIT_DELAY).SubscribeComplete(open);
    }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>A new empty art, numbered in the table and opened; it reaches the file when the editor saves it, and leaves the table when it is left unsaved.</summary>
    public void CreateNewStage()
    {
        var art = new FacetraValue();
        EditorService.Instance.CustomArtTable.Add(art);
        editFacetra(art, isNew: true);
    }

    /// <summary>Back to the developer list of every art, where the editor is opened from.</summary>
    public void MoveToStageList() => Flow.Instance.LoadScene("StageList");

    public void MoveToGame() => Flow.Instance.LoadScene("Game");

    public void MoveToAdmin() => Flow.Instance.LoadScene("Admin");

    public void OpenCustomDioramaList() => Flow.Instance.Replace<CustomDioramaListController>(OpenMode.Change, CloseMode.Disable);

    // ---------------------------------------------------------------- private

    protected override void OnEnable() => SceneObject.Host.AddQuitGuard(mayQuit);

    protected override void OnDisable() => SceneObject.Host.RemoveQuitGuard(mayQuit);

    // Arts whose save or delete failed live only in memory: closing the window asks, as the editor does.
    private bool mayQuit()
    {
        var store = EditorService.Instance;
        var p = commonPopup;
        if (p == null || !store.HasArtsNotSaved) return true;
        if (p.SceneObject.ActiveSelf) return false;
        p.Select(NotSavedQuestion(store), SAVE_AGAIN, QUIT, () =>
        {
            p.Close();
            // Deletes that did not land are written again too.
            store.SaveArtsAgain(landed =>
            {
                if (stageTable.DataSource != null) stageTable.ReloadData();
                if (landed) SceneObject.Host.RequestQuit();
            });
        }, () =>
        {
            p.Close();
            SceneObject.Host.RequestQuit();
        });
        p.SetBottomButton(CANCEL, p.Close);
        p.SetDimmed(p.Close);
        p.Open();
        return false;
    }

    /// <summary>
    /// The close question: the first few arts by their titles, each cut short, and how many more,
    /// so the question and its buttons are seen whole however many arts and however long their titles.
    /// </summary>
    internal static string NotSavedQuestion(EditorService store)
    {
        var arts = store.CustomArtTable.Where(a => store.IsNotSaved(a) || store.IsNotDeleted(a)).ToList();
        var named = string.Join(", ", arts.Take(NAMED_ARTS).Select(a => Facetra.UI.TitleText.Quoted(a.Title.AsString) + (store.IsNotDeleted(a) ? NOT_DELETED_MARK : "")));
        if (arts.Count > NAMED_ARTS) named += string.Format(System.Globalization.CultureInfo.InvariantCulture, AND_MORE, arts.Count - NAMED_ARTS);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, NOT_SAVED_QUESTION, named);
    }

    private static void editFacetra(FacetraValue record, bool isNew = false)
    {
        var editor = Flow.Instance.GetUI<LevelEditorManager>();
        var entity = new PlayEntity(record, ViewMode.Edit, PlayAssist.None);
        Flow.Instance.Enter<LevelEditorManager>(OpenMode.Change, record.No.AsInt);
        editor.Bind(entity, isNew);
    }

    private static void editDiorama(DioramaValue record)
    {
        var editor = Flow.Instance.GetUI<DioramaEditorManager>();
        Flow.Instance.Enter<DioramaEditorManager>(OpenMode.Change);
        editor.Bind(record);
    }

    private void showLoadProblem()
    {
        var problem = EditorService.Instance.LoadProblem;
        if (problemShown || problem.Length == 0 || commonPopup == null) return;
        problemShown = true;
        var p = commonPopup;
        p.Confirm(problem, "Confirm", p.Close);
        p.SetDimmed(p.Close);
        p.Open();
    }
}
