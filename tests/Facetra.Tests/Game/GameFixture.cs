using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Container;
using ZelDB.Core;

namespace Facetra.Tests.Game;

/// <summary>
/// A fresh data folder and packaged-resource folder with three small arts, their order table and
/// a diorama order, the table service and the game service loaded over them, as a run would see them.
/// <see cref="NextRun"/> keeps the files and forgets everything in memory.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const string Square = "square2";   // 2 triangles, 4 points, 5 lines
    public const string Diamond = "diamond4"; // 4 triangles, 5 points, 8 lines
    public const string Grid = "grid12";      // 12 triangles, 12 points, 23 lines
    public const string DioramaWithDiamond = "dioB";
    public const string MissingDiorama = "dioMissing";

    public string Folder { get; }
    public string ResourceFolder { get; }
    private readonly bool logWasOn;
    private readonly string? rootBefore;

    /// <param name="packaged">Use the game's own packaged resources instead of the small hand-made arts.</param>
    public GameFixture(bool load = true, bool packaged = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "facetra-game-tests-" + Guid.NewGuid().ToString("N"));
        ResourceFolder = Path.Combine(Folder, "res");
        Directory.CreateDirectory(Path.Combine(ResourceFolder, "Data", "Facetra"));
        Directory.CreateDirectory(Path.Combine(ResourceFolder, "Data", "Diorama"));
        logWasOn = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        rootBefore = PackagedResources.Root;
        if (packaged) ResourceFolder = DataPaths.ResourcesPath;
        PackagedResources.Root = ResourceFolder;
        Settings.Reset();
        Settings.Load(Path.Combine(Folder, "none.json"), Path.Combine(Folder, "none-override.json"));
        Settings.Set(TableService.SYSTEM_KEY_SETTING, "qwertyuiop");
        Settings.Set(TableService.VERSION_SETTING, "1.0.0");
        Settings.Set("zeldb.key.keyvalue", "asdfghjklz");

        resetMemory();
        if (packaged)
        {
            if (load) Load();
            return;
        }
        WriteArt(Arts.Square(Square));
        WriteArt(Arts.Diamond(Diamond));
        WriteArt(Arts.Grid(Grid, 3, 2));
        WriteOrderTable(Square, Diamond, Grid);
        var dio = new DioramaValue();
        dio.DioramaId.AsString = DioramaWithDiamond;
        var placed = new FacetraInDioramaValue();
        placed.ArtId.AsString = Diamond;
        dio.ArtList.Add(placed);
        WriteResource("Data/Diorama/" + DioramaWithDiamond + ".xml", dio.ToString());
        WriteDioramaOrder(MissingDiorama, DioramaWithDiamond);
        if (load) Load();
    }

    public static GameService Service => GameService.Instance;

    /// <summary>Loads the game's tables and finishes the set-up, as the splash screen does.</summary>
    public void Load(bool setup = true)
    {
        var result = Task.Run(() => GameService.Instance.LoadTablesAsync()).GetAwaiter().GetResult();
        if (result.Code != 0) throw new InvalidOperationException("fixture tables failed to load: " + result);
        if (setup) GameService.Instance.Setup();
    }

    /// <summary>A new run over the same files: memory state is forgotten, files and preferences stay.</summary>
    public void NextRun(bool load = true)
    {
        resetMemory();
        if (load) Load();
    }

    public void WriteResource(string relative, string text)
    {
        var path = Path.Combine(ResourceFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void WriteArt(FacetraValue art) => WriteResource("Data/Facetra/" + art.ArtId.AsString + ".xml", art.ToString());

    public void WriteOrderTable(params string[] artIds)
    {
        GameService.Instance.GetTableLoader();
        var table = new TableContainer<ArtOrderValue>(GameService.STATIC_ART_ORDER_TABLE);
        for (int i = 0; i < artIds.Length; i++) table.Add(OrderRow(artIds[i], i));
        WriteResource(GameService.STATIC_ART_ORDER_PATH, table.ToString());
    }

    public void WriteDioramaOrder(params string[] dioramaIds)
    {
        var table = new TableContainer<DioramaOrderValue>(GameService.STATIC_DIORAMA_ORDER_TABLE);
        for (int i = 0; i < dioramaIds.Length; i++)
        {
            var row = new DioramaOrderValue();
            row.Id.AsString = "d" + i;
            row.DioramaId.AsString = dioramaIds[i];
            row.Order.AsInt = i;
            table.Add(row);
        }
        WriteResource(GameService.STATIC_DIORAMA_ORDER_PATH, table.ToString());
    }

    public static ArtOrderValue OrderRow(string artId, int order, int w = 1, int h = 1, UnlockType type = UnlockType.None)
    {
        var row = new ArtOrderValue();
        row.Id.AsString = "o" + order;
        row.ArtId.AsString = artId;
        row.Order.AsInt = order;
        row.UnitSize.AsVector = new Vector2Int(w, h);
        row.UnlockType.AsEnum = type;
        return row;
    }

    /// <summary>A number play state whose board has built the processed art, as the stage binds it.</summary>
    public static NumberPlayEntity NewStage(string artId, int difficulty = 3)
    {
        var entity = new NumberPlayEntity(StaticArtService.LoadFacetraValueOnResource(artId));
        entity.FacetraEntity.CreateMesh(VisibleType.EachState, new System.Numerics.Vector2(600, 600));
        entity.EnableCompleteCheck();
        entity.SetDifficulty(difficulty);
        return entity;
    }

    public string TableFile(string table) => Path.Combine(Folder, "zdb_" + table);

    private void resetMemory()
    {
        Preferences.Close();
        DataPaths.SetPersistentDataPath(Folder);
        Preferences.Open(Folder);
        TableService.ResetForTests();
        StaticArtService.ResetForTests();
        Task.Run(TableService.LoadAsync).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Preferences.Close();
        TableService.ResetForTests();
        StaticArtService.ResetForTests();
        Settings.Reset();
        PackagedResources.Root = rootBefore!;
        Log.ConsoleEnabled = logWasOn;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Small hand-made arts.</summary>
public static class Arts
{
    public static FacetraValue Make(string id, params (int x, int y)[][] triangles)
    {
        var art = new FacetraValue();
        art.ArtId.AsString = id;
        for (int i = 0; i < triangles.Length; i++)
        {
            var t = triangles[i];
            var color = new Color(0.2f + 0.05f * i, 0.5f, 0.8f, 0.6f);
            art.AddTriangle(new TriangleAnswerData(new Vector2Int(t[0].x, t[0].y), new Vector2Int(t[1].x, t[1].y), new Vector2Int(t[2].x, t[2].y), color));
        }
        art.FillQuest();
        return art;
    }

    public static FacetraValue Square(string id) => Make(id,
        new[] { (0, 0), (100, 0), (0, 100) },
        new[] { (100, 0), (100, 100), (0, 100) });

    public static FacetraValue Diamond(string id) => Make(id,
        new[] { (50, 50), (0, 50), (50, 0) },
        new[] { (50, 50), (50, 0), (100, 50) },
        new[] { (50, 50), (100, 50), (50, 100) },
        new[] { (50, 50), (50, 100), (0, 50) });

    /// <summary>n separate small triangles in a row.</summary>
    public static FacetraValue Strip(string id, int n) => Make(id,
        Enumerable.Range(0, n).Select(i => new[] { (i * 20, 0), (i * 20 + 10, 0), (i * 20, 10) }).ToArray());

    /// <summary>A grid of w x h cells, 100 apart, each split along one diagonal: 2wh triangles, (w+1)(h+1) points.</summary>
    public static FacetraValue Grid(string id, int w, int h, int step = 100)
    {
        var list = new List<(int, int)[]>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int x0 = x * step, y0 = y * step, x1 = x0 + step, y1 = y0 + step;
                list.Add(new[] { (x0, y0), (x1, y0), (x0, y1) });
                list.Add(new[] { (x1, y0), (x1, y1), (x0, y1) });
            }
        return Make(id, list.ToArray());
    }
}
