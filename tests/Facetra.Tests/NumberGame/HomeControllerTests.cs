/*
 * Drives the home screen on a headless host and checks where it sends the player and what it
 * reports. Most tests load the game, set up cleared arts or earlier runs, call open(), step
 * frames, then read the two route fields, the dim layer and the recorded events. open() swaps both
 * routes for callbacks, while the last two tests build the scene with its own routes and inspect
 * the real level list. Loading is left to each test, since saved preferences and earlier runs have
 * to be in place before it.
 */
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using ZelDB.Core;
using ZelUtil.Analytics;
using ZelUtil.UI;
using Facade = ZelUtil.Analytics.Analytics;

namespace Facetra.Tests.NumberGame;

/// <summary>The home screen over the three small arts: where it sends the player, and what it reports.</summary>
public sealed class HomeControllerTests : IDisposable
{
    private readonly HeadlessHost h = new();
    private readonly GameFixture game = new(load: false);
    private readonly RecordingLib analytics = new();
    /// <summary>
    /// Stays null until the play route's callback runs, so null means either not sent yet or sent
    /// to the list; listEntered tells the two apart.
    /// </summary>
    private string? opened;
    private bool listEntered;

    public HomeControllerTests()
    {
        Facade.Instance.AddLib(analytics);
    }

    public void Dispose()
    {
        RunState.StartNext();
        // The fixture goes before the host, the reverse of the order in which the field
        // initialisers made them.
        game.Dispose();
        h.Dispose();
    }

    // The list stands in as a plain screen that the home screen's route enters.
    private HomeController open()
    {
        // This object's name is the text expected as CurrentUI in the change report, so renaming
        // it breaks the event assertions.
        var list = new SceneObject("ArtList").AddComponent<ListScreen>();
        var home = GameScene.Build(() =>
        {
            listEntered = true;
            ZelUtil.UIFlow.UIFlow.Instance.Enter(list, ZelUtil.UIFlow.OpenMode.Change);
        }, e => opened = e.StaticArtValue.ArtId.AsString);
        h.Step();
        return home;
    }

    private static void clear(params string[] artIds)
    {
        // A grade of 2 is enough to count as cleared; the routing test checks that
        // ClearedLevelCount equals the number of ids passed here. With no ids the table is still
        // saved.
        foreach (var id in artIds) StaticArtService.GetOrCrateStaticArtEntity(id).Grade.AsInt = 2;
        StaticArtService.SaveStaticArtEntity();
    }

    [Theory]
    [InlineData(0, 3, GameFixture.Square)]
    [InlineData(1, 3, GameFixture.Diamond)]
    [InlineData(2, 3, GameFixture.Grid)]
    [InlineData(3, 3, null)]
    // Below the quick-play count, but nothing left to play.
    [InlineData(3, 5, null)]
    public void PlayersBelowTheQuickPlayCountGoStraightToTheNextArtAndOthersToTheList(int cleared, int quickPlay, string? stage)
    {
        game.Load();
        // Arts are cleared in playing order, so the expected stage is the first one left: one
        // cleared leaves Diamond, two leave Grid. Three leave nothing, which leads to the list
        // whether the quick-play count is reached (3) or not (5).
        clear(new[] { GameFixture.Square, GameFixture.Diamond, GameFixture.Grid }.Take(cleared).ToArray());
        GameService.Constant.QuickPlayLevelCount.AsInt = quickPlay;
        Assert.Equal(cleared, StaticArtService.ClearedLevelCount);
        open();
        // Both ways wait a tenth of a second first.
        Assert.Null(opened);
        Assert.False(listEntered);
        var dim = DimmedManager.Instance!;
        // The dim layer is already on before the list is entered, and stays off when the player
        // goes straight to an art.
        Assert.Equal(stage == null, dim.IsEnabled);
        h.StepSeconds(0.15f);
        Assert.Equal(stage, opened);
        Assert.Equal(stage == null, listEntered);
        // The fade from black into the list lets the dim layer go when it ends.
        h.StepSeconds(1f);
        Assert.False(dim.IsEnabled);
        // The finished change to the list is reported with the screen's name.
        Assert.Equal(stage == null ? new[] { "UIFlow{CurrentUI=ArtList,ClearedLevelCount=" + cleared + "}" } : Array.Empty<string>(),
            analytics.Events.Where(e => e.StartsWith("UIFlow{", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1, "InstallOpeningArt{artId=square2}", false)]
    [InlineData(2, "OpeningArt{artId=square2,session=2}", false)]
    [InlineData(3, "OpeningArt{artId=square2,session=3}", true)]
    public void TheLaunchIsReportedWithTheSessionAndTheOpeningArtAndSession3OnlyInTheThirdRun(int session, string openingEvent, bool session3)
    {
        Preferences.SetString(StaticArtService.OPENING_ART_PREFERENCE, GameFixture.Square);
        // Runs session - 1 times, so the Load below opens the wanted session: for session 3 two
        // runs pass first. For session 1 the loop is skipped and the recorder added in the
        // constructor serves.
        for (int run = 1; run < session; run++)
        {
            game.NextRun(load: false);
            // Each start of the program adds its libraries anew.
            Facade.Instance.AddLib(analytics);
        }
        game.Load();
        Assert.Equal(session, TableService.SessionCount);
        open();
        var events = analytics.Events;
        // The order is checked too: the session report comes first and the opening art second. It
        // also shows that the earlier runs recorded nothing.
        Assert.Equal("HomeController{SessionCount=" + session + "}", events[0]);
        Assert.Equal(openingEvent, events[1]);
        Assert.Equal(session3, events.Contains("Session3{ClearedLevelCount=0}"));
        // The prefix test keeps the two names apart: "InstallOpeningArt" does not start with
        // "OpeningArt", so session 1 may hold the first while the second is refused.
        Assert.DoesNotContain(events, e => e.StartsWith(session == 1 ? "OpeningArt" : "InstallOpeningArt", StringComparison.Ordinal));
    }

    [Fact]
    public void ALaunchWithoutAnOpeningArtSendsNoOpeningEventAndAReloadAddsNoSecondScreenReport()
    {
        game.Load();
        clear(GameFixture.Square, GameFixture.Diamond, GameFixture.Grid);
        h.Host.Scenes.Register("Game", () => open());
        h.Host.Scenes.LoadNow("Game");
        h.StepSeconds(0.2f);
        Assert.DoesNotContain(analytics.Events, e => e.Contains("OpeningArt", StringComparison.Ordinal));
        // The scene "Game" made again on the same screen flow: one report per change, not two.
        ZelUtil.UIFlow.UIFlow.Instance.LoadScene("Game");
        h.StepSeconds(0.2f);
        // One report for each of the two loads. A listener added again by the second load would
        // report that change twice and make three.
        Assert.Equal(2, analytics.Events.Count(e => e.StartsWith("UIFlow{CurrentUI=ArtList", StringComparison.Ordinal)));
    }

    [Fact]
    public void APlayerPastQuickPlayLandsInTheScenesOwnLevelList()
    {
        game.Load();
        clear(GameFixture.Square, GameFixture.Diamond, GameFixture.Grid);
        // Without callbacks the scene takes its own routes, so the real list controller has to
        // turn up as the current screen.
        GameScene.Build();
        h.StepSeconds(2f);
        Assert.IsType<StaticArtListController>(ZelUtil.UIFlow.UIFlow.Instance.CurrentUI);
        Assert.False(DimmedManager.Instance!.IsEnabled);
    }

    /// <summary>
    /// Both sizes have the same 9:16 shape, so the same layout has to hold at full and at half
    /// resolution.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void TheLevelListTheSceneOpensHasItsFirstRowInThirdsBelowTheHeader(int width, int height)
    {
        // Every art cleared: the list opens at its top.
        h.SetScreen(width, height);
        game.Load();
        clear(GameFixture.Square, GameFixture.Diamond, GameFixture.Grid);
        h.Host.Scenes.Register("Game", () => GameScene.Build());
        h.Host.Scenes.LoadNow("Game");
        h.StepSeconds(2f);
        var list = Assert.IsType<StaticArtListController>(ZelUtil.UIFlow.UIFlow.Instance.CurrentUI);
        var table = list.stageTable!;
        var row = table.GetRow(1) ?? throw new InvalidOperationException("the first art row is not shown");
        float third = table.RectTransform.Rect.Width / 3f;
        // Y is taken as the rect's lower edge with y growing upwards, so a cell lies under the
        // header when its YMax is not above this value.
        float headerBottom = list.SceneObject.Find("TopBar")!.RectTransform!.WorldRect.Y;
        var cells = row.Cells.Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(3, cells.Count);
        foreach (var cell in cells)
        {
            // The float third argument is a tolerance: a cell may differ from a third of the table
            // by up to one unit.
            Assert.Equal(third, cell.RectTransform!.Rect.Width, 1f);
            var plate = cell.SceneObject.GetComponent<StaticArtCellController>()!.background!.RectTransform.WorldRect;
            Assert.True(plate.YMax <= headerBottom, $"a cell's top {plate.YMax} stands over the header's bottom {headerBottom}");
        }
    }

    private sealed class ListScreen : Component, ZelUtil.UIFlow.IUIFlowObject
    {
        public SceneObject gameObject => SceneObject;
        public void OnOpenedUI(ZelUtil.UIFlow.IUIFlowObject? _fromUI, object? _paramter) { }
        /// <summary>
        /// Answers that nobody needs to wait for the closing, and so leaves the finish callback
        /// uncalled.
        /// </summary>
        public ZelUtil.UIFlow.OnCloseUIResult OnClosedUI(ZelUtil.UIFlow.IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) =>
            ZelUtil.UIFlow.OnCloseUIResult.DoNotWait;
    }

    private sealed class RecordingLib : IAnalyticsLib
    {
        private readonly List<string> events = new();

        /// <summary>
        /// Hands out a copy made under the lock, so a test can go through it while further events
        /// are recorded.
        /// </summary>
        public List<string> Events { get { lock (events) return events.ToList(); } }

        public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count)
        {
            // Gives "Name{key=value,...}" with the pairs in the order the dictionary yields them,
            // so expected strings depend on that order. Null data gives the bare name, and the
            // count is not recorded.
            var text = eventName + (eventData == null ? "" : "{" + string.Join(",", eventData.Select(kv => kv.Key + "=" + kv.Value)) + "}");
            lock (events) events.Add(text);
        }

        public string TermsURL => "";
        public void SetUserConsent(bool isEnabled) { }
    }
}
