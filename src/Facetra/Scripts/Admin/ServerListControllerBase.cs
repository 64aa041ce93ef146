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

    /// <summary>The line of a list whose records are still on their way from the server.</summary>
    public const string LOADING = "Loading the server's list…";

    /// <summary>The line of an empty picker whose read of the server failed.</summary>
    public const string PICKER_NOT_LOADED = "The server's list did not load: close this and open it again.";

    /// <summary>Why a list of the admin service's records is empty: the given reason, unless the load failed or is under way.</summary>
    public static string EmptyBecause(string reason)
    {
        var service = AdminService.Instance;
        if (service.IsLoading) return LOADING;
        if (service.LoadProblem.Length == 0) return reason;
        // A server that answered but could not be used needs no starting.
        return service.NoServerAnswered ? NOT_LOADED : NOT_LOADED_ANSWERED;
    }

    /// <summary>The line of an empty list whose load failed though a server answered.</summary>
    public const string NOT_LOADED_ANSWERED = "The server's lists did not load. Open the console again once the server answers as expected.";

    /// <summary>Why a picker is empty once its read of the server answered.</summary>
    public static string PickerEmptyBecause(string reason) => AdminService.Instance.LoadProblem.Length > 0 ? PICKER_NOT_LOADED : reason;

    /// <summary>Whether the picker waits for the server's records (see <see cref="OpenLoading"/>).</summary>
    public bool IsLoading { get; private set; }

    // Counts the openings, so a read answered after the picker was closed or opened again is dropped.
    private int openings;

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
        openings++;
        IsLoading = false;
        emptyReason = emptyLine;
        tableSource = source.ToList();
        Log.Info("tableSource : " + tableSource.Count);
        Flow.Instance.Enter(this, OpenMode.Change);
        Show(tableSource);
    }

    /// <summary>
    /// Opens at once, empty, saying it loads; the caller reads the server and gives the records to
    /// <see cref="Fill"/> with the number this returns.
    /// </summary>
    public int OpenLoading()
    {
        openings++;
        IsLoading = true;
        emptyReason = LOADING;
        tableSource = new();
        Flow.Instance.Enter(this, OpenMode.Change);
        Show(tableSource);
        return openings;
    }

    /// <summary>Shows the records read for the opening numbered <paramref name="opening"/>; false, changing nothing, once the picker was closed or opened again.</summary>
    public bool Fill(int opening, IEnumerable<T> source, string emptyLine)
    {
        if (opening != openings || !IsLoading || !SceneObject.ActiveSelf) return false;
        IsLoading = false;
        emptyReason = emptyLine;
        tableSource = source.ToList();
        Log.Info("tableSource : " + tableSource.Count);
        Show(tableSource);
        return true;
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
    public void Close()
    {
        IsLoading = false;
        Flow.Instance.Back(CloseMode.Disable);
    }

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
