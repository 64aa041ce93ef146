using System.Diagnostics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using Strandel.Mobile.jp;
using TestSupport;
using ZelDB.Core;
using ZelLib.Tests.Services;
using ZelUtil.SDKUtil;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The splash over the game's packaged content, run after run in one data folder: the loading
/// line, the opening art drawing itself, the services, the consent popup where the region lookup
/// asks for it, "TOUCH TO START" and its skip for returning players, and the move to "Game".
/// </summary>
public sealed class SplashControllerTests : IDisposable
{
    private const string RegionKey = "\"is_request_in_eea_or_unknown\":";

    private readonly GameFixture game = new(load: false, packaged: true);
    private HeadlessHost h = null!;
    private SplashController splash = null!;
    private RecordingCrashReporter crash = null!;
    private readonly List<string> loadingLines = new();
    private readonly LogCapture log = new();
    private bool gameLoaded;

    public void Dispose()
    {
        log.Dispose();
        h?.Dispose();
        game.Dispose();
    }

    // One start of the program: a fresh host, the splash scene, a stand-in for the scene "Game".
    private void launch()
    {
        h?.Dispose();
        crash = new RecordingCrashReporter();
        Sdks.CrashReporter = crash;
        h = new HeadlessHost();
        loadingLines.Clear();
        gameLoaded = false;
        h.Host.Scenes.Register(SplashController.NEXT_SCENE, () => gameLoaded = true);
        h.Host.Scenes.Register(SplashScene.Name, () => splash = SplashScene.BuildSplash());
        h.Host.Scenes.LoadNow(SplashScene.Name);
    }

    // Frames until the condition holds. The loads and the services take real time as well, so the
    // wait lasts both that many seconds of the game's clock and that many of the machine's: a busy
    // machine that steps slowly still gets every frame the game needs.
    private bool run(Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        double gameStart = h.Host.Time.UnscaledTime;
        while (!done() && (clock.Elapsed < TimeSpan.FromSeconds(seconds) || h.Host.Time.UnscaledTime - gameStart < seconds))
        {
            h.Step();
            var text = splash.loadingText!.IsDestroyed ? null : splash.loadingText.Value;
            if (text != null && (loadingLines.Count == 0 || loadingLines[^1] != text)) loadingLines.Add(text);
            RealTime.Pause(1);
        }
        return done();
    }

    // A new player's answer where the consent popup asks (no lookup address counts as the
    // region): "Accept all" clicked, once its layout has run. False while it does not ask.
    private bool acceptConsentWhenAsked()
    {
        var popup = splash.gdprPopup;
        if (popup == null || !popup.SceneObject.ActiveInHierarchy) return false;
        h.Step();
        h.Click(popup.startLayer!.Find("Buttons")!.Find("AgreeButton")!.RectTransform!);
        Assert.False(popup.SceneObject.ActiveInHierarchy);
        consentAsked++;
        return true;
    }

    private bool gameLoadedAnsweringConsent()
    {
        closeSettingsResetWhenTold();
        acceptConsentWhenAsked();
        return gameLoaded;
    }

    // The notice that the settings were reset, closed with its button; the texts it showed.
    private readonly List<string> settingsResetTold = new();
    private int consentAsked;

    private void closeSettingsResetWhenTold()
    {
        if (!splash.IsTellingSettingsReset) return;
        var popup = splash.settingsResetPopup!;
        h.Step();
        settingsResetTold.Add(popup.mainMessageText!.Value + "\n" + popup.subMessageText!.Value);
        h.Click(popup.leftButton!.RectTransform!);
        Assert.False(splash.IsTellingSettingsReset);
    }

    private bool servicesUp() => log.Messages().Any(m => m.StartsWith("user id = ", StringComparison.Ordinal));

    private RectTransform SkipButton => splash.loadingText!.SceneObject.Parent!.Find("SkipButton")!.RectTransform!;

    [Fact]
    public void EveryRunRegistersTheAttributionTokensOnceAndStartsAttributionWhoseLogHearsTheHomeEvent()
    {
        Settings.Set(SettingController.APP_TOKEN_SETTING, "abcdefghijkl");
        Settings.SetList(SettingController.ANDROID_TOKENS_SETTING, new[] { "hom001", "cl3aaa", "hint01", "crown1", "open01", "cl10aa", "cl25aa", "cl50aa", "compl1" });
        launch();
        Assert.Equal(9, ZelUtil.Analytics.AdjustAnalytics.EventTokens.Count);
        Assert.Equal("HomeController", ZelUtil.Analytics.AdjustAnalytics.EventTokens[0].EventName);
        Assert.True(run(servicesUp), string.Join(" | ", log.Messages()));
        // Events wait for the consent answer.
        Assert.True(run(gameLoadedAnsweringConsent), string.Join(" | ", log.Messages()));
        ZelUtil.Analytics.Analytics.Event("HomeController", new Dictionary<string, object> { ["SessionCount"] = 1 }, 1);
        var file = Path.Combine(DataPaths.PersistentDataPath, ZelUtil.Analytics.LocalAttributionSdk.FILE_NAME);
        var lines = File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.Equal("Production", lines[0].GetProperty("start").GetProperty("environment").GetString());
        Assert.Equal("hom001", lines[^1].GetProperty("event").GetString());
    }

    // Nobody consents by default: the first start's events wait while the popup asks, and go out
    // once the player accepts.
    [Fact]
    public void WhileTheFirstStartsConsentPopupAsksItsEventsWaitAndGoOutAfterTheYes()
    {
        launch();
        var analytics = new RecordingAnalytics();
        ZelUtil.Analytics.Analytics.Instance.AddLib(analytics);
        Assert.True(run(() => splash.gdprPopup!.SceneObject.ActiveInHierarchy), string.Join(" | ", log.Messages()));
        Assert.True(ZelUtil.Analytics.Analytics.Instance.IsWaitingForConsent);
        Assert.Empty(analytics.Events);
        Assert.True(ZelUtil.Analytics.Analytics.Instance.WaitingCount >= 2);
        Assert.False(splash.gdprPopup!.analyticsSettingButton!.IsSelect.AsBool);
        Assert.False(splash.gdprPopup.adsSettingButton!.IsSelect.AsBool);

        Assert.True(acceptConsentWhenAsked());
        Assert.False(ZelUtil.Analytics.Analytics.Instance.IsWaitingForConsent);
        var sent = analytics.Events;
        Assert.Contains(sent, e => e.StartsWith("Install", StringComparison.Ordinal));
        Assert.Contains(sent, e => e.StartsWith("GdprPopupOpen", StringComparison.Ordinal));
        Assert.Contains(sent, e => e.StartsWith("GdprPopupClose", StringComparison.Ordinal));
    }

    // What each analytics file holds, by the first member of its lines ("userProperty", "userId", "screen", "event", "start").
    private static List<string> kept(string file)
    {
        var path = Path.Combine(DataPaths.PersistentDataPath, file);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.EnumerateObject().First().Name).ToList();
    }

    // The user properties, the user id, screen views and the attribution start wait for the
    // answer like the events: a yes sends them, a no keeps them out of every file, also the next start.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UntilTheConsentAnswerNothingIsKeptAndAfterANoNothingEver(bool yes)
    {
        Settings.Set(SettingController.APP_TOKEN_SETTING, "abcdefghijkl");
        Settings.SetList(SettingController.ANDROID_TOKENS_SETTING, new[] { "hom001", "cl3aaa", "hint01", "crown1", "open01", "cl10aa", "cl25aa", "cl50aa", "compl1" });
        const string service = ZelUtil.Analytics.LocalAnalyticsService.FILE_NAME, attribution = ZelUtil.Analytics.LocalAttributionSdk.FILE_NAME;
        launch();
        Assert.True(run(() => servicesUp() && splash.gdprPopup!.SceneObject.ActiveInHierarchy), string.Join(" | ", log.Messages()));
        ZelUtil.Analytics.Analytics.SetCurrentScreen("GameManager", "Facetra.NumberGame.GameManager");
        Assert.Empty(kept(service));
        Assert.Empty(kept(attribution));

        var popup = splash.gdprPopup!;
        if (yes) popup.AgreeAll();
        else
        {
            popup.OpenOption();
            popup.CheckSetting();
            popup.ApplySetting();
        }
        Assert.True(run(() => gameLoaded), string.Join(" | ", log.Messages()));
        ZelUtil.Analytics.Analytics.SetCurrentScreen("StaticArtListController", "Facetra.NumberGame.StaticArtListController");
        if (yes)
        {
            Assert.Equal(4, kept(service).Count(k => k == "userProperty"));
            Assert.Contains("userId", kept(service));
            Assert.Equal(2, kept(service).Count(k => k == "screen"));
            Assert.Equal("start", kept(attribution)[0]);
            return;
        }
        Assert.Empty(kept(service));
        Assert.Empty(kept(attribution));

        game.NextRun(load: false);
        launch();
        Assert.True(run(() => gameLoaded), string.Join(" | ", log.Messages()));
        ZelUtil.Analytics.Analytics.SetCurrentScreen("StaticArtListController", "Facetra.NumberGame.StaticArtListController");
        ZelUtil.Analytics.Analytics.Event("HomeController", null, 1);
        Assert.Empty(kept(service));
        Assert.Empty(kept(attribution));
    }

    [Fact]
    public void AFirstRunDrawsAFixedOpeningArtToItsEndWithoutSkipAndThenLoadsGame()
    {
        launch();
        // The art draws on the game's clock while the services come up on the machine's: its lines are
        // looked at while it draws, whichever comes first on a busy machine.
        Assert.True(run(() => splash.OpeningArt != null), string.Join(" | ", log.Messages()));
        var art = splash.OpeningArt!;
        // Made ready before the show: the translations are on and the consent popup has its list.
        Assert.True(splash.translations!.ActiveSelf);
        Assert.Same(splash.translations, TranslateManager.Instance.SceneObject);
        Assert.NotNull(splash.gdprPopup!.tableView!.DataSource);
        Assert.False(splash.IsMoveToGame);
        // The install's art is remembered, and drawn with the splash's smaller points.
        Assert.Equal(art.StaticArtValue.ArtId.AsString, Preferences.GetString(StaticArtService.OPENING_ART_PREFERENCE, ""));
        Assert.Equal((30f, 40f, 1f, 0.1f), (art.numberPointFormat.MinSize, art.numberPointFormat.GlowSize, art.numberPointFormat.MaxScale, art.numberPointFormat.MinScale));
        // Its lines come out finer on the screen than the stage's, so its small triangles stay apart.
        Assert.True(run(() => splash.board.DrewLineControllers.Count > 0));
        // While the opening zooms, a line may follow the scale a step behind: compare once it holds still.
        float s = art.Scale.AsFloat;
        Assert.True(run(() =>
        {
            float before = s;
            s = art.Scale.AsFloat;
            return s == before && splash.board.DrewLineControllers.All(l => MathF.Abs(MathF.Min(SplashScene.LineWidth, SplashScene.LineWidth * s) - l.LineWidth * s) < 1e-3f);
        }, 10), "the opening art's lines are not the splash's width on the screen: scale " + s + ", widths "
            + string.Join(", ", splash.board.DrewLineControllers.Select(l => l.LineWidth * s)));
        Assert.True(SplashScene.LineWidth < LineController.WIDTH);
        Assert.True(run(servicesUp), string.Join(" | ", log.Messages()));
        // Several steps may pass within one frame: the lines seen keep their order and end with four dots.
        var steps = new[] { "LOADING.", "LOADING..", "LOADING...", "LOADING...." };
        var seen = loadingLines.Where(l => l.Length > 0).Distinct().ToArray();
        Assert.Equal(seen, steps.Where(seen.Contains));
        Assert.Equal("LOADING....", seen[^1]);
        Assert.Equal((20, TableService.UserId), (crash.BufferSize, crash.Metadata["UserId"]));
        Assert.Contains("user id = " + TableService.UserId, log.Messages());

        // A tap on the first run does nothing: the art draws itself to its end.
        h.Click(SkipButton);
        h.Step();
        Assert.False(splash.CanSkip);
        Assert.False(splash.IsMoveToGame);
        Assert.True(run(() => splash.IsMoveToGame));
        Assert.All(art.FacetraEntity.TriangleList, t => Assert.False(t.IsHide.AsBool));
        Assert.DoesNotContain(SplashController.TOUCH_TO_START, loadingLines);

        // No region lookup address: the region is unknown and the popup asks; the game is set up
        // first, and once it is answered the screen fades to black.
        Assert.True(splash.gdprPopup!.SceneObject.ActiveSelf);
        // It shows the packaged translations of its texts.
        Assert.NotEmpty(splash.gdprPopup.texts);
        Assert.All(splash.gdprPopup.texts, t =>
        {
            Assert.NotEqual("", t.Target!.Value);
            Assert.Equal(TranslateManager.Instance.GetText(t.Id), t.Target.Value);
        });
        Assert.NotNull(game.AdNetwork);
        Assert.NotEmpty(GameService.Instance.FloorLockList);
        h.StepSeconds(2f);
        Assert.False(gameLoaded);
        Assert.True(acceptConsentWhenAsked());
        Assert.True(run(() => gameLoaded, 5));
        Assert.True(DimmedManager.Instance == null || DimmedManager.Instance.IsDestroyed || DimmedManager.Instance.image!.Color.A > 0.95f);
    }

    [Fact]
    public void AReturningPlayerGetsTouchToStartWhoseTapSkipsTheArtOnceAndTheFixedArtCompleted()
    {
        launch();
        Assert.True(run(gameLoadedAnsweringConsent));
        // Two levels cleared in the first run: the fixed art is completed for them on the next.
        var rows = GameService.Instance.StaticArtOrderTable;
        foreach (var row in rows.Where(r => r.ArtId.AsString != GameService.FIXED_COMPLETED_ART_ID).Take(2)) StaticArtService.GetOrCrateStaticArtEntity(row.ArtId.AsString).Grade.AsInt = 2;
        StaticArtService.SaveStaticArtEntity();
        var remembered = Preferences.GetString(StaticArtService.OPENING_ART_PREFERENCE, "");
        game.NextRun(load: false);

        launch();
        Assert.True(run(() => splash.CanSkip), string.Join(" | ", loadingLines));
        Assert.Equal(2, TableService.SessionCount);
        Assert.Equal(SplashController.TOUCH_TO_START, splash.loadingText!.Value);
        // A later run's art is a random one from the 21st row on; the install's choice stays.
        int at = rows.ToList().FindIndex(r => r.ArtId.AsString == splash.OpeningArt!.StaticArtValue.ArtId.AsString);
        Assert.True(at >= 20, $"opening art at row {at}");
        Assert.Equal(remembered, Preferences.GetString(StaticArtService.OPENING_ART_PREFERENCE, ""));
        Assert.Contains(splash.OpeningArt!.FacetraEntity.TriangleList, t => t.IsHide.AsBool);

        h.Click(SkipButton);
        h.Step();
        Assert.True(splash.IsMoveToGame);
        Assert.False(splash.CanSkip);
        Assert.Equal(3, StaticArtService.GetEntity(GameService.FIXED_COMPLETED_ART_ID)!.Grade.AsInt);
        // The skipped show never completes the hand-over twice; a second tap does nothing.
        h.Click(SkipButton);
        Assert.True(run(() => gameLoaded, 5));
        Assert.Contains(splash.OpeningArt!.FacetraEntity.TriangleList, t => t.IsHide.AsBool);
    }

    // The popup opens unless a reply that came through says "not the region": no lookup
    // address, an error reply and an empty one leave the region unknown. Once answered, a later
    // run neither looks the region up nor asks again.
    [Theory]
    [InlineData("200 OK", "{" + RegionKey + "true}", true)]
    [InlineData("200 OK", "{" + RegionKey + "false}", false)]
    [InlineData("500 Internal Server Error", "{" + RegionKey + "false}", true)]
    [InlineData("200 OK", "", true)]
    [InlineData(null, null, true)]
    public void TheConsentPopupOpensUnlessTheRegionIsKnownNotToNeedItAndGameWaitsForItsClose(string? status, string? reply, bool opens)
    {
        using var server = status == null ? null : new RawTcpServer(RawTcpServer.Http(status, reply!, "Content-Type: application/json"));
        if (server != null) Settings.Set(GdprPopup.QUERY_URL_SETTING, server.Url("/getconfig/pubvendors"));
        launch();
        Assert.True(run(() => splash.IsMoveToGame));
        Assert.Equal(server == null ? 0 : 1, server?.Requests ?? 0);
        var popup = splash.gdprPopup!;
        Assert.Equal(opens, popup.SceneObject.ActiveSelf);
        if (opens)
        {
            h.StepSeconds(3f);
            Assert.False(gameLoaded);
            Assert.True(acceptConsentWhenAsked());
        }
        Assert.True(run(() => gameLoaded, 5));
        if (!opens) return;

        game.NextRun(load: false);
        launch();
        Assert.True(run(() => gameLoaded));
        Assert.False(splash.gdprPopup!.SceneObject.ActiveSelf);
        Assert.Equal(server == null ? 0 : 1, server?.Requests ?? 0);
    }

    [Fact]
    public void AnOpeningArtThatEndsBeforeTheServicesAreUpStillHandsOverToGame()
    {
        launch();
        // The services' check hangs and their time limit never comes: only the art can end the splash.
        Settings.Set(LocalAppServices.LATENCY_SETTING, "600000");
        Sdks.AppServices = new LocalAppServices();
        FirebaseUtil.Delay = t => t.TotalSeconds >= SplashController.SERVICES_TIMEOUT ? new TaskCompletionSource().Task : Task.Delay(t);
        Assert.True(run(gameLoadedAnsweringConsent));
        Assert.False(servicesUp());
        Assert.True(splash.IsMoveToGame);
        Assert.DoesNotContain(SplashController.TOUCH_TO_START, loadingLines);
    }

    [Fact]
    public void UnloadableGameTablesShowTheErrorWithTheUserIdAndStayOnTheSplash()
    {
        Settings.Set(SplashController.SUPPORT_CONTACT_SETTING, "help@example.com");
        // The progress table's file held shut by another program: it cannot be read now, and may be later.
        File.WriteAllText(game.TableFile(GameService.STATIC_ART_ENTITY_TABLE), "{\"data\":[]}");
        using var held = new FileStream(game.TableFile(GameService.STATIC_ART_ENTITY_TABLE), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        launch();
        Assert.True(run(() => splash.StartUp?.IsCompleted == true, 60));
        Assert.Null(splash.OpeningArt);
        Assert.False(splash.translations!.ActiveSelf);
        Assert.Equal("Failed to load table data\nPlease reboot\n" + TableService.UserId + " \nContact : help@example.com", splash.errorText!.Value);
        Assert.Contains(log.Messages(), m => m.StartsWith("OnLoadedTableServiceAsync error " + TableService.UserId + "/", StringComparison.Ordinal));
        Assert.Equal("LOADING....", splash.loadingText!.Value);
        // A read that failed may pass: only a restart is asked for, nothing is set aside.
        Assert.False(splash.goOnButton!.ActiveSelf);
        Assert.Null(splash.Asides);
        assertStoppedInOneLine("OnLoadedTableServiceAsyncException");
        h.StepSeconds(2f);
        Assert.False(gameLoaded);
        Assert.False(splash.IsMoveToGame);
    }

    [Fact]
    public void AnUnreadableSystemTableShowsTheErrorAndStopsTheStartUp()
    {
        game.Load();
        var path = game.TableFile(TableService.TABLENAME);
        Assert.True(File.Exists(path));
        game.NextRun(load: false);
        // Held shut by another program: it cannot be read now, and may be later.
        using var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        launch();
        Assert.True(run(() => splash.StartUp?.IsCompleted == true, 60));
        Assert.Equal("Failed to load table data\nPlease reboot", splash.errorText!.Value);
        Assert.Contains(log.Messages(), m => m.StartsWith("OnFailedToLoadAsync ", StringComparison.Ordinal));
        Assert.Null(splash.OpeningArt);
        assertStoppedInOneLine("OnFailedToLoadAsyncException");
        h.StepSeconds(2f);
        Assert.False(gameLoaded);
    }

    // The start-up's stop: one error line, no trace, that gives the stop's message before the rest.
    private void assertStoppedInOneLine(string message)
    {
        var stopped = Assert.Single(log.Entries, e => e.Message.Contains("start-up stopped", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, stopped.Level);
        Assert.Contains("start-up stopped: " + message + ";", stopped.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", stopped.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
    }

    // Cut short, under another key, garbage: the file does not read as a table, and a restart
    // would not mend it. The way on keeps it aside, starts that table fresh and goes on.
    [Theory]
    [InlineData(GameService.GOODS_TABLE, "{\"Property\":{},\"data\":[{\"key\":\"StarPoint\",\"va")]
    [InlineData(GameService.STATIC_ART_ENTITY_TABLE, "U2FsdGVkX1+vupppZksvRf5pq5g5XjFRlipRkwB0K1Y96Qsv2Lm+31cmzaAILwyt")]
    [InlineData(GameService.STATIC_ART_ENTITY_TABLE, "\u0001\u0002garbage that is no table at all\u00ff")]
    public void ADamagedSavedTableIsOfferedAsideAndGoingOnStartsItFreshAndReachesGame(string table, string content)
    {
        File.WriteAllText(game.TableFile(table), content);
        launch();
        Assert.True(run(() => splash.StartUp?.IsCompleted == true, 60));
        Assert.StartsWith("Failed to load table data\nPlease reboot\n", splash.errorText!.Value);
        Assert.True(splash.goOnButton!.ActiveSelf);
        var aside = Assert.Single(splash.Asides!);
        Assert.Equal(table, aside.Key);
        Assert.Contains(Path.GetFileName(aside.Value), splash.damagedText!.Value);
        Assert.False(File.Exists(aside.Value));

        splash.GoOnWithFreshTables();
        Assert.True(run(gameLoadedAnsweringConsent), string.Join(" | ", log.Messages()));
        Assert.Equal(content, File.ReadAllText(aside.Value));
        Assert.Contains(log.Messages(), m => m.Contains(table + " is damaged; its file is kept as " + aside.Value, StringComparison.Ordinal));
        Assert.Equal("", splash.damagedText.Value);
        Assert.Equal(0, StaticArtService.ClearedLevelCount);
    }

    public static TheoryData<string, string> NonFiles()
    {
        var cases = new TheoryData<string, string>();
        foreach (var table in new[] { GameService.GOODS_TABLE, GameService.STATIC_ART_ENTITY_TABLE, GameService.PREFS_TABLE, TableService.TABLENAME, TableService.QUERY_TABLENAME })
            foreach (var kind in new[] { "folder", "fifo", "zero", "loop" })
                cases.Add(table, kind);
        return cases;
    }

    // A folder, a pipe nobody writes to, a device, a loop of links: damage like a file that does not
    // read. The way on keeps it aside as it stands and goes on; no read waits on the pipe. The
    // system tables hold no progress: they are kept aside without asking and the start goes on.
    [Theory]
    [MemberData(nameof(NonFiles))]
    public void SomethingThatIsNoFileWhereATableShouldBeIsDamageThatTheWayOnSetsAside(string table, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        File.Delete(game.TableFile(table));
        var path = HostileFiles.Make(kind, game.TableFile(table), 0, "");
        HostileFiles.Guarded(path, () =>
        {
            // A start of its own: the fixture's run has read its system table already.
            game.NextRun(load: false);
            launch();
            if (table is not (TableService.TABLENAME or TableService.QUERY_TABLENAME))
            {
                Assert.True(run(() => splash.StartUp?.IsCompleted == true, 60));
                Assert.StartsWith("Failed to load table data\nPlease reboot\n", splash.errorText!.Value);
                Assert.True(splash.goOnButton!.ActiveSelf, "no way on: " + string.Join(" | ", log.Messages()));
                Assert.Equal(table, Assert.Single(splash.Asides!).Key);
                // The stop is one line that names the file and what the way on does with it, with no trace.
                Assert.True(run(() => log.Messages().Any(m => m.Contains("start-up stopped", StringComparison.Ordinal))), "the stop is not logged");
                assertStoppedInOneLine("OnLoadedTableServiceAsyncException");
                var stopped = Assert.Single(log.Entries, e => e.Message.Contains("start-up stopped", StringComparison.Ordinal));
                Assert.Contains("zdb_" + table + " kept as " + Path.GetFileName(splash.Asides![table]), stopped.Message, StringComparison.Ordinal);
                splash.GoOnWithFreshTables();
            }
            Assert.True(run(gameLoadedAnsweringConsent), string.Join(" | ", log.Messages()));
        });
        var kept = ZelDB.Storage.FileStorage.GetInstance().KeptAside[table];
        var info = new FileInfo(kept);
        switch (kind)
        {
            case "folder": Assert.True(Directory.Exists(kept) && info.LinkTarget == null, kept + " is not the folder"); break;
            case "fifo": Assert.Equal(UnixFileType.Kind.Pipe, UnixFileType.Of(kept)); break;
            case "zero": Assert.Equal("/dev/zero", info.LinkTarget); break;
            default: Assert.Equal(path + ".other", info.LinkTarget); break;
        }
        // The table starts fresh in a file of its own.
        Assert.True(UnixFileType.Of(path) is UnixFileType.Kind.Regular or UnixFileType.Kind.Missing, path + " is still no file");
    }

    // A system table that does not read holds no progress: it is kept aside as it was, the start goes
    // on, the player is told once that the settings were reset and where the old file is, and the
    // consent question comes back.
    [Theory]
    [InlineData("cut")]
    [InlineData("flipped")]
    [InlineData("zeroed")]
    [InlineData("link")]
    [InlineData("5 MB")]
    [InlineData("another table's file")]
    public void ADamagedSystemTableIsKeptAsideAndThePlayerIsToldOnceThatTheSettingsWereReset(string kind)
    {
        game.Load();
        GameService.Goods.Save(null, null);
        var path = game.TableFile(TableService.TABLENAME);
        var good = File.ReadAllBytes(path);
        using var other = new TempFolder("facetra-system-link");
        var linked = other.Write("system-file", "root:x:0:0:root:/root:/bin/bash\n");
        byte[] bad = kind switch
        {
            "cut" => good[..(good.Length / 2)],
            "flipped" => [.. good[..(good.Length / 2)], (byte)(good[good.Length / 2] ^ 0x20), .. good[(good.Length / 2 + 1)..]],
            "zeroed" => new byte[good.Length],
            "5 MB" => System.Text.Encoding.ASCII.GetBytes(new string('x', 5 * 1024 * 1024)),
            "another table's file" => File.ReadAllBytes(game.TableFile(GameService.GOODS_TABLE)),
            _ => File.ReadAllBytes(linked),
        };
        File.Delete(path);
        if (kind == "link") File.CreateSymbolicLink(path, linked);
        else File.WriteAllBytes(path, bad);

        game.NextRun(load: false);
        launch();
        Assert.True(run(() => splash.IsTellingSettingsReset || gameLoaded), string.Join(" | ", log.Messages()));
        Assert.False(splash.gdprPopup!.SceneObject.ActiveSelf);
        Assert.True(run(gameLoadedAnsweringConsent), string.Join(" | ", log.Messages()));

        var kept = ZelDB.Storage.FileStorage.GetInstance().KeptAside[TableService.TABLENAME];
        Assert.Equal(bad, File.ReadAllBytes(kept));
        var told = Assert.Single(settingsResetTold);
        var words = ZelUtil.Translate.TranslateManager.Instance.GetText(SplashController.SETTINGS_RESET_TEXT_ID);
        Assert.Equal(words + "\n" + kept, told);
        Assert.Contains("reset", told, StringComparison.Ordinal);
        // The question came back once the notice was closed, and the table starts fresh.
        Assert.Equal(1, consentAsked);
        Assert.Equal(true, UnixFileType.IsRegular(path));
        Assert.Equal("root:x:0:0:root:/root:/bin/bash\n", File.ReadAllText(linked));

        // The next start reads the fresh table and says nothing.
        game.NextRun(load: false);
        settingsResetTold.Clear();
        launch();
        Assert.True(run(gameLoadedAnsweringConsent), string.Join(" | ", log.Messages()));
        Assert.Empty(settingsResetTold);
    }

    private sealed class RecordingCrashReporter : ICrashReporter
    {
        public int BufferSize;
        public readonly Dictionary<string, string> Metadata = new();
        public void SetLogBufferSize(int size) => BufferSize = size;
        public void SetUserMetadata(string key, string value) => Metadata[key] = value;
        public void Log(string message) { }
    }
}
