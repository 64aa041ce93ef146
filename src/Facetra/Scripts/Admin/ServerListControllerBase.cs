using Engine;
using Engine.UI;
using Facetra.Scenes.Admin;
using ZelUtil.ClassInitializer;
using ZelUtil.Tween;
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

    /// <summary>The records given to the last Open, in the order given.</summary>
    public List<T> tableSource = new();

    /// <summary>The line the empty list shows: why nothing is listed, as the caller knows it.</summary>
    public string emptyReason = "";

    /// <summary>A line over the bottom of the picker that tells what a pick did, hidden a few seconds later.</summary>
    public Text? noticeText;
    public const float NOTICE_SECONDS = 4f;

    /// <summary>The line of an empty list whose server load failed.</summary>
    public const string NOT_LOADED = "The server's lists did not load. Start the server, then open the console again.";

    /// <summary>Why a list of the admin service's records is empty: the given reason, unless the load failed.</summary>
    public static string EmptyBecause(string reason) => AdminService.Instance.LoadProblem.Length > 0 ? NOT_LOADED : reason;

    public SceneObject gameObject => SceneObject;

    // The list as shown now (sorted or not).
    private List<T> shown = new();

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) { }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>Shows the records over the calling screen, which stays hidden below it.</summary>
    public void Open(IEnumerable<T> source) => Open(source, "Nothing to pick.");

    /// <summary>As <see cref="Open(IEnumerable{T})"/>; an empty list says why with <paramref name="emptyLine"/>.</summary>
    public void Open(IEnumerable<T> source, string emptyLine)
    {
        emptyReason = emptyLine;
        tableSource = source.ToList();
        Log.Info("tableSource : " + tableSource.Count);
        Flow.Instance.Enter(this, OpenMode.Change);
        Show(tableSource);
    }

    /// <summary>Tells what a pick did, at once, for <see cref="NOTICE_SECONDS"/>.</summary>
    public void Notice(string line)
    {
        var text = noticeText;
        if (text == null) return;
        var bar = text.SceneObject.Parent ?? text.SceneObject;
        text.Value = line;
        bar.SetActive(true);
        ZelTween.Cancel(bar);
        ZelTween.Delay(NOTICE_SECONDS).SetTargetObject(bar).SubscribeComplete(() => bar.SetActive(false));
    }

    /// <summary>Takes a picked record off the list at once, keeping the order shown.</summary>
    public void Drop(T record)
    {
        tableSource.Remove(record);
        shown.Remove(record);
        Show(shown);
    }

    /// <summary>Back to the screen below.</summary>
    public void Close() => Flow.Instance.Back(CloseMode.Disable);

    /// <summary>What a press of a cell's "select" button does with its record.</summary>
    public void AddOnSelectEvent(Action<T> action) =>
        table?.AddClickCellEvent(ServerListBuilder.SELECT_BUTTON, record =>
        {
            action((T)record);
            AfterSelect();
        });

    /// <summary>Runs after the caller's action of a selection.</summary>
    protected virtual void AfterSelect() { }

    /// <summary>Gives the list the records and redraws it at once, the rows already on screen too.</summary>
    protected void Show(List<T> records)
    {
        shown = records;
        if (table == null) return;
        table.SetDBSource(records, null);
        table.ReloadData();
    }
}
