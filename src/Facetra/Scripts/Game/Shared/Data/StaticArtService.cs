using System.Diagnostics.CodeAnalysis;
using Engine;
using Facetra.Shared.Data;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;
using ZelUtil.TableView;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// Catalogue of the built-in arts over the game service's tables: art records, progress records,
/// cleared levels, the opening art, the next playable art, the list layout and the floor locks.
/// </summary>
public static partial class StaticArtService
{
    public const string OPENING_ART_PREFERENCE = "openingArt";
    public const string FACETRA_RESOURCE_PATH = "Data/Facetra/";

    // What one run holds (the program has one; each test its own).
    private static readonly RunState<Run> run = new(static () => new Run());

    private sealed class Run
    {
        public int ClearedLevelCount;
        // Packaged arts by id, as read from this run's resources folder.
        public readonly Dictionary<string, FacetraValue> Cache = new();
        public readonly StringVariable NewCompleteDioramaId = new("");
    }

    /// <summary>Number of completed progress records at the last recount.</summary>
    public static int ClearedLevelCount
    {
        get => run.Value.ClearedLevelCount;
        set => run.Value.ClearedLevelCount = value;
    }

    /// <summary>Rows of the art list per floor group.</summary>
    public static readonly int LOCK_GROUP_FLOOR = 4;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    private static Dictionary<string, FacetraValue> facetraValueCache => run.Value.Cache;

    // Shown on a first-install run, one of them at random.
    private static readonly string[] openingArtIds =
    {
        "IkGdDNNHtuWl4h5HKyjo",
        "Q4vcyHMxOz3eu3F5zAwi",
        "rmxPXEOMAZcME7vKEQxN",
        "sR6eNG0JJ8PgMCZN3GuB",
        "96958372-6431-47fb-a545-3f33aa835f63",
    };

    private const int OPENING_ART_RANDOM_FROM = 20;

    /// <summary>
    /// The art record of the id from the packaged resources, cached; an unreadable one, or one with
    /// an answer triangle of fewer than three corners, raises and is not cached.
    /// </summary>
    public static FacetraValue LoadFacetraValueOnResource(string artId)
    {
        if (facetraValueCache.TryGetValue(artId, out var cached)) return cached;
        var value = ResourceStorage.ReadRecord<FacetraValue>(FACETRA_RESOURCE_PATH + artId + ".xml");
        // Every board and rule reads corners 0 to 2; such a record is no art, so it fails here
        // with the unreadable-art error instead of later, out of range, in whatever shows it.
        foreach (var t in value.AnswerTriangleList)
            if (t.pointList.Count < 3) throw new FormatException("facetra parse error");
        facetraValueCache[artId] = value;
        return value;
    }

    /// <summary>The art's progress record; a missing one is made and added to the progress table, unsaved.</summary>
    public static StaticArtEntity GetOrCrateStaticArtEntity(string artId)
    {
        var found = GetEntity(artId);
        if (found != null) return found;
        var made = new StaticArtEntity();
        made.ArtId.AsString = artId;
        GameService.Instance.StaticArtEntityTable.Add(made);
        return made;
    }

    public static StaticArtEntity GetOrCrateStaticArtEntity(FacetraValue value) => GetOrCrateStaticArtEntity(value.ArtId.AsString);

    /// <summary>Saves the progress table; the game service recounts the cleared levels on every save.</summary>
    public static void SaveStaticArtEntity() => GameService.Instance.StaticArtEntityTable.Save(null, null);

    public static StaticArtEntity? GetEntity(string artId)
    {
        foreach (var row in GameService.Instance.StaticArtEntityTable)
            if (row.ArtId.AsString == artId) return row;
        return null;
    }

    /// <summary>The art record of the first order row with that art id, or null when no row has it.</summary>
    public static FacetraValue? GetValue(string artId)
    {
        var row = findOrder(artId);
        return row?.ValueCache;
    }

    public static int GetOrderInStaticArt(string artId) => findOrder(artId)?.Order.AsInt ?? 0;

    public static void UpdateClearedLevelCount()
    {
        int count = 0;
        foreach (var row in GameService.Instance.StaticArtEntityTable)
            if (row.IsCompleted) count++;
        ClearedLevelCount = count;
    }

    /// <summary>
    /// The art the splash screen shows: on the first-install run one of the fixed arts (remembered
    /// in the saved preference), otherwise a random row from the 21st on, or from all rows of a short table.
    /// </summary>
    public static FacetraValue GetOpeningArt()
    {
        if (TableService.IsSetup)
        {
            var id = openingArtIds[RandomSource.Range(0, openingArtIds.Length)];
            var art = GetValue(id);
            if (art != null)
            {
                Preferences.SetString(OPENING_ART_PREFERENCE, id);
                Preferences.Save();
                return art;
            }
        }
        var table = GameService.Instance.StaticArtOrderTable;
        if (table.Count == 0) throw new InvalidOperationException("[StaticArtService] the art order table is empty");
        int from = table.Count > OPENING_ART_RANDOM_FROM ? OPENING_ART_RANDOM_FROM : 0;
        return table[RandomSource.Range(from, table.Count)].ValueCache;
    }

    /// <summary>From the row at the cleared level count on, the first art not completed and playable; null when none.</summary>
    public static ArtOrderValue? GetNextPlayableArtOrder()
    {
        var table = GameService.Instance.StaticArtOrderTable;
        for (int i = Math.Max(ClearedLevelCount, 0); i < table.Count; i++)
        {
            var row = table[i];
            var entity = row.StaticArtEntityCache.Record;
            if (entity != null && entity.IsCompleted) continue;
            if (row.IsPlayable) return row;
        }
        return null;
    }

    /// <summary>The art order table laid out in rows three units wide; rewrites unit sizes in memory.</summary>
    public static CollectionRowData[] BuildCollectionArrange() => BuildCollectionArrange(GameService.Instance.StaticArtOrderTable);

    /// <summary>Any art order table laid out in rows three units wide; rewrites unit sizes in memory.</summary>
    public static CollectionRowData[] BuildCollectionArrange(IEnumerable<ArtOrderValue> orderTable)
    {
        var rows = new List<CollectionRowData>();
        var pending = new List<ArtOrderValue>();
        foreach (var row in orderTable)
        {
            pending.Add(row);
            BuildCollectionRow(pending, rows);
        }
        if (pending.Count == 2)
        {
            rows.Add(new CollectionRowData(new[] { one }, new[] { one }));
            pending[0].UnitSize.AsVector = one;
            pending[1].UnitSize.AsVector = one;
        }
        else if (pending.Count == 1)
        {
            rows.Add(new CollectionRowData(new[] { one }));
            pending[0].UnitSize.AsVector = one;
        }
        return rows.ToArray();
    }

    /// <summary>Appends a row and clears the pending list when the pending arts complete one; otherwise leaves both.</summary>
    public static void BuildCollectionRow(List<ArtOrderValue> cellSizeList, List<CollectionRowData> build)
    {
        var pending = cellSizeList;
        CollectionRowData? made = null;
        switch (pending.Count)
        {
            case 1:
            {
                var u0 = pending[0].UnitSize.AsVector;
                if (u0.X == 3) made = new CollectionRowData(new[] { new Vector2Int(3, u0.Y) });
                break;
            }
            case 2 when build.Count > 0:
            {
                var u0 = pending[0].UnitSize.AsVector;
                var u1 = pending[1].UnitSize.AsVector;
                if (u0 == new Vector2Int(2, 1) && u1 == one)
                    made = new CollectionRowData(new[] { new Vector2Int(2, 1) }, new[] { one });
                else if (u0 == one && u1 == new Vector2Int(2, 1))
                    made = new CollectionRowData(new[] { one }, new[] { new Vector2Int(2, 1) });
                else if (u0.X == u0.Y && u1 == new Vector2Int(1, 2))
                {
                    made = new CollectionRowData(new[] { two }, new[] { new Vector2Int(1, 2) });
                    pending[0].UnitSize.AsVector = two;
                }
                else if (u0 == new Vector2Int(1, 2) && u1.X == u1.Y)
                {
                    made = new CollectionRowData(new[] { new Vector2Int(1, 2) }, new[] { two });
                    pending[1].UnitSize.AsVector = two;
                }
                break;
            }
            case 3:
            {
                var u0 = pending[0].UnitSize.AsVector;
                var u2 = pending[2].UnitSize.AsVector;
                if (u2 == two)
                {
                    made = new CollectionRowData(new[] { one, one }, new[] { two });
                    pending[0].UnitSize.AsVector = one;
                    pending[1].UnitSize.AsVector = one;
                }
                else if (u0 == two)
                {
                    made = new CollectionRowData(new[] { two }, new[] { one, one });
                    pending[1].UnitSize.AsVector = one;
                    pending[2].UnitSize.AsVector = one;
                }
                else
                {
                    made = new CollectionRowData(new[] { one }, new[] { one }, new[] { one });
                    pending[0].UnitSize.AsVector = one;
                    pending[1].UnitSize.AsVector = one;
                    pending[2].UnitSize.AsVector = one;
                }
                break;
            }
            case >= 4:
                throw new Exception("error");
        }
        if (made == null) return;
        build.Add(made);
        pending.Clear();
    }

    /// <summary>
    /// One lock per list row. Every fourth row (and the last) closes a floor: the arts of the rows
    /// before it get that row's lock, whose requirement is the number of free and level-count arts
    /// of the floors before.
    /// </summary>
    public static List<FloorLockModel> BuildFloorLock()
    {
        var rows = BuildCollectionArrange();
        var table = GameService.Instance.StaticArtOrderTable;
        int groupFloor = LOCK_GROUP_FLOOR;
        var locks = new List<FloorLockModel>(rows.Length);
        int i = 0, group = 0, k = 0;
        for (int l = 0; l < rows.Length; l++)
        {
            var lockModel = new FloorLockModel();
            lockModel.Floor.AsInt = l;
            lockModel.Group.AsInt = group;
            lockModel.ClearLevelForOpen.AsInt = k;
            locks.Add(lockModel);
            if (l % groupFloor != 0 && l != rows.Length - 1) continue;

            int s = 0;
            for (int r = Math.Max(l - groupFloor, 0); r < l; r++) s += rows[r].CellCount;
            group++;
            int end = Math.Min(i + s, table.Count);
            for (int a = i; a < end; a++)
            {
                var art = table[a];
                art.FloorIndex.AsInt = l;
                var type = art.UnlockType.AsEnum;
                if (type == UnlockType.None || type == UnlockType.LevelCount)
                {
                    art.UnlockCount.AsInt = lockModel.ClearLevelForOpen.AsInt;
                    k++;
                }
            }
            i += s;
        }
        return locks;
    }

    private static readonly Vector2Int one = new(1, 1);
    private static readonly Vector2Int two = new(2, 2);

    private static ArtOrderValue? findOrder(string artId)
    {
        foreach (var row in GameService.Instance.StaticArtOrderTable)
            if (row.ArtId.AsString == artId) return row;
        return null;
    }
}
