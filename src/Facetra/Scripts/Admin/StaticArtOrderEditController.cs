using System.Globalization;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using ZelDB.Storage;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Admin;

/// <summary>
/// The panel that edits one art order row: its order, art, cell size and unlock rule. Saving
/// renumbers the whole order 1 to N and sends the rows whose number changed, with the admin
/// password; a refused or failed save is shown and the panel keeps what was typed.
/// </summary>
public class StaticArtOrderEditController : Component, IOrderPanel
{
    public const string SCENE_EDITOR = "Editor";
    public const string ART_MISSING = "art missing";
    public const string LOAD_FAILED = "artOrder load failed";
    /// <summary>The info line's start; the art's count of triangles follows.</summary>
    public const string TRIANGLE_COUNT = "Triangle : ";
    public const string SAVE_FAILED = "The art order was not saved.\n", DELETE_FAILED = "The order row was not deleted.\n";
    /// <summary>Said first when a save's or a delete's outcome is unknown.</summary>
    public const string SAVE_UNSURE = "The art order may have been saved: its reply did not come whole.\n",
        DELETE_UNSURE = "The order row may have been deleted: its reply did not come whole.\n";
    /// <summary>Said when a delete's reply did not come whole, but the server's order no longer holds the row.</summary>
    public const string DELETED_REPLY_LOST = "The order row was deleted: its reply did not come whole, but the server's order no longer holds it.";
    /// <summary>Said when a save's reply did not come whole, but the server's order holds the new row.</summary>
    public const string SAVED_REPLY_LOST = "The art order was saved: its reply did not come whole, but the server's order holds the row. The panel shows it as the server has it.";
    public const string NOT_WHOLE_NUMBERS = "The order, the cell size and the unlock count must be whole numbers.";

    public InputField orderInput = null!;
    public InputField artIdInput = null!;
    public InputField unlockCount = null!;
    public InputField unitSizeX = null!;
    public InputField unitSizeY = null!;
    public Dropdown unlockType = null!;
    public Text infoText = null!;
    public CommonPopup commonPopup = null!;

    [NonCopied] public ArtOrderValue? artOrder;
    [NonCopied] private Action? onEditArtOrder, onReloaded;
    // The fields and the row as they were opened, to tell typed values from saved ones.
    [NonCopied] private string boundFields = "", boundRow = "";
    [NonCopied] private bool boundNew;

    public bool HasUnsavedChanges => artOrder != null && SceneObject.ActiveSelf && (boundNew || fields() != boundFields);

    /// <summary>The unlock types' names in value order, so an option's index is its value.</summary>
    public static IEnumerable<string> UnlockTypeNames => Enum.GetValues<UnlockType>().OrderBy(t => (int)t).Select(t => t.ToString());

    /// <summary>Fills the unlock-type list; run once when the panel is made.</summary>
    public void Setup()
    {
        unlockType.ClearOptions();
        unlockType.AddOptions(UnlockTypeNames);
    }

    public void SubscribeOnEdit(Action action) => onEditArtOrder = action;

    /// <summary>What shows the order again once the panel read it anew (its Reload); the list refreshes without a read of its own.</summary>
    public void SubscribeOnReloaded(Action action) => onReloaded = action;

    /// <summary>Shows the row; one whose art is neither uploaded nor packaged (older data) says so and can be fixed or deleted.</summary>
    public void Bind(ArtOrderValue row)
    {
        var art = ReadArt(row);
        // The panel opens all the same: the row of a missing art must be open to be deleted.
        if (art == null) Log.Warning(LOAD_FAILED);
        artOrder = row;
        infoText.Value = art == null ? ART_MISSING : TRIANGLE_COUNT + art.AnswerTriangleList.Count.ToString(CultureInfo.InvariantCulture);
        orderInput.Text = row.Order.AsString;
        artIdInput.Text = row.ArtId.AsString;
        var size = row.UnitSize.AsVector;
        unitSizeX.Text = size.X.ToString(CultureInfo.InvariantCulture);
        unitSizeY.Text = size.Y.ToString(CultureInfo.InvariantCulture);
        unlockCount.Text = row.UnlockCount.AsString;
        unlockType.Value = (int)row.UnlockType.AsEnum;
        boundFields = fields();
        boundRow = row.ToString() ?? "";
        boundNew = !AdminService.Instance.StaticArtOrderTable.Any(r => ReferenceEquals(r, row) || (row.Id.AsString.Length > 0 && r.Id.AsString == row.Id.AsString));
        SceneObject.SetActive(true);
    }

    public void Save() => Save(null);

    /// <summary>Saves the typed values; <paramref name="onSaved"/> runs once the server took them.</summary>
    public void Save(Action? onSaved)
    {
        var row = artOrder;
        if (row == null) return;
        if (!readInt(orderInput, out int order) || !readInt(unlockCount, out int count)
            || !readInt(unitSizeX, out int x) || !readInt(unitSizeY, out int y))
        {
            Log.Warning("[Admin] order, unlock count and unit size must be whole numbers; nothing was saved");
            commonPopup.Confirm(NOT_WHOLE_NUMBERS, "OK", commonPopup.Close);
            commonPopup.SetDimmed(commonPopup.Close);
            commonPopup.Open();
            return;
        }
        var service = AdminService.Instance;
        var artId = artIdInput.Text.Trim();
        // Refused at once against the order as the list holds it, then again against the server's
        // order as it is now: another console may have put the art in since.
        WriteAfterServerCheck(commonPopup, SAVE_FAILED, service.ReadStaticArtOrder, () => ArtIdProblem(service.StaticArtOrderTable, row, artId), onEditArtOrder,
            () => write(row, order, artId, count, new Vector2Int(x, y), onSaved));
    }

    /// <summary>
    /// Checks a typed row against the order the list holds, then against the server's order read
    /// afresh (another console may have put the same art or diorama in since), and writes it only
    /// then. A failed read or a refusal keeps the panel with what was typed, to be put right, and
    /// the list shows the order as the server has it.
    /// </summary>
    internal static void WriteAfterServerCheck(CommonPopup popup, string saveFailed, Action<Action<Result>> readOrder,
        Func<string?> problem, Action? showList, Action write)
    {
        if (refuse(popup, problem())) return;
        DimmedManager.Instance?.Enable();
        readOrder(read =>
        {
            if (read.IsSuccess && !refuse(popup, problem()))
            {
                write();
                return;
            }
            DimmedManager.Instance?.Disable();
            if (!read.IsSuccess) ShowError(popup, saveFailed, read);
            showList?.Invoke();
        });
    }

    /// <summary>
    /// After a save whose outcome is unknown (its reply did not come whole, or not in time): reads the
    /// order again and says what it found. A row the server holds as it was saved (a new one under
    /// its upload key) landed: the panel shows the server's row, with its id and revision, and says
    /// so. One it does not hold so may still arrive; an order that cannot be read tells nothing:
    /// either is said as a save that may have landed, never as one that did not, and that Save again is safe.
    /// </summary>
    internal static void FindOutSaved<T>(CommonPopup popup, string unsure, string saved, Action<Action<Result>> readOrder, IEnumerable<T> order,
        T row, string primaryKey, Func<T, string> idOf, Func<T, string> uploadOf, Result failure, Action<T> bind, Action? shown)
        where T : ZelDB.Container.RecordContainer
    {
        DimmedManager.Instance?.Enable();
        readOrder(read =>
        {
            DimmedManager.Instance?.Disable();
            shown?.Invoke();
            var stored = read.IsSuccess ? HeldOnServer(order, row, primaryKey, idOf, uploadOf) : null;
            if (stored != null)
            {
                Log.Info("[Admin] the save landed though its reply was lost: " + idOf(stored));
                bind(stored);
                popup.Confirm(saved, "OK", popup.Close);
                popup.SetDimmed(popup.Close);
                popup.Open();
                return;
            }
            ShowError(popup, unsure + (read.IsSuccess ? ServerErrorText.SAVE_NOT_HELD_YET : ServerErrorText.SAVE_NOT_READ_BACK) + "\n", failure);
        });
    }

    /// <summary>
    /// A record's text as the server holds it, the stamps the server sets (revision, creation time)
    /// and the upload key left out: two copies of one save read the same.
    /// </summary>
    public static string Comparable(ZelDB.Container.RecordContainer r, string? key = null)
    {
        var text = JsonConvertor.LeavingOut(WebStorage.UPLOAD_KEY, r.ToString);
        if (System.Text.Json.Nodes.JsonNode.Parse(text) is not System.Text.Json.Nodes.JsonObject o) return text;
        o.Remove(WebStorage.REVISION);
        o.Remove("ct");
        // A copy sent without its key is compared without it.
        if (key != null) o.Remove(key);
        return o.ToJsonString();
    }

    /// <summary>What the server, read back after an upload whose outcome is unknown, was found to hold of it: said in a line.</summary>
    public static string FoundOnServer(bool read, bool held) =>
        !read ? ServerErrorText.UPLOAD_NOT_READ_BACK : held ? ServerErrorText.UPLOAD_HELD : ServerErrorText.UPLOAD_NOT_HELD_YET;

    /// <summary>
    /// The server's row, in a table read back after a send whose outcome is unknown, that holds the
    /// record just as it was sent: of the record's key, or for one without a key of its upload key;
    /// none when no row holds it so (not yet, or another send wrote the row since).
    /// </summary>
    public static T? HeldOnServer<T>(IEnumerable<T> table, T sent, string primaryKey, Func<T, string> idOf, Func<T, string> uploadOf)
        where T : ZelDB.Container.RecordContainer
    {
        if (idOf(sent).Length > 0) return table.FirstOrDefault(r => !ReferenceEquals(r, sent) && idOf(r) == idOf(sent) && Comparable(r) == Comparable(sent));
        return SavedCopy(table, sent, idOf, uploadOf) is { } copy && Comparable(copy, primaryKey) == Comparable(sent, primaryKey) ? copy : null;
    }

    /// <summary>
    /// The record takes the key and revision of the server's row that holds it as it was sent, so its
    /// next send writes over that row without a question; it needs its upload key no more.
    /// </summary>
    public static void TakeServerCopy(ZelDB.Container.RecordContainer record, ZelDB.Container.RecordContainer server, string primaryKey)
    {
        if (record.TryGetValue(primaryKey, out var k) && k.AsVariable is { } key && server.TryGetValue(primaryKey, out var sk) && sk.AsVariable is { } serverKey)
            key.AsString = serverKey.AsString;
        if (record.TryGetValue(WebStorage.REVISION, out var rv) && rv.AsVariable is { } revision) revision.AsInt = WebStorage.RevisionOf(server);
        WebStorage.DropUploadKey(record);
    }

    /// <summary>
    /// A record without its key, whose save's outcome was not told, takes the key of the row its
    /// upload key made, and that row's revision when it holds the record as sent, else none: a row
    /// changed on the server since is asked about before it is written over or deleted. Null when
    /// the table holds no such row; else whether the row held the record as sent.
    /// </summary>
    public static bool? TakeMadeRow<T>(T record, IEnumerable<T> table, string primaryKey, Func<T, string> idOf, Func<T, string> uploadOf)
        where T : ZelDB.Container.RecordContainer
    {
        if (SavedCopy(table, record, idOf, uploadOf) is not { } made) return null;
        bool held = HeldOnServer(table, record, primaryKey, idOf, uploadOf) != null;
        TakeServerCopy(record, made, primaryKey);
        if (!held && record.TryGetValue(WebStorage.REVISION, out var rv) && rv.AsVariable is { } revision) revision.AsInt = 0;
        return held;
    }

    private static bool refuse(CommonPopup popup, string? problem)
    {
        if (problem == null) return false;
        Log.Warning("[Admin] " + problem);
        popup.Confirm(problem, "OK", popup.Close);
        popup.SetDimmed(popup.Close);
        popup.Open();
        return true;
    }

    // Writes the typed values into the row and sends it with every row the renumbering changed.
    private void write(ArtOrderValue row, int order, string artId, int count, Vector2Int size, Action? onSaved)
    {
        var service = AdminService.Instance;
        var table = service.StaticArtOrderTable;
        // A new row whose save landed though its reply was lost is the row the server holds under its upload key.
        row = artOrder = SavedRow(table, row, ArtOrderValue.ID, r => r.Id.AsString, r => r.UploadKey.AsString) ?? row;
        bool isMoveToFront = order < row.Order.AsInt;
        row.Order.AsInt = order;
        row.ArtId.AsString = artId;
        row.UnlockCount.AsInt = count;
        row.UnlockType.AsEnum = (UnlockType)Math.Clamp(unlockType.Value, 0, Enum.GetValues<UnlockType>().Length - 1);
        row.UnitSize.AsVector = size;
        table.AddWithoutDuplication(row);
        // After a reload the table holds the server's copy of the row, which took the new values.
        row = artOrder = InTable(table, row, r => r.Id.AsString);
        var send = Renumber(table.ToList(), row, isMoveToFront, r => r.Order);
        void saved(Result result)
        {
            Log.Info("save result " + result.Code);
            DimmedManager.Instance?.Disable();
            if (!result.IsSuccess)
            {
                // Rows changed on the server since: asked before writing over them.
                if (ChangedOnServerQuestion.AskWrite(commonPopup, result, send, () =>
                {
                    DimmedManager.Instance?.Enable();
                    service.WriteStaticArtOrders(send, saved);
                }, onEditArtOrder)) return;
                if (ServerErrorText.MayHaveLanded(result))
                {
                    FindOutSaved(commonPopup, SAVE_UNSURE, SAVED_REPLY_LOST, service.ReadStaticArtOrder, table, row, ArtOrderValue.ID, r => r.Id.AsString,
                        r => r.UploadKey.AsString, result, Bind, onReloaded);
                    return;
                }
                // The typed values stay in the panel; the list shows the server's order again.
                ShowError(commonPopup, SAVE_FAILED, result);
                onEditArtOrder?.Invoke();
                return;
            }
            SceneObject.SetActive(false);
            onEditArtOrder?.Invoke();
            onSaved?.Invoke();
        }
        service.WriteStaticArtOrders(send, saved);
    }

    /// <summary>Puts the row back as it was opened (a failed save wrote the typed values into it) and closes the panel.</summary>
    public void Discard()
    {
        var row = artOrder;
        if (row != null && !boundNew && boundRow.Length > 0 && row.ToString() != boundRow) row.ParseJson(boundRow);
        SceneObject.SetActive(false);
    }

    public void Delete()
    {
        var row = artOrder;
        if (row == null) return;
        commonPopup.Select("Delete?", "YES", "NO", () =>
        {
            commonPopup.Close();
            deleteRow(row);
        }, commonPopup.Close);
        commonPopup.SetDimmed(commonPopup.Close);
        commonPopup.Open();
    }

    private void deleteRow(ArtOrderValue row) =>
        DeleteRow(commonPopup, SceneObject, row, AdminService.Instance.DeleteStaticArtOrders, DELETE_FAILED, onEditArtOrder,
            () => ReloadRow(commonPopup, SceneObject, row, r => r.Id.AsString, AdminService.Instance.ReorderStaticArtOrder,
                AdminService.Instance.StaticArtOrderTable, Bind, onReloaded),
            new ReadBack<ArtOrderValue>(DELETE_UNSURE, DELETED_REPLY_LOST, AdminService.Instance.ReadStaticArtOrder, AdminService.Instance.StaticArtOrderTable,
                r => r.Id.AsString, r => r.UploadKey.AsString, ArtOrderValue.ID, AdminService.Instance.StaticArtOrderTable.Name));

    /// <summary>
    /// How a delete whose outcome is unknown is found out: what is said first, and when the row is
    /// gone; the order's read and rows; and how a row is told (its id, its upload key, the key
    /// column, the table's name), so that a row whose save's outcome was not told is found by its upload key.
    /// </summary>
    public sealed record ReadBack<T>(string Unsure, string Deleted, Action<Action<Result>> ReadOrder, IEnumerable<T> Order, Func<T, string> IdOf,
        Func<T, string> UploadOf, string PrimaryKey, string TableName);

    /// <summary>Said when a row without an id was never saved: nothing is on the server to delete.</summary>
    public const string NEVER_SAVED = "The row was never saved: there is nothing on the server to delete.";
    /// <summary>Said when a row whose save's outcome was not told is not in the server's order (yet).</summary>
    public const string NOT_DELETED_NOT_HELD = "The order row was not deleted: the server's order does not hold it, "
        + "but its save, whose reply did not come, may still arrive. Look again in a moment, and delete it then.";
    /// <summary>Said when the order could not be read to find the row a save without a reply may have stored.</summary>
    public const string NOT_DELETED_NOT_READ = "The order row was not deleted: the order could not be read back to find what its save stored.\n";

    /// <summary>
    /// Deletes an order row on the server and closes its panel; a row changed there since it was read
    /// is not deleted unasked ("Delete again" sends over the server's revision, "Reload" runs
    /// <paramref name="reload"/>). A delete whose reply did not come whole reads the order back and
    /// says what it found. A row without an id was never saved, or its save's outcome was not told:
    /// the order is read back for the row its upload key made, and that row is deleted; one the
    /// server does not hold is said so, never deleted here alone as done.
    /// </summary>
    public static void DeleteRow<T>(CommonPopup popup, SceneObject panel, T row, Action<T[], Action<Result>?> delete, string failed, Action? listChanged, Action reload,
        ReadBack<T> readBack)
        where T : ZelDB.Container.RecordContainer
    {
        if (readBack.IdOf(row).Length == 0)
        {
            deleteSaved(popup, panel, row, delete, failed, listChanged, reload, readBack);
            return;
        }
        DimmedManager.Instance?.Enable();
        delete(new[] { row }, result =>
        {
            Log.Info("delete result " + result.Code);
            DimmedManager.Instance?.Disable();
            if (ChangedOnServerQuestion.AskDelete(popup, result, new[] { row }, () => DeleteRow(popup, panel, row, delete, failed, listChanged, reload, readBack), reload, () =>
            {
                panel.SetActive(false);
                listChanged?.Invoke();
            })) return;
            panel.SetActive(false);
            if (!result.IsSuccess && ServerErrorText.MayHaveLanded(result))
            {
                findOutDeleted(popup, readBack, readBack.IdOf(row), result, listChanged);
                return;
            }
            if (!result.IsSuccess) ShowError(popup, failed, result);
            listChanged?.Invoke();
        });
    }

    // A row without an id: the order is read back, asking after its upload key, and the row its save
    // made is deleted: at its revision when it holds the row as saved, else as read at none, so a row
    // another console changed since is asked about.
    private static void deleteSaved<T>(CommonPopup popup, SceneObject panel, T row, Action<T[], Action<Result>?> delete, string failed, Action? listChanged,
        Action reload, ReadBack<T> readBack) where T : ZelDB.Container.RecordContainer
    {
        var upload = readBack.UploadOf(row);
        if (upload.Length == 0)
        {
            panel.SetActive(false);
            listChanged?.Invoke();
            popup.Confirm(NEVER_SAVED, "OK", popup.Close);
            popup.SetDimmed(popup.Close);
            popup.Open();
            return;
        }
        WebStorage.AskAfter(readBack.TableName, new[] { upload });
        DimmedManager.Instance?.Enable();
        readBack.ReadOrder(read =>
        {
            DimmedManager.Instance?.Disable();
            if (!read.IsSuccess)
            {
                ShowError(popup, NOT_DELETED_NOT_READ, read);
                return;
            }
            if (TakeMadeRow(row, readBack.Order, readBack.PrimaryKey, readBack.IdOf, readBack.UploadOf) is not { } held)
            {
                listChanged?.Invoke();
                popup.Confirm(NOT_DELETED_NOT_HELD, "OK", popup.Close);
                popup.SetDimmed(popup.Close);
                popup.Open();
                return;
            }
            Log.Info("[Admin] the row without an id is the server's " + readBack.IdOf(row) + (held ? "" : ", changed since it was saved"));
            DeleteRow(popup, panel, row, delete, failed, listChanged, reload, readBack);
        });
    }

    // The order read back: a row it no longer holds was deleted; one it still holds, or an order that
    // cannot be read, may yet be: said so, never as a delete that failed.
    private static void findOutDeleted<T>(CommonPopup popup, ReadBack<T> readBack, string id, Result failure, Action? listChanged)
    {
        DimmedManager.Instance?.Enable();
        readBack.ReadOrder(read =>
        {
            DimmedManager.Instance?.Disable();
            listChanged?.Invoke();
            if (read.IsSuccess && !readBack.Order.Any(r => readBack.IdOf(r) == id))
            {
                Log.Info("[Admin] the delete landed though its reply was lost: " + id);
                popup.Confirm(readBack.Deleted, "OK", popup.Close);
                popup.SetDimmed(popup.Close);
                popup.Open();
                return;
            }
            ShowError(popup, readBack.Unsure + (read.IsSuccess ? ServerErrorText.DELETE_NOT_GONE_YET : ServerErrorText.DELETE_NOT_READ_BACK) + "\n", failure);
        });
    }

    /// <summary>Copies the art into the editor's local store and opens it in the editor.</summary>
    public void Edit()
    {
        // Typed values are saved or discarded first: the editor opens the row's saved record.
        if (HasUnsavedChanges)
        {
            UnsavedOrderGuard.Ask(commonPopup, this, Edit);
            return;
        }
        var row = artOrder;
        if (row == null) return;
        var art = ReadArt(row);
        if (art == null)
        {
            commonPopup.Confirm("The art " + MessageText.Short(row.ArtId.AsString) + " is missing: there is nothing to open. Put another art id in, or delete the row.", "OK", commonPopup.Close);
            commonPopup.SetDimmed(commonPopup.Close);
            commonPopup.Open();
            return;
        }
        // The editor opens only over a copy that landed: one that could not be written says why, and the console stays.
        DimmedManager.Instance?.Enable();
        LocalCopy.SaveThen(this, null, new[] { art }, problem =>
        {
            DimmedManager.Instance?.Disable();
            if (problem != null)
            {
                commonPopup.Confirm(problem, "OK", commonPopup.Close);
                commonPopup.SetDimmed(commonPopup.Close);
                commonPopup.Open();
                return;
            }
            LoadScene(SceneObject, SCENE_EDITOR, new DirectEditParam(art.ArtId.AsString, ArtType.Facetra));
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

    // ---------------------------------------------------------------- shared with the diorama panel

    /// <summary>The line said when a reload finds the row gone from the server.</summary>
    public const string ROW_DELETED_SINCE = "Deleted on the server since you opened it: the order shows the server's rows.";

    /// <summary>
    /// Reads the order again (<paramref name="read"/>) and shows the server's copy of the row in its
    /// panel, typed values dropped; a row the server no longer holds closes the panel and says so.
    /// </summary>
    public static void ReloadRow<T>(CommonPopup popup, SceneObject panel, T row, Func<T, string> idOf, Action<Action?> read, IEnumerable<T> order,
        Action<T> bind, Action? shown) where T : class
    {
        var id = idOf(row);
        DimmedManager.Instance?.Enable();
        read(() =>
        {
            DimmedManager.Instance?.Disable();
            shown?.Invoke();
            var problem = AdminService.Instance.LoadProblemText;
            var fresh = order.FirstOrDefault(r => idOf(r) == id);
            if (fresh != null && problem.Length == 0)
            {
                bind(fresh);
                return;
            }
            panel.SetActive(false);
            popup.Confirm(problem.Length > 0 ? problem : ROW_DELETED_SINCE, "OK", popup.Close);
            popup.SetDimmed(popup.Close);
            popup.Open();
        });
    }

    /// <summary>
    /// Sorts the rows stably by order × 10, the edited row one before its new number when it moves
    /// to the front and one after otherwise, then numbers them 1 to N; returns the rows whose
    /// number changed, and the edited row always, in their new order.
    /// </summary>
    public static List<T> Renumber<T>(IReadOnlyList<T> rows, T edited, bool isMoveToFront, Func<T, ZelDB.Variable.IntVariable> orderOf) where T : class
    {
        long key(T r) => orderOf(r).AsInt * 10L + (ReferenceEquals(r, edited) ? (isMoveToFront ? -1 : 1) : 0);
        // OrderBy is stable: equal keys keep the table order.
        var sorted = rows.OrderBy(key).ToList();
        var send = new List<T>();
        for (int p = 1; p <= sorted.Count; p++)
        {
            var r = sorted[p - 1];
            if (orderOf(r).AsInt == p && !ReferenceEquals(r, edited)) continue;
            orderOf(r).AsInt = p;
            send.Add(r);
        }
        Log.Info("list count " + send.Count);
        return send;
    }

    /// <summary>
    /// Whether another row of the order is the row: of the same id, or, for a row without one, of the
    /// same upload key (the row its save stored though the reply was lost).
    /// </summary>
    public static bool IsSameRow(string id, string uploadKey, string otherId, string otherUploadKey) =>
        id.Length > 0 ? otherId == id : uploadKey.Length > 0 && otherUploadKey == uploadKey;

    /// <summary>For a row without an id, the table's other row that its save stored (of its upload key); none otherwise.</summary>
    public static T? SavedCopy<T>(IEnumerable<T> table, T row, Func<T, string> idOf, Func<T, string> uploadOf) where T : class
    {
        if (idOf(row).Length > 0 || uploadOf(row).Length == 0) return null;
        return table.FirstOrDefault(r => !ReferenceEquals(r, row) && uploadOf(r) == uploadOf(row));
    }

    /// <summary>
    /// For a row without an id, the table's row its save stored (of its upload key), at its revision
    /// when it holds the row as saved, else at none: a row changed on the server since the save is
    /// asked about before it is written over. None when the table holds no such row.
    /// </summary>
    public static T? SavedRow<T>(IEnumerable<T> table, T row, string primaryKey, Func<T, string> idOf, Func<T, string> uploadOf)
        where T : ZelDB.Container.RecordContainer
    {
        var made = SavedCopy(table, row, idOf, uploadOf);
        if (made == null || HeldOnServer(table, row, primaryKey, idOf, uploadOf) != null) return made;
        if (made.TryGetValue(WebStorage.REVISION, out var rv) && rv.AsVariable is { } v) v.AsInt = 0;
        return made;
    }

    /// <summary>The row itself when the table holds it, else the table's row of the same key.</summary>
    public static T InTable<T>(IEnumerable<T> table, T row, Func<T, string> keyOf) where T : class
    {
        T? same = null;
        foreach (var r in table)
        {
            if (ReferenceEquals(r, row)) return row;
            if (same == null && keyOf(row).Length > 0 && keyOf(r) == keyOf(row)) same = r;
        }
        return same ?? row;
    }

    /// <summary>
    /// Why an order row cannot take the art id, or null when it can: the id must name an uploaded or
    /// packaged art that no other row of the order has (the row's own copy on the server is no other
    /// row). A row kept at its own id passes, so a row of older data whose art is missing can still
    /// be renumbered.
    /// </summary>
    public static string? ArtIdProblem(IEnumerable<ArtOrderValue> order, ArtOrderValue row, string artId)
    {
        if (artId.Length == 0) return "Type the id of an art.";
        foreach (var other in order)
        {
            if (ReferenceEquals(other, row) || IsSameRow(row.Id.AsString, row.UploadKey.AsString, other.Id.AsString, other.UploadKey.AsString)) continue;
            if (other.ArtId.AsString == artId) return "The art " + MessageText.Short(artId) + " is in the order already, as No. " + other.Order.AsInt + ".";
        }
        if (artId == row.ArtId.AsString || ArtExists(artId)) return null;
        return "No art has the id " + MessageText.Short(artId) + ": it is neither uploaded nor packaged.";
    }

    /// <summary>Whether an uploaded or packaged art has the id.</summary>
    public static bool ArtExists(string artId)
    {
        if (AdminService.Instance.GetFacetraValueOnServer(artId) != null) return true;
        // Only a plain id names a packaged file.
        if (artId.Length == 0 || !artId.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        try
        {
            StaticArtService.LoadFacetraValueOnResource(artId);
            return true;
        }
        catch (Exception e)
        {
            Log.Info("[Admin] no packaged art " + artId + ": " + e.GetType().Name);
            return false;
        }
    }

    /// <summary>The art of a row: the uploaded one when there is one, else the packaged one; none when neither reads.</summary>
    public static FacetraValue? ReadArt(ArtOrderValue row)
    {
        var uploaded = AdminService.Instance.GetFacetraValueOnServer(row.ArtId.AsString);
        if (uploaded != null)
        {
            row.ValueCache = uploaded;
            return uploaded;
        }
        row.ValueCache = null!;
        try { return row.ValueCache; }
        catch (Exception e)
        {
            Log.Warning("[Admin] art " + row.ArtId.AsString + " not readable: " + e.Message);
            row.ValueCache = null!;
            return null;
        }
    }

    /// <summary>Shows what was not done and why in words, then the server's code and message.</summary>
    public static void ShowError(CommonPopup popup, string what, Result result)
    {
        popup.Confirm(what + ServerErrorText.Of(result), "OK", popup.Close);
        popup.SetDimmed(popup.Close);
        popup.Open();
    }

    /// <summary>Loads a scene of the build; one this build lacks is logged and the console stays.</summary>
    public static void LoadScene(SceneObject from, string name, object? parameter)
    {
        if (!from.Host.Scenes.Has(name))
        {
            Log.Warning("[Admin] the scene " + name + " is not in this build");
            return;
        }
        UIFlow.Instance.LoadScene(name, parameter);
    }

    private string fields() =>
        string.Join("\u001f", orderInput.Text, artIdInput.Text, unitSizeX.Text, unitSizeY.Text, unlockCount.Text, unlockType.Value.ToString(CultureInfo.InvariantCulture));

    private static bool readInt(InputField field, out int value) =>
        int.TryParse(field.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
