using System.Diagnostics;
using Engine;
using Facetra.CloudServer;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TestSupport;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Tools.Tests.CloudServer;

/// <summary>
/// A development server on a free loopback port over a fresh database in a test data folder,
/// and the game's side as a run would have it (settings, table service, a headless frame host
/// for the web storage), so the game's own tables talk to the server. <see cref="Restart"/>
/// keeps the database file.
/// </summary>
public sealed class CloudFixture : IDisposable
{
    public const string AdminPassword = "Qz7-orchid-41";
    public const string BasePath = "/cf";

    private readonly TestDataFolder data;

    public string Folder => data.Folder;
    public string DatabasePath { get; }
    public HeadlessHost Host { get; }
    public CapturedLog ServerLog { get; } = new();
    public Facetra.CloudServer.CloudServer Server { get; private set; }
    private CloudServerOptions options;
    private readonly Action<ILoggingBuilder>? logging;

    public CloudFixture(string adminPassword = AdminPassword, long maxRequestBytes = CloudServerOptions.DefaultMaxRequestBytes,
        int maxRequestsInFlight = CloudServerOptions.DefaultMaxRequestsInFlight, long maxReplyBytes = CloudServerOptions.DefaultMaxReplyBytes,
        int maxBodiesRead = CloudServerOptions.DefaultMaxBodiesRead, int maxQueuedRequests = CloudServerOptions.DefaultMaxQueuedRequests,
        int minBodyBytesPerSecond = CloudServerOptions.DefaultMinBodyBytesPerSecond, Func<CloudServerOptions, CloudServerOptions>? more = null,
        Action<ILoggingBuilder>? logging = null)
    {
        data = new TestDataFolder("facetra-cloud-tests", settings: new Dictionary<string, string>
        {
            [TableService.SYSTEM_KEY_SETTING] = "qwertyuiop",
            [TableService.VERSION_SETTING] = "1.0.0",
        }, resetMemory: RunState.StartNext);
        DatabasePath = data.PathOf(Path.Combine("server", "cloud.db"));
        Host = new HeadlessHost();
        Blocking.Run(TableService.LoadAsync);
        // Order rows link to the progress table when they are made.
        GameService.Instance.StaticArtEntityTable = new TableContainer<StaticArtEntity>(GameService.STATIC_ART_ENTITY_TABLE);

        options = new CloudServerOptions
        {
            Port = 0,
            DatabasePath = DatabasePath,
            BasePath = BasePath,
            AdminPassword = adminPassword,
            MaxRequestBytes = maxRequestBytes,
            MaxRequestsInFlight = maxRequestsInFlight,
            MaxReplyBytes = maxReplyBytes,
            MaxBodiesRead = maxBodiesRead,
            MaxQueuedRequests = maxQueuedRequests,
            MinBodyBytesPerSecond = minBodyBytesPerSecond,
        };
        if (more != null) options = more(options);
        this.logging = logging;
        Server = start();
    }

    /// <summary>
    /// Stops the server and starts a new one over the same database (on another port);
    /// <paramref name="whileStopped"/> is given the database's path between the two, and
    /// <paramref name="with"/> changes the options the new one starts with.
    /// </summary>
    public void Restart(Action<string>? whileStopped = null, Func<CloudServerOptions, CloudServerOptions>? with = null)
    {
        Blocking.Run(async () => await Server.DisposeAsync());
        whileStopped?.Invoke(DatabasePath);
        if (with != null) options = with(options);
        Server = start();
    }

    public string Url(string path) => Server.BaseAddress + path;

    /// <summary>A web table set up as the admin console sets up its four: three addresses, plain JSON.</summary>
    public TableContainer<T> Table<T>(ServerTable target) where T : RecordContainer, new()
    {
        var t = new TableContainer<T>(target.Name) { PrimaryKey = target.PrimaryKey };
        t.Header[WebStorage.LOAD_URL_KEY] = new StringVariable(Url(target.LoadPath));
        t.Header[target.SendKey] = new StringVariable(Url(target.SendPath));
        t.Header[WebStorage.DELETE_RECORDS_URL] = new StringVariable(Url(target.DeletePath));
        t.Header[WebStorage.ENCRYPT] = new BoolVariable(false);
        t.SetStorage(WebStorage.GetInstance());
        return t;
    }

    /// <summary>Steps frames while real time passes, as the window loop would, until the callback came; the deadline only ends a hung test.</summary>
    public Result Await(Func<Result?> result, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (result() == null && sw.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            RealTime.Pause(2);
        }
        return result() ?? throw new TimeoutException("no reply from the server");
    }

    public Result Load<T>(TableContainer<T> table) where T : RecordContainer, new()
    {
        Result? r = null;
        table.Load(x => r = x);
        return Await(() => r);
    }

    public Result SendRecords<T>(TableContainer<T> table, IEnumerable<T> rows, string? password) where T : RecordContainer, new()
    {
        Result? r = null;
        var list = new ListContainer<T>();
        foreach (var row in rows) list.Add(row);
        WebStorage.Instance.SendRecords(table, list, Extra(password), x => r = x);
        return Await(() => r);
    }

    public Result SendRecord<T>(TableContainer<T> table, T row) where T : RecordContainer, new()
    {
        Result? r = null;
        WebStorage.Instance.SendRecord(table, row, x => r = x);
        return Await(() => r);
    }

    public Result DeleteRecords<T>(TableContainer<T> table, IEnumerable<T> rows, string? password) where T : RecordContainer, new()
    {
        Result? r = null;
        var list = new ListContainer<T>();
        foreach (var row in rows) list.Add(row);
        WebStorage.Instance.DeleteRecords(table, list, Extra(password), x => r = x);
        return Await(() => r);
    }

    /// <summary>The "password" member of an order table's request; none when null.</summary>
    public static Dictionary<string, string>? Extra(string? password) =>
        password == null ? null : new Dictionary<string, string> { ["password"] = password };

    public void Dispose()
    {
        Blocking.Run(async () => await Server.DisposeAsync());
        Host.Dispose();
        data.Dispose();
    }

    /// <summary>Every line at every level into <see cref="ServerLog"/>, unless the test sets the log up itself.</summary>
    private Facetra.CloudServer.CloudServer start() =>
        Blocking.Run(() => Facetra.CloudServer.CloudServer.StartAsync(options, builder =>
        {
            if (logging != null) logging(builder);
            else
            {
                builder.Services.Configure<LoggerFilterOptions>(o =>
                {
                    o.Rules.Clear();
                    o.MinLevel = Microsoft.Extensions.Logging.LogLevel.Trace;
                });
            }
            builder.AddProvider(ServerLog);
        }));
}
