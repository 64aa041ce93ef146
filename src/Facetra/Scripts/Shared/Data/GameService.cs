using Engine;
using Engine.Ads;
using Facetra.Game.Shared.Data;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;
using ZelUtil.Ads;
using ZelUtil.SingletonBase;
using ZelUtil.UI;
using Events = ZelUtil.Analytics.Analytics;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.Shared.Data;

/// <summary>
/// The number game's data for the whole run: the constants, the art and diorama order tables,
/// the saved progress table, the star-point goods, the sound and vibration preferences, the
/// floor locks and the advertisement set-up. Tables are made by
/// <see cref="GetTableLoader"/> and finished by <see cref="Setup"/> once they have loaded.
/// </summary>
public class GameService : SingletonBase<GameService>
{
    public const string STATIC_ART_ORDER_TABLE = "StaticArtOrder";
    public const string STATIC_DIORAMA_ORDER_TABLE = "StaticDioramaOrder";
    public const string STATIC_ART_ENTITY_TABLE = "StaticArtEntity";
    public const string GOODS_TABLE = "BuildingGP";
    public const string PREFS_TABLE = "Prefs";
    public const string STATIC_ART_ORDER_PATH = "Data/StaticArtOrder.xml";
    public const string STATIC_DIORAMA_ORDER_PATH = "Data/StaticDioramaOrder.xml";

    /// <summary>Returning players get this art completed, as it was once played for them.</summary>
    public const string FIXED_COMPLETED_ART_ID = "acQRMKfKWSatW9hN9gZW";

    /// <summary>Settings of the ad units, followed by the name of the first placement of each unit's group.</summary>
    public const string ANDROID_UNIT_SETTING = "ads.unit.android.";
    public const string IOS_UNIT_SETTING = "ads.unit.ios.";

    /// <summary>The placements sharing one ad unit, in the order they are registered.</summary>
    public static readonly AdsPlacement[][] AdUnitGroups =
    {
        new[] { AdsPlacement.CompleteLevel },
        new[] { AdsPlacement.Hint, AdsPlacement.DoubleReward },
        new[] { AdsPlacement.OpenLevel },
        new[] { AdsPlacement.RepairCrown },
    };

    private static readonly RunValue<Func<IAdNetwork>> adNetworkFactory = new(() => new SimulatedAdNetwork());

    /// <summary>The ad network the set-up hands its adapter: the desktop's simulated one (tests script their own), kept by the current host.</summary>
    public static Func<IAdNetwork> AdNetworkFactory
    {
        get => adNetworkFactory.Value;
        set => adNetworkFactory.Value = value;
    }

    private KeyValueService<GoodsType, EncryptedIntVariable> goods = null!;
    private KeyValueService<PrefsType, StringVariable> prefs = null!;
    private readonly Constant constant = new();
    public TableContainer<StaticArtEntity> StaticArtEntityTable = null!;
    public TableContainer<ArtOrderValue> StaticArtOrderTable = null!;
    public TableContainer<DioramaOrderValue> StaticDioramaOrderTable = null!;
    public List<FloorLockModel> FloorLockList = new();

    public override void Initialize() { }

    /// <summary>The star-point store; values change through its SaveValue, which then saves the table.</summary>
    public static KeyValueService<GoodsType, EncryptedIntVariable> Goods => Instance.goods;

    /// <summary>Music, effects and vibration, each "true" or "false".</summary>
    public static KeyValueService<PrefsType, StringVariable> Prefs => Instance.prefs;

    /// <summary>The tunables; read a column when it is needed, remote configuration may change it.</summary>
    public static Constant Constant => Instance.constant;

    public static AdsManager AdsManager => AdsManager.Instance;

    /// <summary>Loads every table of the game together, with three further rounds for failures.</summary>
    public async Task<Result> LoadTablesAsync()
    {
        var loader = GetTableLoader();
        var result = await loader.LoadAsync(3);
        LoadFailures = result.IsSuccess ? Array.Empty<(string, Result)>() : loader.Failures.ToArray();
        if (result.IsSuccess) MendTables();
        foreach (var (table, failed) in LoadFailures) Log.Error("[GameService] the table " + table + " did not load (code " + failed.Code + ")");
        return result;
    }

    /// <summary>
    /// The most a saved table's file may hold: the progress of the shipped arts takes a few
    /// kilobytes; this leaves room for some forty thousand progress rows.
    /// </summary>
    public const long SAVED_TABLE_MAX_BYTES = 4 * BoundedFile.MiB;

    /// <summary>The best grade an art can have.</summary>
    public const int MAX_GRADE = 3;

    /// <summary>The most star points a balance holds: a reward added to it still fits an int.</summary>
    public const int MAX_STAR_POINT = 999_999_999;

    /// <summary>
    /// What the saved tables hold that the game cannot: a balance or grade out of range is read as
    /// the nearest one it can hold, and of a progress row listed twice the last is kept; each with
    /// a log line, every other row as it was. The files change at their next save.
    /// </summary>
    public void MendTables()
    {
        var rows = StaticArtEntityTable;
        var last = new Dictionary<string, int>();
        for (int i = 0; i < rows.Count; i++) last[rows[i].ArtId.AsString] = i;
        for (int i = rows.Count - 1; i >= 0; i--)
        {
            var row = rows[i];
            var id = row.ArtId.AsString;
            if (last[id] != i)
            {
                Log.Warning("[GameService] " + STATIC_ART_ENTITY_TABLE + ": the art " + id + " is listed twice; its last row is kept");
                rows.RemoveAt(i);
                continue;
            }
            int grade = row.Grade.AsInt;
            if (grade is < 0 or > MAX_GRADE)
            {
                row.Grade.AsInt = Math.Clamp(grade, 0, MAX_GRADE);
                Log.Warning("[GameService] " + STATIC_ART_ENTITY_TABLE + ": the grade " + grade + " of the art " + id + " is out of range; read as " + row.Grade.AsInt);
            }
        }
        var star = (IVariable)goods[GoodsType.StarPoint];
        int balance = star.AsInt;
        if (balance is < 0 or > MAX_STAR_POINT)
        {
            star.AsInt = Math.Clamp(balance, 0, MAX_STAR_POINT);
            Log.Warning("[GameService] " + GOODS_TABLE + ": star points " + balance + " are out of range; read as " + star.AsInt);
        }
    }

    /// <summary>The tables the last load left unloaded, with their last result; none after a success.</summary>
    public IReadOnlyList<(string Table, Result Result)> LoadFailures { get; private set; } = Array.Empty<(string, Result)>();

    // The saved tables: a damaged one can be set aside and started fresh.
    private static readonly string[] savedTables = { STATIC_ART_ENTITY_TABLE, GOODS_TABLE, PREFS_TABLE };

    /// <summary>
    /// The saved tables whose file did not read as a table in the last load (code 1), when nothing
    /// else failed: a read that failed for a passing reason (code 2, I/O) only asks for a restart.
    /// </summary>
    public IReadOnlyList<string> DamagedTables =>
        LoadFailures.Count > 0 && LoadFailures.All(f => f.Result.Code == 1 && savedTables.Contains(f.Table))
            ? LoadFailures.Select(f => f.Table).ToArray()
            : Array.Empty<string>();

    /// <summary>Moves each damaged table's file to its place aside (table → path), then loads the tables again.</summary>
    public async Task<Result> SetAsideAndLoadTablesAsync(IReadOnlyDictionary<string, string> asides)
    {
        foreach (var (table, aside) in asides)
        {
            try { FileStorage.GetInstance().SetAside(table, aside); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[GameService] the damaged file of " + table + " cannot be set aside: " + e.Message);
                return new Result(2, aside, 0, e.Message);
            }
        }
        return await LoadTablesAsync();
    }

    /// <summary>Whether the art order table of the latest loader has loaded; until then it is empty, not the game's order.</summary>
    public bool IsStaticArtOrderTableLoaded { get; private set; }

    /// <summary>Makes the game's tables anew and queues them on a new loader.</summary>
    public TableLoader GetTableLoader()
    {
        IsStaticArtOrderTableLoaded = false;
        // The progress table is made first: order rows link to it when they are constructed.
        StaticArtEntityTable = new TableContainer<StaticArtEntity>(STATIC_ART_ENTITY_TABLE);
        StaticArtOrderTable = new TableContainer<ArtOrderValue>(STATIC_ART_ORDER_TABLE);
        StaticDioramaOrderTable = new TableContainer<DioramaOrderValue>(STATIC_DIORAMA_ORDER_TABLE);
        FloorLockList = new List<FloorLockModel>();

        goods = new KeyValueService<GoodsType, EncryptedIntVariable>(GOODS_TABLE);
        goods.Setup(GoodsType.StarPoint, "0");

        prefs = new KeyValueService<PrefsType, StringVariable>(PREFS_TABLE);
        prefs.Setup(PrefsType.Bgm, "true");
        prefs.Setup(PrefsType.Fx, "true");
        prefs.Setup(PrefsType.Haptic, "true");

        var fileKey = Settings.GetString(KeyValueService<GoodsType, EncryptedIntVariable>.KEY_SETTING, "");
        // Registered now so that a save before the first load is encrypted as well.
        if (fileKey.Length > 0) FileStorage.GetInstance().SetEncryptKey(STATIC_ART_ENTITY_TABLE, fileKey);

        // Far above what a player's saves can hold, far below the bound of any file: a larger one is damaged.
        foreach (var table in savedTables) FileStorage.GetInstance().SetMaxBytes(table, SAVED_TABLE_MAX_BYTES);

        var loader = new TableLoader();
        loader.AddTable(goods.GetTableLoadData());
        loader.AddTable(prefs.GetTableLoadData());
        var orderTable = StaticArtOrderTable;
        loader.AddTable(orderTable, ResourceStorage.GetInstance(), new ResourceStorageParameter(STATIC_ART_ORDER_PATH), r =>
        {
            bool loaded = r.Code == 0;
            if (loaded && orderTable == StaticArtOrderTable) IsStaticArtOrderTableLoaded = true;
            return loaded;
        });
        loader.AddTable(StaticDioramaOrderTable, ResourceStorage.GetInstance(), new ResourceStorageParameter(STATIC_DIORAMA_ORDER_PATH), null);
        loader.AddTable(StaticArtEntityTable, FileStorage.GetInstance(), new FileStorageParameter(fileKey), null);
        return loader;
    }

    /// <summary>
    /// After a successful load: cleared levels follow every progress save, the floor locks are
    /// built, a returning player gets the fixed art completed, and the advertisements are set up.
    /// </summary>
    public void Setup()
    {
        StaticArtEntityTable.SubscribeOnSave(_ => StaticArtService.UpdateClearedLevelCount(), true);
        FloorLockList = StaticArtService.BuildFloorLock();
        completeFixedArt();
        setupAds();
    }

    private void completeFixedArt()
    {
        if (StaticArtService.ClearedLevelCount <= 1) return;
        // Only an art the game ships: a progress row for anything else would count as a cleared level.
        if (!isInOrderTable(FIXED_COMPLETED_ART_ID)) return;
        var entity = StaticArtService.GetOrCrateStaticArtEntity(FIXED_COMPLETED_ART_ID);
        if (entity.IsCompleted) return;
        entity.Grade.AsInt = 3;
        entity.IsPerfact.AsBool = true;
        StaticArtService.SaveStaticArtEntity();
    }

    private bool isInOrderTable(string artId)
    {
        foreach (var row in StaticArtOrderTable)
            if (row.ArtId.AsString == artId) return true;
        return false;
    }

    // ---- advertisements ----

    private void setupAds()
    {
        var admob = new AdmobManager(AdNetworkFactory());
        registerUnits(ANDROID_UNIT_SETTING, admob.SetAdsSettingAndroidOnly);
        registerUnits(IOS_UNIT_SETTING, admob.SetAdsSettingIOSOnly);

        var ads = AdsManager;
        ads.AddAdsPlatform(admob);
        ads.SubscribeAfterPlayedAds(onAfterPlayedAds);
        ads.SubscribeBeforePlayAds(onBeforePlayAds);
        ads.SetAdsSetting(AdsPlacement.CompleteLevel, constant.InterstitialTime);
        ads.SetAdsSetting(AdsPlacement.Hint, 0);
        ads.SetAdsSetting(AdsPlacement.RepairCrown, 0);
        ads.SetAdsSetting(AdsPlacement.OpenLevel, 0);
        ads.CustomReadyInterstitial(AdsPlacement.CompleteLevel, isPassedInterstitialGate);
        ads.Initialize();
        ads.LoadInterstitial(AdsPlacement.CompleteLevel);
        ads.LoadRewardBased(AdsPlacement.Hint);

        // The start-up has no other place for it yet: Escape must not act on the screen under an ad.
        Flow.Instance.IsEnableBackKeyFunc = () => !AdsManager.IsShowingAds;
    }

    private static void registerUnits(string settingPrefix, Action<string, object[]> register)
    {
        foreach (var group in AdUnitGroups)
        {
            var key = settingPrefix + group[0];
            var unitId = Settings.GetString(key, "");
            // A unit with no id would still be asked for ads; without one the group simply has none.
            if (unitId.Length == 0)
            {
                Log.Warning("[Ads] no ad unit in the setting " + key + "; its placements show no ads");
                continue;
            }
            register(unitId, group.Cast<object>().ToArray());
        }
    }

    // Early players are spared interstitials; every refusal is reported.
    private bool isPassedInterstitialGate()
    {
        int cleared = StaticArtService.ClearedLevelCount;
        if (cleared > constant.IntersititalPassCount.AsInt) return true;
        // Events named "First..." belong to the run of the install only.
        if (TableService.IsSetup) Events.Event("FirstOpenAdsPass", new Dictionary<string, object> { ["count"] = cleared }, 1);
        return false;
    }

    private void onBeforePlayAds(object placement, AdsType type)
    {
        Log.Info("[Ads] Before Play " + placement);
        DimmedManager.Instance?.Enable();
        if (type == AdsType.Interstital) AdsManager.UpdateLastPlayedAdsTimeAll(0);
    }

    private void onAfterPlayedAds(object placement, AdsType type, AdsResult result)
    {
        // After a rewarded ad the next interstitial waits only the rewarded-ad interval.
        if (type == AdsType.RewardBase)
            AdsManager.UpdateLastPlayedAdsTimeAll((long)constant.RvInterstitialTime.AsInt - constant.InterstitialTime.AsInt);
        Log.Info("[Ads] After Played /" + placement + "/" + result);
        DimmedManager.Instance?.Disable();
        Events.Event("play_ads_" + placement, new Dictionary<string, object> { ["result"] = result.ToString() }, 1);
    }
}
