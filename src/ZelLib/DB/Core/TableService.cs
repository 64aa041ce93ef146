using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Engine;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelDB.Core;

/// <summary>
/// Owns the system table "ZELSYSTEM" (one row per table, plus application-wide properties
/// mirrored to saved preferences) and the query table "qa". Loading it decides whether this
/// run is a first run, a run of a new version or a plain run. No table can be made before
/// loading has begun.
/// </summary>
public static class TableService
{
    public const string TABLENAME = "ZELSYSTEM";
    public const string QUERY_TABLENAME = "qa";

    /// <summary>Setting holding the key text of the system and query tables.</summary>
    public const string SYSTEM_KEY_SETTING = "zeldb.key.system";
    /// <summary>Setting holding the application version (else the program's own version).</summary>
    public const string VERSION_SETTING = "app.version";

    // What one run of the program holds (tests run many runs in one process, side by side).
    private static readonly RunState<State> state = new(static () => new State());
    private static State S => state.Value;

    private sealed class State
    {
        public bool loadBegun;
        public TableContainer<TableModel>? tableInfo;
        public TableContainer<QueryModel>? queryTable;
        public string lastVersion = "";
        public string currentVersion = "";
        public bool isSetup;
        public bool isUpdate;
        public Action? onSetup;
        public Action<string, string>? onUpdate;
        public bool setupRan;
        // The system table's last read failed with an I/O error: what memory holds is not its content.
        public bool systemTableUnread;
    }

    private static readonly RunValue<Func<DateTime>> utcNow = new(static () => DateTime.UtcNow);

    /// <summary>The clock of the install hour (tests fix it, for their run).</summary>
    internal static Func<DateTime> UtcNow
    {
        get => utcNow.Value;
        set => utcNow.Value = value;
    }

    /// <summary>True once the load has begun (tables can be made from then on).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static bool isInit => S.loadBegun;
    public static bool IsLoaded => S.loadBegun;
    public static bool IsSetup => S.isSetup;
    public static bool IsUpdate => S.isUpdate;

    public static TableContainer<TableModel>? SystemTable => S.tableInfo;
    public static TableContainer<QueryModel>? QueryTable => S.queryTable;

    /// <summary>First-run event; a handler added after the first-run set-up runs at once.</summary>
    public static event Action OnSetup
    {
        add
        {
            if (S.loadBegun && S.isSetup) value();
            else S.onSetup += value;
        }
        remove { }
    }

    /// <summary>New-version event (last, current); a late handler runs at once.</summary>
    public static event Action<string, string> OnUpdate
    {
        add
        {
            if (S.loadBegun && S.isUpdate && !S.isSetup) value(S.lastVersion, S.currentVersion);
            else S.onUpdate += value;
        }
        remove { }
    }

    public static int SessionCount
    {
        get
        {
            Init();
            return hasProperty("initCount") ? getIntProperty("initCount") : 0;
        }
    }

    public static string UserId
    {
        get
        {
            Init();
            return hasProperty("userId") ? getStringProperty("userId") : "0";
        }
    }

    /// <summary>Raises "TableService Not Load" unless loading has begun.</summary>
    public static void Init()
    {
        if (!S.loadBegun) throw new InvalidOperationException("TableService Not Load");
    }

    public static void Load(Action<Result>? callback)
    {
        init();
        makeLoader().Load(callback, 3);
    }

    public static async Task<Result> LoadAsync()
    {
        init();
        return await makeLoader().LoadAsync(3);
    }

    /// <summary>The system-table row of a table; with creation a missing row is appended (unsaved).</summary>
    public static TableModel? GetTableInfo(string tableName, bool createIfNotExsit)
    {
        if (S.tableInfo == null) return null;
        foreach (var row in S.tableInfo)
            if (row.Name.AsString == tableName) return row;
        if (!createIfNotExsit) return null;
        var made = new TableModel { IsFirstSetup = true };
        made.Name.AsString = tableName;
        S.tableInfo.Add(made);
        return made;
    }

    /// <summary>
    /// Saves the system table, then flushes the saved preferences. A system table whose file did
    /// not read is never written over that file.
    /// </summary>
    public static void Save()
    {
        if (!S.systemTableUnread) S.tableInfo?.Save(null, null);
        Preferences.Save();
    }

    public static string GetStringProperty(string key, string defaultValue)
    {
        Init();
        if (hasProperty(key)) return getStringProperty(key);
        setStringProperty(key, defaultValue);
        return defaultValue;
    }

    /// <summary>
    /// The property as a live variable; an absent one is first made from the default's text
    /// and saved. Without a default an absent property gives null.
    /// </summary>
    public static IVariable? GetProperty(string key, IVariable? defaultVariable)
    {
        Init();
        if (!hasProperty(key))
        {
            if (defaultVariable == null) return null;
            setStringProperty(key, defaultVariable.AsString);
            Save();
        }
        if (S.tableInfo!.Property.TryGetValue(key, out var held) && held.AsVariable is { } v) return v;
        return new StringVariable(Preferences.GetString(key, ""));
    }

    // ---------------------------------------------------------------- private

    private static void init()
    {
        if (S.loadBegun) return;
        S.loadBegun = true;
        S.tableInfo = new TableContainer<TableModel>(TABLENAME);
        S.queryTable = new TableContainer<QueryModel>(QUERY_TABLENAME);
        // Registered now, so a save before the first load is encrypted too.
        var key = Settings.GetString(SYSTEM_KEY_SETTING, "");
        FileStorage.GetInstance().SetEncryptKey(TABLENAME, key);
        FileStorage.GetInstance().SetEncryptKey(QUERY_TABLENAME, key);
        S.tableInfo.SetStorage(FileStorage.GetInstance());
        S.queryTable.SetStorage(FileStorage.GetInstance());
        S.currentVersion = ApplicationVersion();
    }

    private static TableLoader makeLoader()
    {
        var key = Settings.GetString(SYSTEM_KEY_SETTING, "");
        var loader = new TableLoader();
        loader.AddTable(S.tableInfo!, FileStorage.GetInstance(), new FileStorageParameter(key), setupSysTable);
        loader.AddTable(S.queryTable!, FileStorage.GetInstance(), new FileStorageParameter(key), setupQueryTable);
        return loader;
    }

    /// <summary>The running application's version text: the setting, else the program's own, else "0".</summary>
    public static string ApplicationVersion()
    {
        var v = Settings.GetString(VERSION_SETTING, "");
        if (v.Length > 0) return v;
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? asm?.GetName().Version?.ToString();
        return string.IsNullOrEmpty(info) ? "0" : info;
    }

    private static void setStringProperty(string key, string value)
    {
        S.tableInfo!.Property[key] = new StringVariable(value);
        Preferences.SetString(key, value);
    }

    private static void setIntProperty(string key, int value)
    {
        S.tableInfo!.Property[key] = new IntVariable(value);
        Preferences.SetInt(key, value);
    }

    private static bool hasProperty(string key) => S.tableInfo!.Property.ContainsKey(key);

    // A property that is no value (or no number) reads as its saved preference.
    private static string getStringProperty(string key) =>
        S.tableInfo!.Property.TryGetValue(key, out var held) && held.AsVariable is { } v ? v.AsString : Preferences.GetString(key, "");

    private static int getIntProperty(string key)
    {
        if (!S.tableInfo!.Property.TryGetValue(key, out var held) || held.AsVariable is not { } v) return Preferences.GetInt(key, 0);
        try { return v.AsInt; }
        catch (Exception e) when (e is FormatException or OverflowException or NotImplementedException)
        {
            Log.Warning($"[TableService] the property {key} holds no number ({e.Message}); its saved preference is used");
            return Preferences.GetInt(key, 0);
        }
    }

    private static void increaseProperty(string key) => setIntProperty(key, getIntProperty(key) + 1);

    private static void saveProperty(Action<Result>? callback)
    {
        S.tableInfo!.Save(callback, null);
        Preferences.Save();
    }

    // Pass check of the query table: it keeps only counts, so a damaged file is set aside and the
    // next pass starts it fresh, never locking the player out.
    private static bool setupQueryTable(Result result)
    {
        if (result.Code != 1) return true;
        try { FileStorage.GetInstance().SetAside(QUERY_TABLENAME, FileStorage.AsidePath(QUERY_TABLENAME)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[TableService] the damaged file of " + QUERY_TABLENAME + " cannot be set aside: " + e.Message);
        }
        return true;
    }

    /// <summary>Pass check of the system table: the first-run, new-version or plain-run set-up.</summary>
    private static bool setupSysTable(Result result)
    {
        if (result.Code == 2)
        {
            // The file may still be intact: never set up (and save) over a file that did not read.
            Log.Error("[TableService] system table could not be read: " + result.Message);
            S.systemTableUnread = true;
            return false;
        }
        S.systemTableUnread = false;
        // A retry of the load must not count a second session or set up twice.
        if (S.setupRan) return true;
        S.setupRan = true;
        checkToSyncFileAndPrefs();
        if (hasProperty("version")) S.lastVersion = getStringProperty("version");
        if (!hasProperty("userId")) setStringProperty("userId", Guid.NewGuid().ToString());
        if (hasProperty("isSetup"))
        {
            if (S.currentVersion == S.lastVersion)
            {
                increaseProperty("initCount");
                saveProperty(null);
                return true;
            }
            setStringProperty("version", S.currentVersion);
            increaseProperty("initCount");
            saveProperty(r =>
            {
                if (r.Code != 0) return;
                S.onUpdate?.Invoke(S.lastVersion, S.currentVersion);
                S.isUpdate = true;
            });
            return true;
        }
        setStringProperty("version", S.currentVersion);
        setStringProperty("installVersion", S.currentVersion);
        setStringProperty("installDateHour", UtcNow().ToString("yyMMddHH", CultureInfo.InvariantCulture));
        setIntProperty("initCount", 1);
        setStringProperty("isSetup", "true");
        saveProperty(r =>
        {
            if (r.Code != 0) return;
            S.onSetup?.Invoke();
            S.isSetup = true;
        });
        return true;
    }

    private static void checkToSyncFileAndPrefs()
    {
        if (hasProperty("isSetup") != Preferences.HasKey("isSetup"))
            Log.Warning("[TableService] Sync warning tableinfo.containskey(is_setup)");
    }
}
