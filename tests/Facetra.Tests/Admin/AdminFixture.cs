using System.Diagnostics;
using Engine;
using Facetra.Admin;
using Facetra.CloudServer;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using TestSupport;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;

namespace Facetra.Tests.Admin;

/// <summary>
/// The development server on a free loopback port over a fresh database, and the game's side
/// set up as a run would have it, with the cloud address pointed at the server and a headless
/// host whose frames the web storage's replies and the loader's timer need.
/// </summary>
public sealed class AdminFixture : IDisposable
{
    public const string ServerPassword = "Lk4-heron-73";

    private readonly TestDataFolder? data;
    private readonly CloudServerOptions options;
    private string baseUrl;

    /// <param name="baseUrl">Where the game sends its requests; the server by default.</param>
    /// <param name="ui">Runs on a UI test kit's host (camera and canvas), for the screens over these tables.</param>
    /// <param name="withGame">Over the game's fixture (small packaged arts, the game's tables loaded), as the admin scene needs it.</param>
    public AdminFixture(string? baseUrl = null, bool ui = false, bool withGame = false)
    {
        if (withGame) Game = new GameFixture();
        else
            data = new TestDataFolder("facetra-admin-tests", settings: new Dictionary<string, string>
            {
                [TableService.SYSTEM_KEY_SETTING] = "qwertyuiop",
                [TableService.VERSION_SETTING] = "1.0.0",
                // The editor store's file key.
                ["zeldb.key.keyvalue"] = "asdfghjklzx",
            }, resetMemory: RunState.StartNext);
        Kit = ui ? new UiTestKit() : null;
        Host = Kit?.H ?? new HeadlessHost();
        options = new CloudServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(Folder, "server", "cloud.db"),
            AdminPassword = ServerPassword,
        };
        Server = Blocking.Run(() => Facetra.CloudServer.CloudServer.StartAsync(options, _ => { }));
        this.baseUrl = baseUrl ?? Server.BaseAddress;
        NewRun();
    }

    public HeadlessHost Host { get; }
    public UiTestKit? Kit { get; }
    public Facetra.CloudServer.CloudServer Server { get; private set; }
    public string Folder => data?.Folder ?? Game!.Folder;
    public GameFixture? Game { get; }
    public static AdminService Service => AdminService.Instance;

    /// <summary>A fresh admin service and editor store over the same server and files, as the next start of the program has them.</summary>
    public void NewRun(string? url = null)
    {
        if (url != null) baseUrl = url;
        if (Game == null)
        {
            RunState.StartNext();
            Blocking.Run(TableService.LoadAsync);
            // Order rows link to the progress table when they are made.
            GameService.Instance.StaticArtEntityTable = new TableContainer<StaticArtEntity>(GameService.STATIC_ART_ENTITY_TABLE);
        }
        else Facetra.LevelEditor.EditorService.Instance.Initialize();
        Settings.Set(AdminService.BASE_URL_SETTING, baseUrl);
        Service.Initialize();
        Facetra.LevelEditor.EditorService.Instance.Initialize();
    }

    private bool stopped;

    public void StopServer()
    {
        if (stopped) return;
        stopped = true;
        Blocking.Run(async () => await Server.DisposeAsync());
    }

    /// <summary>Steps frames while real time passes, as the window loop would, until the value came.</summary>
    public T Await<T>(Func<T?> value, double seconds = 30) where T : class
    {
        var sw = Stopwatch.StartNew();
        while (value() == null && sw.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            RealTime.Pause(1);
        }
        return value() ?? throw new TimeoutException("no answer in time");
    }

    public Result Call(Action<Action<Result>> call)
    {
        Result? r = null;
        call(x => r = x);
        return Await(() => r);
    }

    public void Setup()
    {
        string? done = null;
        Service.Setup(() => done = "done");
        Await(() => done);
    }

    public void Dispose()
    {
        StopServer();
        Host.Dispose();
        data?.Dispose();
        Game?.Dispose();
    }
}
