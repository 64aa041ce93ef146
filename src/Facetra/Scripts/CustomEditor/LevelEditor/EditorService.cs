using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;
using ZelUtil.SingletonBase;

namespace Facetra.LevelEditor;

/// <summary>
/// The authoring tools' library on this machine: the arts and dioramas made, copied or
/// downloaded in the editors, in two encrypted table files. One instance for the run, so the
/// editor and the admin scene share the same tables.
/// </summary>
public class EditorService : SingletonBase<EditorService>
{
    public const string ART_TABLE = "StageValue";
    public const string DIORAMA_TABLE = "CustomDioramaValue";

    public TableContainer<FacetraValue> CustomArtTable = null!;
    public TableContainer<DioramaValue> CustomDioramaTable = null!;

    // Tables whose numbering hook is attached: once for the run, at their first load.
    private readonly HashSet<string> numbered = new();
    private bool loaded;
    // Rows read from the files keep their stored numbers; only rows added afterwards are numbered.
    private bool loading;

    /// <summary>
    /// Why a table file did not read at the last <see cref="Setup"/>; empty when both read. The
    /// unreadable file is kept aside by the file storage before it is next written.
    /// </summary>
    public string LoadProblem { get; private set; } = "";

    /// <summary>Why the last save of the arts did not land; empty while none failed since the last accepted one.</summary>
    public string SaveProblem { get; private set; } = "";

    // Arts whose save did not land: the file holds none of what they changed since the last save
    // that landed. Those carried by a save are kept until the next save finds no failure came.
    private readonly HashSet<FacetraValue> notSaved = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<FacetraValue> carried = new(ReferenceEqualityComparer.Instance);
    private bool lastSaveFailed;
    // Saves of the arts whose file is not written yet, and who waits for them.
    private int artWritesWaiting;
    private bool lastArtWriteLanded = true;
    private readonly List<Action<bool>> artWriteWaiters = new();

    // Arts whose delete did not land: back in the table where they were, until a delete of them lands
    // or the designer saves them again.
    private readonly HashSet<FacetraValue> notDeleted = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the art's last save did not land (a later one that lands clears it).</summary>
    public bool IsNotSaved(FacetraValue art) => notSaved.Contains(art);

    /// <summary>Whether the art was deleted but the file still holds it: the delete's write did not land.</summary>
    public bool IsNotDeleted(FacetraValue art) => notDeleted.Contains(art);

    /// <summary>Whether an art of the table has a save or a delete that did not land.</summary>
    public bool HasArtsNotSaved => CustomArtTable.Any(a => notSaved.Contains(a) || notDeleted.Contains(a));

    /// <summary>Runs when arts whose delete did not land are back in the table, so the lists show them again.</summary>
    public event Action? ArtsPutBack;

    /// <summary>
    /// Removes the arts from the table and saves it; <paramref name="landed"/> hears on the main thread
    /// whether the file was written. A delete whose write fails puts the arts back where they were,
    /// with their numbers, marked not deleted: the file still holds them.
    /// </summary>
    public void DeleteArts(IEnumerable<FacetraValue> arts, Action<bool>? landed)
    {
        var places = new List<(FacetraValue Art, int Index)>();
        foreach (var art in arts)
        {
            int i = CustomArtTable.IndexOf(art);
            if (i < 0) continue;
            CustomArtTable.Remove(art);
            places.Add((art, i));
        }
        SaveArts(null);
        AfterArtsWritten(ok =>
        {
            if (ok) foreach (var (art, _) in places) notDeleted.Remove(art);
            else putBack(places);
            landed?.Invoke(ok);
        });
    }

    /// <summary>Writes the arts' table again; arts whose delete did not land are deleted again with it.</summary>
    public void SaveArtsAgain(Action<bool> landed)
    {
        var again = CustomArtTable.Where(notDeleted.Contains).ToList();
        if (again.Count > 0) DeleteArts(again, landed);
        else
        {
            SaveArts(null);
            AfterArtsWritten(landed);
        }
    }

    // Back in reverse order of removal, so every index is the one the art had; a row put back keeps its number.
    private void putBack(List<(FacetraValue Art, int Index)> places)
    {
        bool was = loading;
        loading = true;
        try
        {
            for (int k = places.Count - 1; k >= 0; k--)
            {
                var (art, i) = places[k];
                notDeleted.Add(art);
                if (!CustomArtTable.Contains(art)) CustomArtTable.Insert(Math.Min(i, CustomArtTable.Count), art);
            }
        }
        finally { loading = was; }
        Log.Warning("[EditorService] a delete of " + places.Count + " art(s) was not written; they are listed again as not deleted");
        ArtsPutBack?.Invoke();
    }

    /// <summary>
    /// Runs <paramref name="then"/> on the main thread once every save of the arts made so far has
    /// landed or failed: with true when the last one landed (at once when none is under way).
    /// </summary>
    public void AfterArtsWritten(Action<bool> then)
    {
        if (artWritesWaiting == 0) then(lastArtWriteLanded);
        else artWriteWaiters.Add(then);
    }

    /// <summary>
    /// Saves the dioramas' table; <paramref name="written"/> hears on the main thread whether the
    /// file landed (code 0) or not, once the writer is done with it.
    /// </summary>
    public void SaveDioramas(Action<Result> written)
    {
        EnsureLoaded();
        CustomDioramaTable.Save(null, new FileStorageParameter(FileKey) { OnWritten = written });
    }

    /// <summary>
    /// Saves the arts' table for the art (none for a removal): the stored rows are read first. A
    /// failure, now or from the writer later, marks every art the file is missing.
    /// </summary>
    public void SaveArts(FacetraValue? art)
    {
        // A save must never write the table without the rows stored before.
        EnsureLoaded();
        if (!lastSaveFailed) carried.Clear();
        lastSaveFailed = false;
        if (art != null) carried.Add(art);
        // An art saved again is kept: its delete that did not land is over.
        if (art != null) notDeleted.Remove(art);
        notSaved.Clear();
        SaveProblem = "";
        artWritesWaiting++;
        CustomArtTable.Save(null, new FileStorageParameter(FileKey) { OnWritten = artsWritten });
    }

    // The writer ends the saves in order: the last one's outcome is what the file holds.
    private void artsWritten(Result r)
    {
        artWritesWaiting = Math.Max(0, artWritesWaiting - 1);
        lastArtWriteLanded = r.Code == 0;
        if (artWritesWaiting > 0 || artWriteWaiters.Count == 0) return;
        var waiting = artWriteWaiters.ToArray();
        artWriteWaiters.Clear();
        foreach (var then in waiting) then(lastArtWriteLanded);
    }

    public override void Initialize()
    {
        // Tables need the table service; the editor scene may be the first to ask for it.
        ensureTableService();
        FileStorage.GetInstance().SetEncryptOnEditor(true);
        CustomArtTable = new TableContainer<FacetraValue>(ART_TABLE) { PrimaryKey = FacetraValue.ART_ID };
        CustomDioramaTable = new TableContainer<DioramaValue>(DIORAMA_TABLE) { PrimaryKey = DioramaValue.DIORAMA_ID };
        // Arts never uploaded all have an empty id: each is its own record.
        CustomArtTable.Header[HeaderKey.KeepEmptyKeys] = new BoolVariable(true);
        CustomDioramaTable.Header[HeaderKey.KeepEmptyKeys] = new BoolVariable(true);
        numbered.Clear();
        loaded = loading = false;
        LoadProblem = "";
        notSaved.Clear();
        carried.Clear();
        notDeleted.Clear();
        lastSaveFailed = false;
        SaveProblem = "";
        artWritesWaiting = 0;
        lastArtWriteLanded = true;
        artWriteWaiters.Clear();
        // Every save of the arts reports here, also a failure the writer finds after accepting it.
        CustomArtTable.SubscribeOnSave(r =>
        {
            if (r.Code == 0) return;
            lastSaveFailed = true;
            notSaved.UnionWith(carried);
            SaveProblem = r.Message.Length > 0 ? r.Message : "the file could not be written";
        }, false);
        // Registered now, so a save before the first load is encrypted too.
        var key = FileKey;
        if (key.Length > 0)
        {
            FileStorage.GetInstance().SetEncryptKey(ART_TABLE, key);
            FileStorage.GetInstance().SetEncryptKey(DIORAMA_TABLE, key);
        }
    }

    /// <summary>Reads both tables from their files again, then runs the callback, whatever came of it.</summary>
    public void Setup(Action? callback)
    {
        ensureTableService();
        var problems = new List<string>();
        var loader = new TableLoader();
        loader.AddTable(CustomArtTable, FileStorage.GetInstance(), new FileStorageParameter(FileKey),
            passCheck(CustomArtTable, problems, r => r.No, GetNextStageValueIndex));
        loader.AddTable(CustomDioramaTable, FileStorage.GetInstance(), new FileStorageParameter(FileKey),
            passCheck(CustomDioramaTable, problems, r => r.No, GetNextDioramaValueIndex));
        loading = true;
        try
        {
            loader.Load(result =>
            {
                loading = false;
                loaded = true;
                LoadProblem = string.Join("\n", problems);
                Log.Info("CustomArtTable >>>> " + CustomArtTable.Count);
                Log.Info("GameService >>>> " + result.Code);
                callback?.Invoke();
            }, 10);
        }
        finally
        {
            loading = false;
        }
    }

    /// <summary>Reads the tables unless a <see cref="Setup"/> already did in this run, so a save never writes a table without its stored rows.</summary>
    public void EnsureLoaded()
    {
        if (!loaded) Setup(null);
    }

    public int GetNextStageValueIndex() => nextIndex(CustomArtTable.Select(r => r.No.AsInt));

    public int GetNextDioramaValueIndex() => nextIndex(CustomDioramaTable.Select(r => r.No.AsInt));

    /// <summary>Adds and saves the art unless an art of the same id is held; true when added.</summary>
    public bool AddToCustomFacetra(FacetraValue facetraValue) =>
        addTo(CustomArtTable, facetraValue, facetraValue.ArtId.AsString, r => r.ArtId.AsString);

    /// <summary>Adds and saves the diorama unless a diorama of the same id is held; true when added.</summary>
    public bool AddToCustomDiorama(DioramaValue dioramaValue) =>
        addTo(CustomDioramaTable, dioramaValue, dioramaValue.DioramaId.AsString, r => r.DioramaId.AsString);

    /// <summary>
    /// A record of its own with the same values: what goes into the local tables from another
    /// table or the packaged records, so that no two tables ever hold one row. It carries no upload
    /// key: one is given only to a record this tool sends without its key, and is nobody else's.
    /// </summary>
    public static T CopyOf<T>(T record) where T : RecordContainer, new()
    {
        var copy = new T();
        copy.MergeCopyBy(record);
        WebStorage.DropUploadKey(copy);
        return copy;
    }

    /// <summary>The first held art of the id (exact text), or none.</summary>
    public FacetraValue? GetFacetraValue(string artId)
    {
        foreach (var row in CustomArtTable)
            if (row.ArtId.AsString == artId) return row;
        return null;
    }

    // ---------------------------------------------------------------- private

    private static string FileKey => Settings.GetString(KeyValueService<GoodsType, EncryptedIntVariable>.KEY_SETTING, "");

    private static void ensureTableService()
    {
        if (!TableService.isInit) TableService.Load(r => Log.Info("TableService >>>> " + r));
    }

    private bool addTo<T>(TableContainer<T> table, T record, string id, Func<T, string> idOf) where T : RecordContainer, new()
    {
        // The admin scene can add before the editor scene ever ran: the stored rows come first,
        // or the save below would write a table without them.
        EnsureLoaded();
        foreach (var row in table)
        {
            if (idOf(row) != id) continue;
            Log.Info("Already exsit");
            return false;
        }
        table.Add(record);
        table.Save();
        Log.Info("success added");
        return true;
    }

    // Every result passes: a missing or unreadable file leaves the table empty and is not retried.
    private Func<Result, bool> passCheck<T>(TableContainer<T> table, List<string> problems, Func<T, IntVariable> no, Func<int> next)
        where T : RecordContainer, new() => r =>
        {
            note(table.Name, r, problems);
            if (numbered.Add(table.Name)) table.SubscribeOnAdded(row => { if (!loading) no(row).AsInt = next(); });
            return true;
        };

    private static void note(string table, Result r, List<string> problems)
    {
        if (r.Code == 0) return;
        var text = table + " could not be read (code " + r.Code + "); its file is kept and set aside before the next save";
        Log.Error("[EditorService] " + text);
        problems.Add(text);
    }

    private static int nextIndex(IEnumerable<int> numbers)
    {
        int max = 0;
        bool any = false;
        foreach (var n in numbers)
        {
            if (!any || n > max) max = n;
            any = true;
        }
        return any ? max + 1 : 1;
    }
}
