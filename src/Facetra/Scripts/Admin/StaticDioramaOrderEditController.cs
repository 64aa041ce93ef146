using System.Globalization;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using ZelDB.Storage;
using ZelUtil.TableView;
using ZelUtil.UI;

namespace Facetra.Admin;

/// <summary>
/// The panel that edits one diorama order row: its order, its diorama and the unlock rule of each
/// placed art, in the order the game lists the diorama's sub-levels. Arts the art list holds
/// keep the art list's rule and are not editable here.
/// </summary>
public class StaticDioramaOrderEditController : Component, IOrderPanel
{
    public const string NO_UNLOCKS = "This diorama places no arts yet. Place arts in the diorama editor and upload it again.";
    public const string DIORAMA_MISSING = "diorama missing";
    public const string NOT_WHOLE_NUMBER = "The order must be a whole number.";
    public const string SAVE_FAILED = "The diorama order was not saved.\n", DELETE_FAILED = "The diorama order row was not deleted.\n";
    /// <summary>Said first when a save's or a delete's outcome is unknown.</summary>
    public const string SAVE_UNSURE = "The diorama order may have been saved: its reply did not come whole.\n",
        DELETE_UNSURE = "The diorama order row may have been deleted: its reply did not come whole.\n";
    /// <summary>Said when a delete's reply did not come whole, but the server's order no longer holds the row.</summary>
    public const string DELETED_REPLY_LOST = "The diorama order row was deleted: its reply did not come whole, but the server's order no longer holds it.";
    /// <summary>Said when a save's reply did not come whole, but the server's order holds the new row.</summary>
    public const string SAVED_REPLY_LOST = "The diorama order was saved: its reply did not come whole, but the server's order holds the row. The panel shows it as the server has it.";
    public const string UP = "up";
    public const string DOWN = "down";

    public InputField orderInput = null!;
    public InputField dioramaIdInput = null!;
    public TableView unlockTable = null!;
    public Text infoText = null!;
    public CommonPopup commonPopup = null!;

    [NonCopied] public DioramaOrderValue? dioramaOrder;
    [NonCopied] private Action? onEditDioramaOrder, onReloaded;
    // The fields and the row (its unlock rules too) as they were opened, to tell typed values from saved ones.
    [NonCopied] private string boundFields = "", boundRow = "";
    [NonCopied] private bool boundNew;

    public bool HasUnsavedChanges =>
        dioramaOrder is { } row && SceneObject.ActiveSelf && (boundNew || fields() != boundFields || row.ToString() != boundRow);

    /// <summary>Wires the unlock cells' buttons; run once when the panel is made.</summary>
    public void Setup()
    {
        unlockTable.AddClickCellEvent(UP, r => orderUp((UnlockInfoInDiorama)r));
        unlockTable.AddClickCellEvent(DOWN, r => orderDown((UnlockInfoInDiorama)r));
    }

    public void SubscribeOnEdit(Action action) => onEditDioramaOrder = action;

    /// <summary>What shows the order again once the panel read it anew (its Reload); the list refreshes without a read of its own.</summary>
    public void SubscribeOnReloaded(Action action) => onReloaded = action;

    protected override void OnEnable()
    {
        if (unlockTable.DataSource != null) unlockTable.ReloadData();
    }

    /// <summary>Shows the row; one whose diorama is neither packaged nor uploaded says so and can be given another id or deleted.</summary>
    public void Bind(DioramaOrderValue row)
    {
        var diorama = ReadDiorama(row);
        if (diorama == null) Log.Info("dioramaOrder " + row.DioramaId.AsString + ": " + DIORAMA_MISSING);
        dioramaOrder = row;
        infoText.Value = diorama == null ? DIORAMA_MISSING : Facetra.UI.TitleText.Shown(diorama.Title.AsString);
        orderInput.Text = row.Order.AsString;
        dioramaIdInput.Text = row.DioramaId.AsString;
        // The unlock rules of a missing diorama's arts stay as they were stored.
        if (diorama != null) BuildUnlockInfo(row, diorama);
        unlockTable.SetDBSource(row.UnlockInfoList, null);
        boundFields = fields();
        boundRow = row.ToString() ?? "";
        boundNew = !AdminService.Instance.StaticDioramaOrderTable.Any(r => ReferenceEquals(r, row) || (row.Id.AsString.Length > 0 && r.Id.AsString == row.Id.AsString));
        if (SceneObject.ActiveSelf) unlockTable.ReloadData();
        else SceneObject.SetActive(true);
    }

    public void Save() => Save(null);

    /// <summary>Saves the typed values; <paramref name="onSaved"/> runs once the server took them.</summary>
    public void Save(Action? onSaved)
    {
        var row = dioramaOrder;
        if (row == null) return;
        if (!int.TryParse(orderInput.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int order))
        {
            Log.Warning("[Admin] the order must be a whole number; nothing was saved");
            commonPopup.Confirm(NOT_WHOLE_NUMBER, "OK", commonPopup.Close);
            commonPopup.SetDimmed(commonPopup.Close);
            commonPopup.Open();
            return;
        }
        var service = AdminService.Instance;
        var dioramaId = dioramaIdInput.Text.Trim();
        // Refused at once against the order as the list holds it, then again against the server's
        // order as it is now: another console may have put the diorama in since.
        StaticArtOrderEditController.WriteAfterServerCheck(commonPopup, SAVE_FAILED, service.ReadStaticDioramaOrder, () => DioramaIdProblem(service.StaticDioramaOrderTable, row, dioramaId), onEditDioramaOrder,
            () => write(row, order, dioramaId, onSaved));
    }

    // Writes the typed values into the row and sends it with every row the renumbering changed.
    private void write(DioramaOrderValue row, int order, string dioramaId, Action? onSaved)
    {
        var service = AdminService.Instance;
        // A new row whose save landed though its reply was lost is the row the server holds under its upload key.
        row = dioramaOrder = StaticArtOrderEditController.SavedRow(service.StaticDioramaOrderTable, row, DioramaOrderValue.ID, r => r.Id.AsString,
            r => r.UploadKey.AsString) ?? row;
        bool isMoveToFront = order < row.Order.AsInt;
        row.Order.AsInt = order;
        if (dioramaId != row.DioramaId.AsString)
        {
            // Another diorama: its own arts and their rules go with the row.
            row.DioramaId.AsString = dioramaId;
            row.ValueCache = null;
            var diorama = ReadDiorama(row);
            if (diorama != null) BuildUnlockInfo(row, diorama);
        }
        service.StaticDioramaOrderTable.AddWithoutDuplication(row);
        row = dioramaOrder = StaticArtOrderEditController.InTable(service.StaticDioramaOrderTable, row, r => r.Id.AsString);
        var send = StaticArtOrderEditController.Renumber(service.StaticDioramaOrderTable.ToList(), row, isMoveToFront, r => r.Order);
        void saved(Result result)
        {
            DimmedManager.Instance?.Disable();
            if (!result.IsSuccess)
            {
                // Rows changed on the server since: asked before writing over them.
                if (ChangedOnServerQuestion.AskWrite(commonPopup, result, send, () =>
                {
                    DimmedManager.Instance?.Enable();
                    service.WriteStaticDioramaOrders(send, saved);
                }, onEditDioramaOrder)) return;
                if (ServerErrorText.MayHaveLanded(result))
                {
                    StaticArtOrderEditController.FindOutSaved(commonPopup, SAVE_UNSURE, SAVED_REPLY_LOST, service.ReadStaticDioramaOrder, service.StaticDioramaOrderTable,
                        row, DioramaOrderValue.ID, r => r.Id.AsString, r => r.UploadKey.AsString, result, Bind, onReloaded);
                    return;
                }
                // The typed values stay in the panel; the list shows the server's order again, so a
                // refused row is not held as if it were saved.
                StaticArtOrderEditController.ShowError(commonPopup, SAVE_FAILED, result);
                onEditDioramaOrder?.Invoke();
                return;
            }
            Log.Info("save result " + result.Code);
            SceneObject.SetActive(false);
            onEditDioramaOrder?.Invoke();
            onSaved?.Invoke();
        }
        service.WriteStaticDioramaOrders(send, saved);
    }

    /// <summary>Puts the row back as it was opened (its unlock rules and a failed save's values) and closes the panel.</summary>
    public void Discard()
    {
        var row = dioramaOrder;
        if (row != null && !boundNew && boundRow.Length > 0 && row.ToString() != boundRow)
        {
            row.UnlockInfoList.Clear();
            row.ParseJson(boundRow);
            row.ValueCache = null;
        }
        SceneObject.SetActive(false);
    }

    public void Delete()
    {
        var row = dioramaOrder;
        if (row == null) return;
        commonPopup.Select("Delete?", "YES", "NO", () =>
        {
            commonPopup.Close();
            deleteRow(row);
        }, commonPopup.Close);
        commonPopup.SetDimmed(commonPopup.Close);
        commonPopup.Open();
    }

    private void deleteRow(DioramaOrderValue row) =>
        StaticArtOrderEditController.DeleteRow(commonPopup, SceneObject, row, AdminService.Instance.DeleteStaticDioramaOrders, DELETE_FAILED, onEditDioramaOrder,
            () => StaticArtOrderEditController.ReloadRow(commonPopup, SceneObject, row, r => r.Id.AsString, AdminService.Instance.ReorderStaticDioramaOrder,
                AdminService.Instance.StaticDioramaOrderTable, Bind, onReloaded),
            new StaticArtOrderEditController.ReadBack<DioramaOrderValue>(DELETE_UNSURE, DELETED_REPLY_LOST, AdminService.Instance.ReadStaticDioramaOrder,
                AdminService.Instance.StaticDioramaOrderTable, r => r.Id.AsString, r => r.UploadKey.AsString, DioramaOrderValue.ID,
                AdminService.Instance.StaticDioramaOrderTable.Name));

    /// <summary>Copies the diorama and its uploaded arts into the editor's local store and opens it in the diorama editor.</summary>
    public void Edit()
    {
        // Typed values are saved or discarded first: the editor opens the row's saved record.
        if (HasUnsavedChanges)
        {
            UnsavedOrderGuard.Ask(commonPopup, this, Edit);
            return;
        }
        var row = dioramaOrder;
        if (row == null) return;
        var diorama = ReadDiorama(row);
        if (diorama == null)
        {
            commonPopup.Confirm("The diorama " + MessageText.Short(row.DioramaId.AsString) + " is missing: there is nothing to open. Put another diorama id in, or delete the row.", "OK", commonPopup.Close);
            commonPopup.SetDimmed(commonPopup.Close);
            commonPopup.Open();
            return;
        }
        var arts = new List<FacetraValue>();
        foreach (var placed in diorama.ArtList)
        {
            var art = AdminService.Instance.GetFacetraValueOnServer(placed.ArtId.AsString);
            if (art != null) arts.Add(art);
        }
        // The editor opens only over a copy that landed: one that could not be written says why, and the console stays.
        DimmedManager.Instance?.Enable();
        LocalCopy.SaveThen(this, diorama, arts, problem =>
        {
            DimmedManager.Instance?.Disable();
            if (problem != null)
            {
                commonPopup.Confirm(problem, "OK", commonPopup.Close);
                commonPopup.SetDimmed(commonPopup.Close);
                commonPopup.Open();
                return;
            }
            StaticArtOrderEditController.LoadScene(SceneObject, StaticArtOrderEditController.SCENE_EDITOR, new DirectEditParam(diorama.DioramaId.AsString, ArtType.Diorama));
        });
    }

    /// <summary>Closes the panel; with unsaved values it asks first.</summary>
    public void Close()
    {
        if (!HasUnsavedChanges)
        {
            SceneObject.SetActive(false);
            return;
        }
        UnsavedOrderGuard.Ask(commonPopup, this, () => SceneObject.SetActive(false));
    }

    private string fields() => orderInput.Text + "\u001f" + dioramaIdInput.Text;

    /// <summary>
    /// One unlock info per placed art, in placing order, new arts at the end, infos of removed arts
    /// dropped; arts the art list holds take its order and unlock rule.
    /// </summary>
    public static void BuildUnlockInfo(DioramaOrderValue row, DioramaValue diorama)
    {
        var infos = row.UnlockInfoList;
        var placed = new HashSet<string>();
        foreach (var art in diorama.ArtList)
        {
            var id = art.ArtId.AsString;
            placed.Add(id);
            bool has = false;
            for (int i = 0; i < infos.Count && !has; i++) has = infos[i].ArtId.AsString == id;
            if (!has) infos.Add(new UnlockInfoInDiorama(id));
        }
        if (infos.Count > diorama.ArtList.Count)
            for (int i = infos.Count - 1; i >= 0; i--)
                if (!placed.Contains(infos[i].ArtId.AsString)) infos.RemoveAt(i);
        var orders = AdminService.Instance.StaticArtOrderTable;
        for (int i = 0; i < infos.Count; i++)
        {
            var info = infos[i];
            var listed = orders.FirstOrDefault(o => o.ArtId.AsString == info.ArtId.AsString);
            if (listed == null) continue;
            info.OrderInStaticArtList = listed.Order.AsInt;
            info.UnlockType.AsEnum = listed.UnlockType.AsEnum;
            info.UnlockCount.AsInt = listed.UnlockCount.AsInt;
        }
    }

    /// <summary>
    /// Why an order row cannot take the diorama id, or null when it can: the id must name an uploaded
    /// or packaged diorama that no other row of the order has. A row kept at its own id passes, so a
    /// row whose diorama is missing can still be renumbered.
    /// </summary>
    public static string? DioramaIdProblem(IEnumerable<DioramaOrderValue> order, DioramaOrderValue row, string dioramaId)
    {
        if (dioramaId.Length == 0) return "Type the id of a diorama.";
        foreach (var other in order)
        {
            if (ReferenceEquals(other, row) || StaticArtOrderEditController.IsSameRow(row.Id.AsString, row.UploadKey.AsString, other.Id.AsString, other.UploadKey.AsString)) continue;
            if (other.DioramaId.AsString == dioramaId) return "The diorama " + MessageText.Short(dioramaId) + " is in the order already, as No. " + other.Order.AsInt + ".";
        }
        if (dioramaId == row.DioramaId.AsString || DioramaExists(dioramaId)) return null;
        return "No diorama has the id " + MessageText.Short(dioramaId) + ": it is neither uploaded nor packaged.";
    }

    /// <summary>Whether an uploaded or packaged diorama has the id.</summary>
    public static bool DioramaExists(string dioramaId)
    {
        if (UploadedDiorama(dioramaId) != null) return true;
        // Only a plain id names a packaged file.
        if (dioramaId.Length == 0 || !dioramaId.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        try
        {
            return StaticArtService.LoadDioramaValueOnResource(dioramaId) != null;
        }
        catch (Exception e)
        {
            Log.Info("[Admin] no packaged diorama " + dioramaId + ": " + e.GetType().Name);
            return false;
        }
    }

    /// <summary>The diorama of a row: cached or packaged, else the uploaded one of that id; none when neither.</summary>
    public static DioramaValue? ReadDiorama(DioramaOrderValue row)
    {
        var diorama = row.ValueCache;
        if (diorama != null) return diorama;
        row.ValueCache = UploadedDiorama(row.DioramaId.AsString)!;
        return row.ValueCache;
    }

    /// <summary>The art of a placed art: the uploaded one, else the packaged one, else an empty art so the preview stays drawable.</summary>
    public static FacetraValue FindArt(string artId)
    {
        var uploaded = AdminService.Instance.GetFacetraValueOnServer(artId);
        if (uploaded != null) return uploaded;
        try { return StaticArtService.LoadFacetraValueOnResource(artId); }
        catch (Exception e)
        {
            Log.Warning("[Admin] art " + artId + " is neither uploaded nor packaged: " + e.Message);
            return new FacetraValue();
        }
    }

    internal static DioramaValue? UploadedDiorama(string id) =>
        AdminService.Instance.DioramaOnServerTable.FirstOrDefault(d => d.DioramaId.AsString == id);

    // ---------------------------------------------------------------- private

    private void orderUp(UnlockInfoInDiorama info) => move(info, -1);

    private void orderDown(UnlockInfoInDiorama info) => move(info, +1);

    private void move(UnlockInfoInDiorama info, int step)
    {
        var infos = dioramaOrder?.UnlockInfoList;
        if (infos == null) return;
        int i = infos.IndexOf(info);
        if (i < 0) return;
        infos.RemoveAt(i);
        infos.Insert(step < 0 ? Math.Max(0, i - 1) : Math.Min(i + 1, infos.Count), info);
        unlockTable.ReloadData();
    }
}
