using Engine;
using ZelUtil.ClassInitializer;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.Admin;

/// <summary>
/// A picker screen of the admin scene: shows a list of uploaded records chosen by the caller
/// and hands the record whose "select" button is pressed back to it.
/// </summary>
public abstract class ServerListControllerBase<T> : Component, IUIFlowObject, IClassInitializerObject where T : ZelDB.Container.RecordContainer, new()
{
    /// <summary>The list; its cell template carries a button named "select".</summary>
    public ZelUtil.TableView.TableView? table;

    /// <summary>The records given to the last <see cref="Open"/>, in the order given.</summary>
    public List<T> tableSource = new();

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) { }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>Shows the records over the calling screen, which stays hidden below it.</summary>
    public void Open(IEnumerable<T> source)
    {
        tableSource = source.ToList();
        Log.Info("tableSource : " + tableSource.Count);
        Flow.Instance.Enter(this, OpenMode.Change);
        show(tableSource);
    }

    /// <summary>Back to the screen below.</summary>
    public void Close() => Flow.Instance.Back(CloseMode.Disable);

    /// <summary>What a press of a cell's "select" button does with its record.</summary>
    public void AddOnSelectEvent(Action<T> action) =>
        table?.AddClickCellEvent(ServerPickerBuilder.SELECT_BUTTON, record =>
        {
            action((T)record);
            afterSelect();
        });

    /// <summary>Runs after the caller's action of a selection.</summary>
    protected virtual void afterSelect() { }

    /// <summary>Gives the list the records and redraws it at once, the rows already on screen too.</summary>
    protected void show(List<T> records)
    {
        if (table == null) return;
        table.SetDBSource(records, null);
        table.ReloadData();
    }
}
