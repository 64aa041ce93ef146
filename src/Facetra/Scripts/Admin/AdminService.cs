using System.Net;
using Engine;
using Facetra.Game.Shared.Data;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;
using ZelUtil.SingletonBase;
using ZelUtil.TableView;

namespace Facetra.Admin;

/// <summary>
/// The admin console's link to the cloud functions, shared with the editors' uploads: four web
/// tables (built-in art order, uploaded arts, built-in diorama order, uploaded dioramas), all
/// plain JSON at fixed paths under one base address (a setting). Keeps the admin password in
/// the credential store; it goes out only with the order tables' writes and deletes, and only
/// over https or to this machine.
/// </summary>
public class AdminService : SingletonBase<AdminService>
{
    public const string BASE_URL_SETTING = "cloud.baseUrl";
    public const string PASSWORD_KEY = "adminpw";
    public const string PASSWORD_PARAM = "password";
    public const string HTTPS_ONLY = "The admin password is sent only over https.";
    /// <summary>How the refusal of a base address that is not http or https begins.</summary>
    public const string BAD_ADDRESS = "the setting ";

    public TableContainer<ArtOrderValue> StaticArtOrderTable = null!;
    public TableContainer<FacetraValue> ArtOnServerTable = null!;
    public TableContainer<DioramaOrderValue> StaticDioramaOrderTable = null!;
    public TableContainer<DioramaValue> DioramaOnServerTable = null!;

    /// <summary>The base address the paths were put under, without a final slash.</summary>
    public string BaseUrl { get; private set; } = "";

    // What the last Setup's load of each table came to, by table name.
    private readonly Dictionary<string, Result> loadResults = new();
    /// <summary>
    /// Why tables did not load at the last <see cref="Setup"/> or reload, one line per table;
    /// empty when all loaded. The screens show it, as the callbacks carry no result.
    /// </summary>
    public string LoadProblem { get; private set; } = "";

    /// <summary>
    /// Whether the last load failed only because nothing answered at the address (refused, unreachable,
    /// timed out); <see cref="LoadProblem"/> then says so once, with how to start the development server.
    /// </summary>
    public bool NoServerAnswered { get; private set; }

    // The tables of the load under way that failed, and whether every failure had no reply at all.
    private int failedLoads;
    private bool failuresUnanswered;
    // Loads under way.
    private int loading;
    // What each failed table's load came to, in words, by table name.
    private readonly List<(string Table, string Said)> failuresSaid = new();

    /// <summary>
    /// <see cref="LoadProblem"/> as the screens say it: how to start a server when none answered,
    /// else what went wrong in words (once when every table failed alike), with the codes after.
    /// </summary>
    public string LoadProblemText
    {
        get
        {
            if (LoadProblem.Length == 0 || NoServerAnswered || failuresSaid.Count == 0) return LoadProblem;
            var head = "The server at " + BaseUrl + " did not answer as expected:\n";
            var distinct = failuresSaid.Select(f => f.Said).Distinct().ToList();
            if (distinct.Count == 1) return head + distinct[0];
            return head + string.Join("\n", failuresSaid.Select(f => f.Table + ": " + f.Said.Replace("\n", " ")));
        }
    }

    public override void Initialize()
    {
        if (!TableService.isInit) TableService.Load(r => Log.Info("TableService >>>> " + r));
        BaseUrl = Settings.GetString(BASE_URL_SETTING, "").Trim().TrimEnd('/');
        StaticArtOrderTable = make<ArtOrderValue>("StaticArtOrderTable", ArtOrderValue.ID,
            "/GetStaticArtOrder", WebStorage.SEND_RECORDS_URL, "/WriteStaticArtOrders", "/DeleteStaticArtOrders");
        ArtOnServerTable = make<FacetraValue>("ArtOnServerTable", FacetraValue.ART_ID,
            "/UserArtList", WebStorage.SEND_RECORD_URL, "/WriteUserArt", "/DeleteUserArts");
        StaticDioramaOrderTable = make<DioramaOrderValue>("StaticDioramaOrderTable", DioramaOrderValue.ID,
            "/GetStaticDioramaOrder", WebStorage.SEND_RECORDS_URL, "/WriteStaticDioramaOrders", "/DeleteStaticDioramaOrders");
        DioramaOnServerTable = make<DioramaValue>("DioramaOnServerTable", DioramaValue.DIORAMA_ID,
            "/UserDioramaList", WebStorage.SEND_RECORD_URL, "/WriteUserDiorama", "/DeleteUserDioramas");
    }

    /// <summary>Loads all four tables from the server, then runs the callback once, whatever came of it.</summary>
    public void Setup(Action? callback)
    {
        loadResults.Clear();
        startProblems();
        if (!isUsableAddress(BaseUrl, out var problem))
        {
            // Nothing can be asked of such an address; the tables stay empty.
            Log.Error("[AdminService] " + problem);
            foreach (var name in new[] { ArtOnServerTable.Name, DioramaOnServerTable.Name, StaticArtOrderTable.Name, StaticDioramaOrderTable.Name })
            {
                loadResults[name] = new Result(2, "", 0, problem);
                Log.Info("Load " + name + " " + loadResults[name] + "/ Count : 0");
            }
            Log.Info("result >>>> 2");
            LoadProblem = problem;
            callback?.Invoke();
            return;
        }
        var loader = new TableLoader();
        addLogged(loader, ArtOnServerTable);
        addLogged(loader, DioramaOnServerTable);
        addLogged(loader, StaticArtOrderTable);
        addLogged(loader, StaticDioramaOrderTable);
        loading++;
        loader.Load(result =>
        {
            Log.Info("result >>>> " + result.Code);
            loading--;
            endProblems();
            callback?.Invoke();
        }, 100);
    }

    /// <summary>What the last <see cref="Setup"/> got when it loaded the named table; none before it answered.</summary>
    public Result? LoadResultOf(string tableName) => loadResults.TryGetValue(tableName, out var r) ? r : null;

    /// <summary>The stored admin password; empty when none is stored.</summary>
    public string GetAdminPassword() => CredentialStore.Get(PASSWORD_KEY);

    /// <summary>How the line that says the password was not stored begins; why follows.</summary>
    public const string PASSWORD_NOT_STORED = "The admin password was not stored: ";

    /// <summary>
    /// Stores the admin password in the credential store, replacing an earlier one; null when
    /// stored, else the line that says why not (the store keeps the earlier one).
    /// </summary>
    public string? SetAdminPassword(string password)
    {
        try
        {
            CredentialStore.Set(PASSWORD_KEY, password ?? "");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[AdminService] the admin password could not be stored (" + e.GetType().Name + ")");
            // The words of why, without the file's name or path.
            var described = SaveFailures.Describe(CredentialStore.FileName, e);
            return PASSWORD_NOT_STORED + described[(described.IndexOf(": ", StringComparison.Ordinal) + 2)..]
                + "\nThe console keeps the password it had, so saves may be refused until it is stored.";
        }
    }

    /// <summary>Loads the art order table again (its rows stay until the reply lands); the action runs whatever the result.</summary>
    public void ReorderStaticArtOrder(Action? resultAction) => reload(StaticArtOrderTable, resultAction);

    /// <summary>Reads the uploaded arts from the server again, as a picker of them opens; the action runs whatever the result.</summary>
    public void ReloadArtsOnServer(Action? resultAction) => reload(ArtOnServerTable, resultAction);

    /// <summary>Reads the uploaded dioramas and the arts they place from the server again; the action runs whatever the result.</summary>
    public void ReloadDioramasOnServer(Action? resultAction) => reloadTables(resultAction, reading(DioramaOnServerTable), reading(ArtOnServerTable));

    /// <summary>
    /// Reads the uploaded arts and the art order from the server again, as the picker that adds to the
    /// order opens: another console may have added an art since; the action runs whatever the result.
    /// </summary>
    public void ReloadArtsAndArtOrder(Action? resultAction) => reloadTables(resultAction, reading(ArtOnServerTable), reading(StaticArtOrderTable));

    /// <summary>As <see cref="ReloadDioramasOnServer"/>, and the diorama order too, for the picker that adds to it.</summary>
    public void ReloadDioramasAndDioramaOrder(Action? resultAction) =>
        reloadTables(resultAction, reading(DioramaOnServerTable), reading(ArtOnServerTable), reading(StaticDioramaOrderTable));

    /// <summary>
    /// Reads the art order from the server again before a save is checked against it and renumbered,
    /// so the check sees what another console saved since; a failed read leaves the rows as they were.
    /// </summary>
    public void ReadStaticArtOrder(Action<Result> done) => readBeforeWrite(StaticArtOrderTable, done);

    /// <summary>As <see cref="ReadStaticArtOrder"/>, for the diorama order.</summary>
    public void ReadStaticDioramaOrder(Action<Result> done) => readBeforeWrite(StaticDioramaOrderTable, done);

    /// <summary>Whether a load of the server's tables is under way; the screens say so meanwhile.</summary>
    public bool IsLoading => loading > 0;

    /// <summary>Loads the diorama order table again (its rows stay until the reply lands); the action runs whatever the result.</summary>
    public void ReorderStaticDioramaOrder(Action? resultAction) => reload(StaticDioramaOrderTable, resultAction);

    /// <summary>The first uploaded art of the id (exact text), or none.</summary>
    public FacetraValue? GetFacetraValueOnServer(string artId)
    {
        foreach (var row in ArtOnServerTable)
            if (row.ArtId.AsString == artId) return row;
        return null;
    }

    /// <summary>The list arrangement of the admin's art order table; unit sizes of a short last row become 1x1.</summary>
    public static CollectionRowData[] BuildCollectionArrange()
    {
        var rows = StaticArtService.BuildCollectionArrange(Instance.StaticArtOrderTable);
        Log.Info("build size " + rows.Length);
        return rows;
    }

    // ---- the calls the console and the editors make on these tables

    /// <summary>Writes changed art order rows, with the admin password.</summary>
    public void WriteStaticArtOrders(IEnumerable<ArtOrderValue> rows, Action<Result>? callback) =>
        guarded(StaticArtOrderTable, callback, p => WebStorage.Instance.SendRecords(StaticArtOrderTable, list(rows), p, callback));

    /// <summary>Deletes art order rows, with the admin password.</summary>
    public void DeleteStaticArtOrders(IEnumerable<ArtOrderValue> rows, Action<Result>? callback) =>
        guarded(StaticArtOrderTable, callback, p => WebStorage.Instance.DeleteRecords(StaticArtOrderTable, list(rows), p, callback));

    /// <summary>Writes changed diorama order rows, with the admin password.</summary>
    public void WriteStaticDioramaOrders(IEnumerable<DioramaOrderValue> rows, Action<Result>? callback) =>
        guarded(StaticDioramaOrderTable, callback, p => WebStorage.Instance.SendRecords(StaticDioramaOrderTable, list(rows), p, callback));

    /// <summary>Deletes diorama order rows, with the admin password.</summary>
    public void DeleteStaticDioramaOrders(IEnumerable<DioramaOrderValue> rows, Action<Result>? callback) =>
        guarded(StaticDioramaOrderTable, callback, p => WebStorage.Instance.DeleteRecords(StaticDioramaOrderTable, list(rows), p, callback));

    /// <summary>Uploads an art; one without an id takes the id the server gives it.</summary>
    public void UploadArt(FacetraValue art, Action<Result>? callback) =>
        plain(callback, () => WebStorage.Instance.SendRecord(ArtOnServerTable, art, null, callback));

    /// <summary>Deletes uploaded arts from the server.</summary>
    public void DeleteUserArts(IEnumerable<FacetraValue> arts, Action<Result>? callback) =>
        plain(callback, () => WebStorage.Instance.DeleteRecords(ArtOnServerTable, list(arts), null, callback));

    /// <summary>Uploads a diorama; one without an id takes the id the server gives it.</summary>
    public void UploadDiorama(DioramaValue diorama, Action<Result>? callback) =>
        plain(callback, () => WebStorage.Instance.SendRecord(DioramaOnServerTable, diorama, null, callback));

    /// <summary>Whether the password may travel to an address: https, or plain http to this machine only.</summary>
    public static bool MaySendPasswordTo(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttps) return true;
        if (u.Scheme != Uri.UriSchemeHttp) return false;
        if (u.IsLoopback) return true;
        return IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    // ---------------------------------------------------------------- private

    private TableContainer<T> make<T>(string name, string primaryKey, string loadPath, string sendKey, string sendPath, string deletePath)
        where T : RecordContainer, new()
    {
        var t = new TableContainer<T>(name) { PrimaryKey = primaryKey };
        t.Header.Add(WebStorage.LOAD_URL_KEY, new StringVariable(BaseUrl + loadPath));
        t.Header.Add(sendKey, new StringVariable(BaseUrl + sendPath));
        t.Header.Add(WebStorage.DELETE_RECORDS_URL, new StringVariable(BaseUrl + deletePath));
        t.Header.Add(WebStorage.ENCRYPT, new BoolVariable(false));
        return t;
    }

    private void addLogged<T>(TableLoader loader, TableContainer<T> table) where T : RecordContainer, new() =>
        loader.AddTable(table, WebStorage.GetInstance(), null, r =>
        {
            loadResults[table.Name] = r;
            Log.Info("Load " + table.Name + " " + r + "/ Count : " + table.Count);
            noteProblem(table.Name, r);
            return true;
        });

    private void noteProblem(string table, Result r)
    {
        if (r.IsSuccess) return;
        LoadProblem += (LoadProblem.Length > 0 ? "\n" : "") + table + ": " + r;
        failuresSaid.Add((table, ServerErrorText.Of(r)));
        failedLoads++;
        failuresUnanswered &= IsUnanswered(r);
    }

    /// <summary>
    /// A web result without any reply of a server: the connection failed or timed out before the
    /// server took it. An HTTP error is a reply; an untrusted certificate, a reply too large and a
    /// server too slow are a server that is there.
    /// </summary>
    public static bool IsUnanswered(Result r) =>
        (r.Code == (int)WebStorage.ResultCode.Timeout || (r.Code == (int)WebStorage.ResultCode.ErrorNetwork && !r.Message.StartsWith("HTTP/", StringComparison.Ordinal)))
        && !ServerErrorText.IsReason(r.Message);

    /// <summary>What the screens say when nothing answers at the address.</summary>
    public static string NoServerText(string baseUrl)
    {
        var port = Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) ? uri.Port : 5080;
        return "No server answers at " + baseUrl + ".\nStart the development server:\n"
            + "dotnet run --project tools/Facetra.CloudServer -- --port " + port
            + "\nwith FACETRA_ADMIN_PASSWORD set (see the README), or point cloud.baseUrl in settings.json at another server.";
    }

    private void startProblems()
    {
        LoadProblem = "";
        NoServerAnswered = false;
        failuresSaid.Clear();
        failedLoads = 0;
        failuresUnanswered = true;
    }

    // Four tables refused by the same absent server say one thing, once.
    private void endProblems()
    {
        if (failedLoads == 0 || !failuresUnanswered) return;
        NoServerAnswered = true;
        LoadProblem = NoServerText(BaseUrl);
        Log.Warning("[AdminService] no server answers at " + BaseUrl);
    }

    private void reload<T>(TableContainer<T> table, Action? resultAction) where T : RecordContainer, new() =>
        reloadTables(resultAction, reading(table));

    // A table's name, how to empty it, and how to load it.
    private static (string Name, Action Clear, Action<Action<Result>> Load) reading<T>(TableContainer<T> table) where T : RecordContainer, new() =>
        (table.Name, table.Clear, done => readAnew(table, keepOnFailure: false, done));

    // The reads of each server table begun, and the latest of them whose reply landed.
    private sealed class ReadOrder
    {
        public int Begun, Landed;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, ReadOrder> reads = new();

    // Reads the table from the server into a table of its own: the rows held stay until the reply
    // lands, then the reply's rows replace them, so a screen never shows the table empty while a read
    // is under way. A failed read empties it, or keeps what it held when asked to; a read that lands
    // after a later read of the table landed changes nothing (that later one holds the newer rows).
    private static void readAnew<T>(TableContainer<T> table, bool keepOnFailure, Action<Result> done) where T : RecordContainer, new()
    {
        if (table.Storage == null) table.SetStorage(WebStorage.GetInstance());
        var order = reads.GetValue(table, static _ => new ReadOrder());
        int read = ++order.Begun;
        // Made here: a table registers with the table service as it is made.
        var scratch = new TableContainer<T>(table.Name);
        foreach (var (key, value) in table.Header) scratch.Header[key] = value;
        WebStorage.Instance.Pull(scratch, r =>
        {
            if (read > order.Landed && (r.IsSuccess || !keepOnFailure))
            {
                order.Landed = read;
                table.Clear();
                if (r.IsSuccess)
                {
                    foreach (var (key, value) in scratch.Property) table.Property[key] = value;
                    var rows = scratch.ToList();
                    scratch.Clear();
                    foreach (var row in rows) table.Add(row);
                }
            }
            done(r);
        }, null);
    }

    // Loads the tables side by side; the action runs once, when the last one answered.
    private void reloadTables(Action? resultAction, params (string Name, Action Clear, Action<Action<Result>> Load)[] tables)
    {
        startProblems();
        if (!isUsableAddress(BaseUrl, out var problem))
        {
            foreach (var t in tables) t.Clear();
            LoadProblem = problem;
            Log.Info(">>>>>>" + new Result(2, "", 0, problem));
            resultAction?.Invoke();
            return;
        }
        loading++;
        int left = tables.Length;
        foreach (var t in tables)
            t.Load(r =>
            {
                Log.Info(">>>>>>" + r);
                noteProblem(t.Name, r);
                if (--left > 0) return;
                endProblems();
                loading--;
                resultAction?.Invoke();
            });
    }

    private void readBeforeWrite<T>(TableContainer<T> table, Action<Result> done) where T : RecordContainer, new()
    {
        if (!isUsableAddress(BaseUrl, out var problem))
        {
            Log.Error("[AdminService] " + problem);
            done(new Result(2, "", 0, problem));
            return;
        }
        loading++;
        readAnew(table, keepOnFailure: true, r =>
        {
            loading--;
            Log.Info("[AdminService] " + table.Name + " read before a write: " + r);
            done(r);
        });
    }

    private void guarded<T>(TableContainer<T> table, Action<Result>? callback, Action<Dictionary<string, string>> send) where T : RecordContainer, new()
    {
        if (!MaySendPasswordTo(BaseUrl))
        {
            Log.Warning("[AdminService] the admin password goes only over https or to this machine; nothing was sent to " + BaseUrl);
            callback?.Invoke(new Result(2, "", 0, HTTPS_ONLY));
            return;
        }
        plain(callback, () => send(new Dictionary<string, string> { [PASSWORD_PARAM] = GetAdminPassword() }));
    }

    private void plain(Action<Result>? callback, Action send)
    {
        if (!isUsableAddress(BaseUrl, out var problem))
        {
            Log.Error("[AdminService] " + problem);
            callback?.Invoke(new Result(2, "", 0, problem));
            return;
        }
        send();
    }

    private static bool isUsableAddress(string url, out string problem)
    {
        problem = "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return true;
        problem = BAD_ADDRESS + BASE_URL_SETTING + " is not an http or https address";
        return false;
    }

    private static ListContainer<T> list<T>(IEnumerable<T> rows) where T : class
    {
        var l = new ListContainer<T>();
        foreach (var r in rows) l.Add(r);
        return l;
    }
}
