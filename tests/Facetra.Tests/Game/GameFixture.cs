using Engine;
using Engine.Ads;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using TestSupport;
using ZelDB.Container;
using ZelDB.Core;
using ZelUtil.Ads;

namespace Facetra.Tests.Game;

/// <summary>
/// A fresh data folder and packaged-resource folder with three small arts, their order table and
/// a diorama order, the table service and the game service loaded over them, as a run would see them.
/// <see cref="NextRun(bool)"/> keeps the files and forgets everything in memory.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const string Square = "square2";   // 2 triangles, 4 points, 5 lines
    public const string Diamond = "diamond4"; // 4 triangles, 5 points, 8 lines
    public const string Grid = "grid12";      // 12 triangles, 12 points, 23 lines
    public const string DioramaWithDiamond = "dioB";
    public const string MissingDiorama = "dioMissing";

    private readonly TestDataFolder data;
    private readonly bool packaged;

    /// <param name="load">Load the game's tables and finish the set-up.</param>
    /// <param name="packaged">Use the game's own packaged resources instead of the small hand-made arts.</param>
    /// <param name="adUnits">
    /// Give every placement its ad unit and the ads a clock of the test's (<see cref="AdClock"/>), so
    /// that <see cref="RewardedAds"/> can play them; without, every placement has no ad.
    /// </param>
    public GameFixture(bool load = true, bool packaged = false, bool adUnits = false)
    {
        this.packaged = packaged;
        var settings = new Dictionary<string, string>
        {
            [TableService.SYSTEM_KEY_SETTING] = "qwertyuiop",
            [TableService.VERSION_SETTING] = "1.0.0",
            ["zeldb.key.keyvalue"] = "asdfghjklz",
        };
        if (adUnits)
            foreach (var (group, unit) in RewardedAds.Units)
                settings[GameService.ANDROID_UNIT_SETTING + group] = unit;
        data = new TestDataFolder("facetra-game-tests", withResources: !packaged, settings: settings, resetMemory: () =>
        {
            RunState.StartNext();
            if (adUnits) AdsManager.Instance.Clock = () => AdClock;
            // Each run's host gives the game's ads set-up a network whose loads wait for the test.
            if (FrameHost.Current != null) GameService.AdNetworkFactory = scriptedNetwork;
        });
        beginLoading();
        if (packaged)
        {
            if (load) Load();
            return;
        }
        // The game's own texts, as every scene shows them.
        WriteResource(TranslateFile, File.ReadAllText(Path.Combine(DataPaths.ResourcesPath, TranslateFile)));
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

    public string Folder => data.Folder;

    private const string TranslateFile = "ZelDB/zdb_translate.json";

    private IAdNetwork scriptedNetwork() => AdNetwork = new SimulatedAdNetwork(new SimulatedAdOptions { Scripted = true });

    /// <summary>The ads' clock when made with ad units; a placement played in one second waits for the next.</summary>
    public DateTime AdClock { get; set; } = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>The scripted ad network of the latest set-up (its log is "ads.jsonl" in the data folder).</summary>
    public SimulatedAdNetwork? AdNetwork { get; private set; }
    /// <summary>The packaged-resources folder: the fixture's own, or the game's when made with its packaged resources.</summary>
    public string ResourceFolder => packaged ? PackagedResources.Root : data.ResourceFolder;

    public static GameService Service => GameService.Instance;

    /// <summary>Loads the game's tables and finishes the set-up, as the splash screen does.</summary>
    public void Load(bool setup = true)
    {
        var result = Blocking.Run(() => GameService.Instance.LoadTablesAsync());
        if (result.Code != 0) throw new InvalidOperationException("fixture tables failed to load: " + result);
        if (setup) GameService.Instance.Setup();
    }

    /// <summary>A new run over the same files: memory state is forgotten, files and preferences stay.</summary>
    public void NextRun(bool load = true) => NextRun(load, startLoading: true);

    /// <summary>As <see cref="NextRun(bool)"/>; without <paramref name="startLoading"/> nothing is loaded, as before a program's first scene.</summary>
    public void NextRun(bool load, bool startLoading)
    {
        data.NextRun();
        if (!startLoading) return;
        beginLoading();
        if (load) Load();
    }

    public void WriteResource(string relative, string text) => data.WriteResource(relative, text);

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

    // Tables can be made once the table service has begun loading.
    private static void beginLoading() => Blocking.Run(TableService.LoadAsync);

    public void Dispose() => data.Dispose();
}
