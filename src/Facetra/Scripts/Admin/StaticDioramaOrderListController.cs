using System.Diagnostics.CodeAnalysis;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.ClassInitializer;
using ZelUtil.TableView;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Admin;

/// <summary>
/// The admin console's second screen: the server's built-in diorama order, one row per diorama
/// with a preview, whose "modify" button opens the row in the edit panel; a picker adds an
/// uploaded diorama to the order. Its tables were loaded by the art order list.
/// </summary>
public class StaticDioramaOrderListController : Component, IUIFlowObject, IClassInitializerObject
{
    public const string MODIFY = "modify";

    /// <summary>Why the order list is empty: its load failed, or no diorama is in the order yet.</summary>
    public const string NO_DIORAMA_UPLOADED = "No diorama is uploaded yet. Upload one from the diorama editor.";

    public static string EmptyReason =>
        ServerListControllerBase<DioramaValue>.EmptyBecause("No diorama is in the order yet. Press “Add diorama” to add an uploaded one.");

    public TableView orderTable = null!;
    public StaticDioramaOrderEditController editor = null!;
    public DioramaOnServerListController dioramaOnServerController = null!;
    public CommonPopup commonPopup = null!;
    /// <summary>Asks before a screen change drops typed order values; none leaves at once.</summary>
    public UnsavedOrderGuard? leaveGuard;

    public SceneObject gameObject => SceneObject;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    private static UIFlow uiFlow => UIFlow.Instance;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        uiFlow.RegisterUI(this);
        orderTable.AddClickCellEvent(MODIFY, r => modifyDioramaOrder((DioramaOrderValue)r));
        dioramaOnServerController.AddOnSelectEvent(onSelectDiorama);
        editor.SubscribeOnEdit(() => AdminService.Instance.ReorderStaticDioramaOrder(orderTable.ReloadData));
        editor.SubscribeOnReloaded(orderTable.ReloadData);
    }

    public void Deinitialize() { }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter)
    {
        if (orderTable.DataSource != null) return;
        orderTable.SetDBSource(AdminService.Instance.StaticDioramaOrderTable, "", "", null);
        orderTable.ReloadData();
        // Shown for the first time in this frame: drawn again once the layout has sized the list.
        StartRoutine(reloadAfterLayout());
    }

    private System.Collections.IEnumerator reloadAfterLayout()
    {
        yield return null;
        orderTable.ReloadData();
    }

    /// <summary>The picker of uploaded dioramas not yet in the order, both read from the server anew; a read that failed offers nothing.</summary>
    public void OpenDioramaOnServerForAdd()
    {
        var picker = dioramaOnServerController;
        int opening = picker.OpenLoading();
        var service = AdminService.Instance;
        // The order is read anew too: another console may have added a diorama since.
        service.ReloadDioramasAndDioramaOrder(() =>
        {
            if (orderTable.DataSource != null) orderTable.ReloadData();
            var ordered = new HashSet<string>(service.StaticDioramaOrderTable.Select(r => r.DioramaId.AsString));
            var offered = service.LoadProblem.Length > 0 ? Enumerable.Empty<DioramaValue>() : service.DioramaOnServerTable.Where(d => !ordered.Contains(d.DioramaId.AsString));
            picker.Fill(opening, offered,
                DioramaOnServerListController.PickerEmptyBecause(service.DioramaOnServerTable.Count == 0 ? NO_DIORAMA_UPLOADED : "Every uploaded diorama is in the order already."));
        });
    }

    public void OpenArtOrderList()
    {
        void leave() => uiFlow.Enter<StaticArtOrderListController>(OpenMode.Change);
        if (leaveGuard != null) leaveGuard.LeaveThen(leave);
        else leave();
    }

    // ---------------------------------------------------------------- private

    private void modifyDioramaOrder(DioramaOrderValue row) => editor.Bind(row);

    private void onSelectDiorama(DioramaValue diorama)
    {
        var row = new DioramaOrderValue();
        row.DioramaId.AsString = diorama.DioramaId.AsString;
        row.Order.AsInt = AdminService.Instance.StaticDioramaOrderTable.Count + 1;
        editor.Bind(row);
    }
}
