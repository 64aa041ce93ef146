/*
 * Runs the whole game scene headless, with real loading and saving of the game's tables in a
 * fixture. Each test starts from three arts already graded 2, adjusts settings and constants, and
 * then enters the scene through enterList, because the list reads them from there on. Screens are
 * reached through the static UI flow, and time passes only when the host is stepped, so each
 * transition is followed by a stretch of steps before its result is checked. Opened web addresses
 * and log messages are collected in the class's own lists instead of leaving the test.
 */
using System.Text.Json;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using ZelDB.Core;
using ZelDB.Variable;
using ZelUtil.ClassInitializer;
using ZelUtil.PublishingUtil;
using ZelUtil.UI;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The scene "Game" as a whole over the three small arts, every one cleared: what its initializer
/// starts and stops, and the review prompt of its level list after a stage.
/// </summary>
public sealed class GameSceneTests : IDisposable
{
    private const string Other = "Other";
    private readonly HeadlessHost h = new();
    /// <summary>
    /// Loading is put off so that the constructor can replace the address launcher first.
    /// </summary>
    private readonly GameFixture game = new(load: false);
    private readonly LogCapture log = new();
    private readonly List<string> opened = new();

    public GameSceneTests()
    {
        // The launcher is static, so from here on each opened address lands in this test's list
        // and no browser starts.
        AddressOpener.Launcher = opened.Add;
        game.Load();
        // A grade of 2 on every art leaves none to play next, which the quick-play test relies on.
        foreach (var id in new[] { GameFixture.Square, GameFixture.Diamond, GameFixture.Grid })
            StaticArtService.GetOrCrateStaticArtEntity(id).Grade.AsInt = 2;
        StaticArtService.SaveStaticArtEntity();
        h.Host.Scenes.Register(GameScenes.Game, () => GameScene.Build());
        h.Host.Scenes.Register(Other, () => new SceneObject("Nothing"));
    }

    public void Dispose()
    {
        // A later test that opens an address without setting its own launcher fails loudly instead
        // of adding to this list.
        AddressOpener.Launcher = _ => throw new InvalidOperationException("no browser in tests");
        RunState.StartNext();
        log.Dispose();
        game.Dispose();
        h.Dispose();
    }

    private StaticArtListController enterList()
    {
        // The two seconds of steps let the scene start its screens and settle on the list; the
        // type check then fails at once if another screen is in front.
        h.Host.Scenes.LoadNow(GameScenes.Game);
        h.StepSeconds(2f);
        return Assert.IsType<StaticArtListController>(Flow.Instance.CurrentUI);
    }

    /// <summary>
    /// Takes an object so that variables of different kinds can be passed; the count itself comes
    /// from their common base.
    /// </summary>
    private static int subscribers(object v) => ((VariableBase)v).SubscriberCount;

    private static int BalanceSubscribers => subscribers(GameService.Goods[GoodsType.StarPoint]);

    [Fact]
    public void LeavingTheSceneStopsEveryScreenItsInitializerStartedAndLeavesNoSubscriptionBehind()
    {
        // These variables outlive the scene and may have other listeners, so the counts before
        // entering serve as the baseline, not zero.
        int badge = subscribers(StaticArtService.NewCompleteDioramaId), balance = BalanceSubscribers;
        enterList();
        // The initializer started the lists, the popups and the stage: each is registered with the flow.
        foreach (var type in new[] { typeof(StaticArtListController), typeof(StaticDioramaListController), typeof(ExitPopup), typeof(ReviewPopup),
                     typeof(SettingPopup), typeof(TutorialPopup), typeof(GameManager) })
            Assert.NotNull(Flow.Instance.GetUI(type));
        Assert.Equal(badge + 1, subscribers(StaticArtService.NewCompleteDioramaId));
        // The level list's balance and the diorama list's own.
        Assert.Equal(balance + 2, BalanceSubscribers);

        // Leaves through the flow, as the game does; the other scene's root and the missing
        // initializer show that the change is complete.
        Flow.Instance.LoadScene(Other);
        h.Step(2);
        Assert.NotNull(h.Host.FindRoot("Nothing"));
        Assert.Null(ClassInitializer.Instance);
        Assert.Equal(badge, subscribers(StaticArtService.NewCompleteDioramaId));
        Assert.Equal(balance, BalanceSubscribers);
        Assert.DoesNotContain(log.Messages(), m => m.Contains("did not Deinitialize", StringComparison.Ordinal));

        // Back in the scene, one subscription again, not two.
        h.Host.Scenes.LoadNow(GameScenes.Game);
        h.StepSeconds(2f);
        Assert.Equal(badge + 1, subscribers(StaticArtService.NewCompleteDioramaId));
    }

    [Theory]
    [InlineData("https://facetra.example.com/review", true)]
    [InlineData("", false)]
    [InlineData("http://facetra.example.com/review", false)]
    public void AReturnFromAStageCountsAndAsksForAReviewThatOpensTheReviewPage(string page, bool opens)
    {
        // With an empty id the list would have no review prompt at all, so this must be set before
        // the list is entered.
        Settings.Set(StaticArtListController.ANDROID_APP_ID_SETTING, "com.example.facetra");
        Settings.Set(LocalStoreReview.PAGE_SETTING, page);
        // A first session of 0 and a count of 1 make the prompt due after a single stage, and a
        // quick-play count of 0 puts the player past quick play.
        GameService.Constant.FirstReviewSession.AsInt = 0;
        GameService.Constant.ShowReviewCount.AsInt = 1;
        GameService.Constant.QuickPlayLevelCount.AsInt = 0;
        var list = enterList();
        var review = list.reviewPopup!;
        Assert.False(review.SceneObject.ActiveSelf);
        // The default handed in is 1 too, so this reading alone does not show a stored count; the
        // 2 after the stage does.
        Assert.Equal(1, TableService.GetProperty("reviewCount", new IntVariable(1))!.AsInt);

        // Into a stage and back through its next button.
        GameManager.Open(new NumberPlayEntity(GameService.Instance.StaticArtOrderTable[0].ValueCache), null, false);
        h.StepSeconds(2.5f);
        var stage = Assert.IsType<GameManager>(Flow.Instance.CurrentUI);
        stage.MoveToStageList();
        h.StepSeconds(2.5f);
        // The same list instance must come back, since the popup held above belongs to it.
        Assert.Same(list, Flow.Instance.CurrentUI);
        Assert.True(review.SceneObject.ActiveInHierarchy, "no review prompt after the stage");
        Assert.Equal(2, TableService.GetProperty("reviewCount", new IntVariable(1))!.AsInt);

        // "Yes, I enjoy it", then "OK" to the review, by the mouse.
        var right = review.SceneObject.FindDeep("RightButton")!.RectTransform!;
        h.Click(right);
        Assert.Equal(ReviewPopup.Mode.Review, review.CurrentMode);
        // A button takes no second tap for half a second.
        h.StepSeconds(0.6f);
        h.Click(right);
        h.Step(5);
        Assert.False(review.SceneObject.ActiveSelf);
        // The review counts as written in all three cases, even when no page could be opened.
        Assert.True(TableService.GetProperty("isWriteReview", new BoolVariable(false))!.AsBool);
        // Each line of the file is a JSON object whose first property names the step. Both steps
        // are recorded whatever the page is.
        var lines = File.ReadAllLines(Path.Combine(DataPaths.PersistentDataPath, LocalStoreReview.FILE_NAME));
        Assert.Equal(new[] { "request", "launch" }, lines.Select(l => JsonDocument.Parse(l).RootElement.EnumerateObject().First().Name));
        // Only the https page reaches the launcher; the http and the empty one must leave the list
        // empty.
        Assert.Equal(opens ? new[] { page } : Array.Empty<string>(), opened);
        if (page.Length == 0) Assert.Contains(log.Messages(), m => m.Contains("no review page", StringComparison.Ordinal));
    }

    // Within the quick-play count, every art done: the stage's next has nothing to open and goes
    // back to the list, without the interstitial gate of players past quick play.
    [Fact]
    public void QuickPlayWithNoNextPlayableArtReturnsToTheArtList()
    {
        // Five is more than the three cleared arts, so the player still counts as being in quick
        // play.
        GameService.Constant.QuickPlayLevelCount.AsInt = 5;
        var analytics = new RecordingAnalytics();
        ZelUtil.Analytics.Analytics.Instance.AddLib(analytics);
        var list = enterList();
        // Makes sure of the precondition: with a playable art left, the stage would have somewhere
        // else to go.
        Assert.Null(StaticArtService.GetNextPlayableArtOrder());

        GameManager.Open(new NumberPlayEntity(GameService.Instance.StaticArtOrderTable[0].ValueCache), null, false);
        h.StepSeconds(2.5f);
        var stage = Assert.IsType<GameManager>(Flow.Instance.CurrentUI);
        stage.MoveToStageList();
        h.StepSeconds(2.5f);

        Assert.Same(list, Flow.Instance.CurrentUI);
        Assert.False(stage.SceneObject.ActiveSelf);
        // Being back on the list is not enough: the stage must also be hidden, have let go of its
        // play state and have lifted the dimming.
        Assert.Null(stage.NumberPlayEntity);
        Assert.False(DimmedManager.Instance!.IsEnabled);
        Assert.DoesNotContain(analytics.Events, e => e.StartsWith("FirstOpenAdsPass", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAStoreAppIdTheListGoesWithoutItsReviewPrompt()
    {
        // Emptied before the list is entered, because the list decides during its set-up whether
        // it gets a prompt.
        Settings.Set(StaticArtListController.ANDROID_APP_ID_SETTING, "");
        var list = enterList();
        Assert.Null(list.reviewPopup);
        // The log has to name the missing setting, so that a build without it can be diagnosed.
        Assert.Contains(log.Messages(), m => m.Contains(StaticArtListController.ANDROID_APP_ID_SETTING, StringComparison.Ordinal));
    }
}
