/*
 * Opens the settings popup over a running stage and checks its switches, its privacy choices, its
 * ways out and how it takes rapid clicks. Most tests go through openStage, which builds the lists
 * and the stage, makes the level list the base screen and opens the square art;
 * openStageThenSettings adds the popup on top. UIFlow.CurrentUI then tells which screen is in
 * front. Saved values go through GameService and TableService, and fx.NextRun starts a new run to
 * prove they were stored. Screen changes take time, so the tests step frames before they look.
 */
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using TestSupport;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Tests.NumberGame;

/// <summary>The stage's settings popup over a stage of the square art, entered from the level list.</summary>
public sealed class SettingPopupTests : IDisposable
{
    private readonly GameFixture fx = new();
    private readonly UiTestKit kit = new();
    private ListScenePieces pieces = null!;
    private GameManager stage = null!;
    /// <summary>
    /// Set by openStage, like the stage and the lists; a test that builds its own stage leaves this
    /// null.
    /// </summary>
    private SettingPopup popup = null!;

    public void Dispose()
    {
        kit.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// The parameter fx hides the fixture field of the same name in here.
    /// </summary>
    private static void setPrefs(string bgm, string fx, string haptic) => GameService.Prefs.SaveValue(get =>
    {
        get(PrefsType.Bgm).AsString = bgm;
        get(PrefsType.Fx).AsString = fx;
        get(PrefsType.Haptic).AsString = haptic;
    }, null);

    /// <summary>
    /// In the order music, effects, haptic, which the expected arrays must follow.
    /// </summary>
    private static string[] prefs() => new[] { PrefsType.Bgm, PrefsType.Fx, PrefsType.Haptic }.Select(p => GameService.Prefs[p].AsString).ToArray();

    /// <summary>
    /// Preferences and consent answers a test wants the popup to show are saved before this call.
    /// </summary>
    private void openStageThenSettings(bool fromDioramaList = false)
    {
        openStage(fromDioramaList);
        stage.OpenSetting();
        kit.H.Step(2);
        Assert.Same(popup, UIFlow.Instance.CurrentUI);
    }

    private void openStage(bool fromDioramaList = false)
    {
        // The lists come first: the stage is built into their Space, and the level list must be
        // the base before the stage opens over it.
        pieces = new ListScenePieces();
        pieces.Initialize();
        stage = NumberGameBuilder.Build(pieces.Space);
        popup = stage.settingPopup!;
        UIFlow.Instance.SetBase(pieces.ArtList, OpenMode.Change);
        kit.H.Step(2);
        // Past the tutorial levels and their tips, so no demonstration holds the dim layer.
        StaticArtService.ClearedLevelCount = 3;
        Engine.Preferences.SetInt(GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE, 1);
        // The second argument is the screen the stage returns to; with null it goes back to the
        // level list.
        GameManager.Open(new NumberPlayEntity(StaticArtService.LoadFacetraValueOnResource(GameFixture.Square)), fromDioramaList ? pieces.DioramaList : null, false);
        // Lets the opening transition finish; until then the stage may not be the current screen.
        kit.H.StepSeconds(2.5f);
        Assert.Same(stage, UIFlow.Instance.CurrentUI);
    }

    [Fact]
    public void TheSwitchesShowTheSavedPreferencesAndATapSavesOnlyItsOwnAtOnce()
    {
        setPrefs("false", "true", "true");
        openStageThenSettings();
        Assert.Equal((false, true, true), (popup.bgmButton!.IsSelect.AsBool, popup.fxButton!.IsSelect.AsBool, popup.vibrationButton!.IsSelect.AsBool));
        // Showing the saved values must not write them back changed.
        Assert.Equal(new[] { "false", "true", "true" }, prefs());

        kit.Click(popup.fxButton.targetButton!.RectTransform);
        kit.H.Step();
        Assert.Equal(new[] { "false", "false", "true" }, prefs());
        kit.Click(popup.bgmButton.targetButton!.RectTransform);
        kit.Click(popup.vibrationButton.targetButton!.RectTransform);
        kit.H.Step();
        Assert.Equal(new[] { "true", "false", "false" }, prefs());

        // Saved at the tap: a new game service reads them back.
        fx.NextRun();
        Assert.Equal(new[] { "true", "false", "false" }, prefs());
    }

    // The choice the consent popup says can be changed at any time: from the settings, on its
    // option layer with the saved answers, saved and pushed as at the first start.
    [Fact]
    public void PrivacyOpensTheConsentChoicesWithTheSavedAnswersAndSavesAndPushesTheNewOnes()
    {
        var adsConsent = new List<bool>();
        // Set before the stage is built, so the list catches each answer pushed from then on.
        ZelUtil.UI.GdprPopup.AdsSetUserConsent = adsConsent.Add;
        // "iaan" holds the analytics answer and "iaad" the ads answer. They start out different,
        // so a mix-up of the two would show in the switches below.
        ZelDB.Core.TableService.GetProperty("iaan", new ZelDB.Variable.IntVariable(0))!.AsInt = ZelUtil.UI.GdprPopup.GDPR_STATE_YES;
        ZelDB.Core.TableService.GetProperty("iaad", new ZelDB.Variable.IntVariable(0))!.AsInt = ZelUtil.UI.GdprPopup.GDPR_STATE_NO;
        openStageThenSettings();
        Assert.True(popup.privacyButton!.ActiveSelf);
        Assert.Equal("Privacy", popup.privacyLabel!.Value);
        var privacy = popup.privacyPopup!;
        Assert.False(privacy.SceneObject.ActiveSelf);

        kit.Click(popup.privacyButton.GetComponent<Button>()!.RectTransform);
        kit.H.Step(2);
        Assert.True(privacy.SceneObject.ActiveInHierarchy);
        Assert.Equal(ZelUtil.UI.GdprPopup.Mode.Option, privacy.CurrentMode);
        Assert.True(privacy.analyticsSettingButton!.IsSelect.AsBool);
        Assert.False(privacy.adsSettingButton!.IsSelect.AsBool);
        // Exactly one push so far, the saved refusal for ads.
        Assert.Equal(new[] { false }, adsConsent);

        kit.ClickAfterLayout(privacy.adsSettingButton);
        kit.ClickAfterLayout(privacy.analyticsSettingButton);
        // Both switches are now reversed, yet this only moves the popup on to its warning;
        // ApplySetting is the step that saves and pushes.
        privacy.CheckSetting();
        Assert.Equal(ZelUtil.UI.GdprPopup.Mode.Warning, privacy.CurrentMode);
        // Toggled, not yet confirmed: the answers given still hold.
        Assert.Equal(new[] { false }, adsConsent);
        // 1 is yes and 2 is no, as set at the start of the test. The properties exist by now, so
        // no default is passed.
        Assert.Equal((1, 2), (ZelDB.Core.TableService.GetProperty("iaan", null)!.AsInt, ZelDB.Core.TableService.GetProperty("iaad", null)!.AsInt));
        privacy.ApplySetting();
        Assert.False(privacy.SceneObject.ActiveSelf);
        // The last push counts, however many ApplySetting makes.
        Assert.True(adsConsent[^1]);
        Assert.False(ZelUtil.Analytics.Analytics.Instance.IsWaitingForConsent);
        // The settings stay under it.
        Assert.Same(popup, UIFlow.Instance.CurrentUI);

        fx.NextRun();
        // The pair has swapped from (1, 2) to (2, 1) and outlives the run.
        Assert.Equal((2, 1), (ZelDB.Core.TableService.GetProperty("iaan", null)!.AsInt, ZelDB.Core.TableService.GetProperty("iaad", null)!.AsInt));
    }

    [Fact]
    public void TheBackKeyOpensTheExitPopup()
    {
        openStageThenSettings();
        kit.H.TapKey(Engine.Key.Escape);
        kit.H.Step();
        Assert.IsType<ExitPopup>(UIFlow.Instance.CurrentUI);
    }

    [Fact]
    public void BackToTheListFadesThroughBlackToTheLevelList()
    {
        openStageThenSettings();
        popup.MoveToList();
        kit.H.Step();
        // One frame in, the settings have already given way to the stage, which stays current
        // while the screen fades.
        Assert.Same(stage, UIFlow.Instance.CurrentUI);
        kit.H.StepSeconds(2.5f);
        Assert.Same(pieces.ArtList, UIFlow.Instance.CurrentUI);
        Assert.False(popup.SceneObject.ActiveSelf);
        // A dim layer left enabled would go on covering the list.
        Assert.False(DimmedManager.Instance!.IsEnabled);
    }

    [Fact]
    public void RestartPlaysTheSameArtAfreshAndKeepsTheScreenTheStageReturnsTo()
    {
        // Entered with the diorama list, not the default, so a restart that forgot the return
        // screen would be noticed.
        openStageThenSettings(fromDioramaList: true);
        var before = stage.NumberPlayEntity!;
        before.AddLine(0, 1);
        var next = stage.NextUI;
        Assert.Same(pieces.DioramaList, next);
        popup.RestartGame();
        kit.H.StepSeconds(2.5f);
        Assert.Same(stage, UIFlow.Instance.CurrentUI);
        var after = stage.NumberPlayEntity!;
        // A restart brings a new entity of the same art, so the line added to the old one stays
        // behind with it.
        Assert.NotSame(before, after);
        Assert.Equal(GameFixture.Square, after.StaticArtValue.ArtId.AsString);
        Assert.Same(next, stage.NextUI);
    }

    [Fact]
    public void TheTipsOpenOverTheStage()
    {
        openStageThenSettings();
        popup.OpenTutorial();
        kit.H.Step(2);
        // The tips take the settings' place as current screen, and the popup goes inactive.
        Assert.Same(stage.tutorialPopup, UIFlow.Instance.CurrentUI);
        Assert.True(stage.tutorialPopup.SceneObject.ActiveSelf);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    // The game's lists, and a developer screen's bare stage (no list there: its button is not shown).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCogOpensWorkingSettingsWhereverTheStageIsShown(bool gameLists)
    {
        // Needed in both cases, so it is set before the branch.
        StaticArtService.ClearedLevelCount = 3;
        Engine.Preferences.SetInt(GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE, 1);
        var art = StaticArtService.LoadFacetraValueOnResource(GameFixture.Square);
        if (gameLists)
        {
            pieces = new ListScenePieces();
            pieces.Initialize();
            stage = NumberGameBuilder.Build(pieces.Space);
            UIFlow.Instance.SetBase(pieces.ArtList, OpenMode.Change);
            kit.H.Step(2);
            GameManager.Open(new NumberPlayEntity(art), null, false);
            kit.H.StepSeconds(2.5f);
        }
        else stage = BoardScene.BuildScreen(art, NumberGameBuilder.BoardSize);
        // The bare stage has no list to return to, hence null.
        StageSettingsRound.Play(kit.H, stage, gameLists ? pieces.ArtList : null);
    }

    // The cog double-clicked, its clicks each a press and a release between two frames: the second
    // lands on the settings' dim the first brought up, and goes nowhere. A tap there a second later
    // closes the settings through their dim.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(20)]
    public void ADoubleClickOnTheCogOpensTheSettingsAndATapThereASecondLaterClosesThem(int framesBetween)
    {
        openStage();
        // The opening dim must be gone first, or it would take the click meant for the cog. The
        // pattern also holds when there is no DimmedManager.
        Assert.True(kit.H.StepUntil(() => DimmedManager.Instance is not { dimmedCount: > 0 }), "the stage keeps holding touches");
        var cog = kit.Screen(stage.SceneObject.FindDeep("SettingButton")!.RectTransform!);
        quickClick(cog);
        // At least one frame passes between the clicks, so the cases give 1, 4, 7, 13 and 21
        // frames.
        kit.H.Step(1 + framesBetween);
        // Same point as before: the place is measured once, while the cog is still uncovered.
        quickClick(cog);
        kit.H.StepSeconds(1f);
        Assert.Same(popup, UIFlow.Instance.CurrentUI);
        Assert.True(popup.SceneObject.ActiveInHierarchy);

        kit.H.Click(cog);
        // Waits for both signs of closing, since the stage may become current before the popup
        // goes inactive.
        Assert.True(kit.H.StepUntil(() => ReferenceEquals(UIFlow.Instance.CurrentUI, stage) && !popup.SceneObject.ActiveSelf), "a tap on the dim a second later left the settings open");
    }

    // Three clicks at the cog's place, a frame between each press and its release, 0.22 or 0.27 s
    // apart, one burst: on the cog the first opens the settings and the rest go nowhere; on the
    // settings' dim there the first closes them and the rest reach no cog beneath.
    [Theory]
    [InlineData(false, 13)]
    [InlineData(false, 16)]
    [InlineData(true, 13)]
    [InlineData(true, 16)]
    public void ATripleClickAtTheCogOpensOrClosesTheSettingsOnce(bool settingsOpen, int framesApart)
    {
        openStage();
        Assert.True(kit.H.StepUntil(() => DimmedManager.Instance is not { dimmedCount: > 0 }), "the stage keeps holding touches");
        var cog = kit.Screen(stage.SceneObject.FindDeep("SettingButton")!.RectTransform!);
        if (settingsOpen)
        {
            kit.H.Click(cog);
            // A full second keeps this opening click out of the burst that follows.
            kit.H.StepSeconds(1f);
            Assert.Same(popup, UIFlow.Instance.CurrentUI);
        }
        kit.H.Burst(cog, 3, framesApart);
        kit.H.StepSeconds(1f);
        // An odd number of clicks would also end right if each one toggled the settings only when
        // all three counted; the burst must act as a single click, so the state flips once from
        // where it began.
        if (settingsOpen)
        {
            Assert.Same(stage, UIFlow.Instance.CurrentUI);
            Assert.False(popup.SceneObject.ActiveSelf);
        }
        else
        {
            Assert.Same(popup, UIFlow.Instance.CurrentUI);
            Assert.True(popup.SceneObject.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// Press and release are both queued before a frame runs, so the caller has to step the host
    /// for the click to be handled.
    /// </summary>
    private void quickClick(System.Numerics.Vector2 at)
    {
        kit.H.Input.MoveMouse(at.X, at.Y);
        kit.H.Input.Press();
        kit.H.Input.Release();
    }
}
