/*
 * Drives the UI flow through a headless host and checks which screens are on its stack, which are
 * shown, what each was told, and what was logged. Fake screens record their open and close calls
 * in Calls, and each one's CloseAnswer decides whether a change finishes at once or stays under
 * way until the test calls Done. The usual path is to make screens with the helper, move with
 * Enter, Back, Replace or BackTo, then compare the stack, the recorded calls and the event list.
 * xUnit builds a new instance for each test, so the host, the log capture and the event list start
 * afresh.
 */
using Engine;
using ZelUtil.ClassInitializer;
using ZelUtil.UIFlow;

namespace ZelLib.Tests.UI;

public class UIFlowTests : IDisposable
{
    private readonly HeadlessHost h = new();
    private readonly LogCapture log = new();
    private readonly List<string> events = new();
    /// <summary>
    /// Looked up at each use instead of being stored. The host is a field initializer, so it exists
    /// before the constructor body first asks for the instance.
    /// </summary>
    private UIFlow Flow => UIFlow.Instance;

    /// <summary>
    /// Both events write to one list, so a test can check their order as well as their number: one
    /// finished change gives "start" and then "finish".
    /// </summary>
    public UIFlowTests()
    {
        Flow.OnStartChangeUI += () => events.Add("start");
        Flow.OnFinishChangeUI += () => events.Add("finish");
    }

    public void Dispose()
    {
        log.Dispose();
        h.Dispose();
    }

    /// <summary>
    /// The answer is set before Initialize, and the screen is not opened here. After this call the
    /// flow can find it by its type or by its object name, which the tests rely on when they pass
    /// no instance.
    /// </summary>
    private T screen<T>(string name, OnCloseUIResult answer = OnCloseUIResult.DoNotWait) where T : FakeScreen, new()
    {
        var s = new SceneObject(name).AddComponent<T>();
        s.CloseAnswer = answer;
        s.Initialize();
        return s;
    }

    /// <summary>
    /// The flow logs under two spellings of its prefix, and the comparison tells upper from lower
    /// case, so both are accepted. Messages keep their order, which lets tests pick a line with [1]
    /// or [^1].
    /// </summary>
    private string[] flowLines() => log.Messages().Where(m => m.StartsWith("[UIFLOW]") || m.StartsWith("[UIFlow]")).ToArray();

    /// <summary>
    /// Names come in the order of the stack, bottom first: entering A and then B gives "A", "B".
    /// </summary>
    private string[] stackNames() => Flow.Stack.Select(e => e.UI.gameObject.Name).ToArray();

    [Fact]
    public void EnteringOnAnEmptyStackOpensAtOnceAndRaisesBothEvents()
    {
        var a = screen<ScreenA>("A");
        Flow.Enter(a, OpenMode.Change, "p");
        Assert.Equal(new[] { "A" }, stackNames());
        Assert.Equal(new[] { "opened from none with p" }, a.Calls);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "start", "finish" }, events);
        Assert.False(Flow.IsMoving);
        // The stack number in the line is the count before the push, so the first screen logs 0
        // and a second one, opened over it, logs 1.
        Assert.Equal(new[] { "[UIFLOW] OPEN A(mode:Changestack:0, Param : p)" }, flowLines());
    }

    [Fact]
    public void ChangingOverAScreenThatDoesNotWaitHidesItAndKeepsItOnTheStack()
    {
        var a = screen<ScreenA>("A");
        var b = screen<ScreenB>("B");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter<ScreenB>(OpenMode.Change, "q");
        // Change hides the screen underneath but leaves its entry in place, so a later Back can
        // return to it. The one parameter "q" reaches both sides: A hears it on closing and B on
        // opening.
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "A", "B" }, stackNames());
        Assert.Equal("closed to B with q", a.Calls[1]);
        Assert.Equal(new[] { "opened from A with q" }, b.Calls);
        Assert.False(Flow.IsMoving);
        Assert.Equal("[UIFLOW] OPEN B(mode:Changestack:1, Param : q)", flowLines()[1]);
    }

    /// <summary>
    /// A screen that answers WaitForFinishCallback stops the change halfway: it stays visible, the
    /// next screen is neither opened nor pushed, and IsMoving stays true until Done is called.
    /// </summary>
    [Fact]
    public void AClosingScreenThatWaitsHoldsTheFlowUntilItCallsBackOnce()
    {
        var a = screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        var b = screen<ScreenB>("B");
        var c = screen<ScreenC>("C");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        Assert.True(Flow.IsMoving);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Empty(b.Calls);
        // Both moves arrive while A is still closing. They are logged and dropped as far as the
        // stack shows: after Done it holds A and B, with no C on it and nothing taken off.
        Flow.Enter(c, OpenMode.Overlap);
        Flow.Back(CloseMode.Disable);
        Assert.Contains("[UIFLOW] Failed OPEN C because closing other UI, and Reservation, Param : null", flowLines());
        Assert.Contains("[UIFLOW] Failed Back because closing other UI, and Reservation, Param : null", flowLines());
        Assert.Equal(new[] { "A" }, stackNames());

        a.Done!();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "A", "B" }, stackNames());
        Assert.Equal(new[] { "opened from A with null" }, b.Calls);
        Assert.False(Flow.IsMoving);
        // A second call of the same callback does nothing more.
        a.Done!();
        Assert.Equal(new[] { "A", "B" }, stackNames());
        Assert.Single(b.Calls);
        // The two pairs belong to the openings of A and B. The refused Enter and Back and the
        // second Done added no event.
        Assert.Equal(new[] { "start", "finish", "start", "finish" }, events);
    }

    [Fact]
    public void AScreenThatShowsTheNextAtOnceStillHoldsTheFlowUntilItsOwnEnd()
    {
        // With this answer B opens before A has finished, so both screens are shown for a while. B
        // being open does not mean the flow is free: IsMoving stays true until A calls Done, and
        // only then is A hidden.
        var a = screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallbackAndFastDisplayNext);
        var b = screen<ScreenB>("B");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        Assert.Equal(new[] { "opened from A with null" }, b.Calls);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(Flow.IsMoving);
        a.Done!();
        a.Done!();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(Flow.IsMoving);
        Assert.Equal(new[] { "A", "B" }, stackNames());
    }

    /// <summary>
    /// Each stack entry keeps the parameter it was opened with. Going back hands the Back parameter
    /// to the screen that closes, while the screen below is opened again with its own: C hears
    /// "back-param" and B hears "b-param".
    /// </summary>
    [Fact]
    public void GoingBackFromAnOverlapLeavesTheScreenUnderShownAndReopensItWithItsOwnParameter()
    {
        var a = screen<ScreenA>("A");
        var b = screen<ScreenB>("B");
        var c = screen<ScreenC>("C");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change, "b-param");
        Flow.Enter(c, OpenMode.Overlap, "c-param");
        Assert.True(b.SceneObject.ActiveSelf);
        Flow.Back(CloseMode.Disable, "back-param");
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "A", "B" }, stackNames());
        Assert.Equal("closed to B with back-param", c.Calls[^1]);
        Assert.Equal("opened from C with b-param", b.Calls[^1]);
        // Back also logs the count before its change: A, B and C were on the stack, hence 3.
        Assert.Equal("[UIFLOW] Back C(mode:Overlapstack:3, Param : back-param)", flowLines()[^1]);

        // B had been opened with Change, which hid A, so this step has to show A again. A was
        // entered without a parameter and therefore hears null.
        Flow.Back(CloseMode.Disable);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal("opened from B with null", a.Calls[^1]);
    }

    [Fact]
    public void ReplacingDestroysTheTopPushesTheNewScreenAndNeverHidesTheOneUnder()
    {
        var a = screen<ScreenA>("A");
        var b = screen<ScreenB>("B");
        var d = screen<ScreenD>("D");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Overlap);
        // Replace takes separate parameters for its two sides: B closes with "close" and D opens
        // with "open". OpenMode.Change would hide the screen below in a plain Enter, but here it
        // acts on B, the one being replaced, so A stays visible.
        Flow.Replace<ScreenD>(OpenMode.Change, CloseMode.Destroy, "open", "close");
        Assert.Equal(new[] { "A", "D" }, stackNames());
        Assert.Equal("closed to D with close", b.Calls[^1]);
        Assert.Equal(new[] { "opened from B with open" }, d.Calls);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal("[UIFLOW] Replace D(mode:Changestack:2), OpenParam : open,CloseParam : close", flowLines()[^1]);
        // The host runs one step before the destruction is checked.
        h.Step();
        Assert.True(b.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ABusyFlowRefusesAReplaceWithAWarning()
    {
        var a = screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        var b = screen<ScreenB>("B");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        // A is still closing, so B is not on the stack yet and the line reports a count of 1.
        // Unlike the assertions on a refused Enter or Back, this one also pins the level, Warning.
        Flow.Replace(b, OpenMode.Overlap, CloseMode.None, 1, 2);
        Assert.Contains("[UIFLOW] Failed Replace B(mode:Overlapstack:1) Wating, OpenParam : 1,CloseParam : 2", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void LoadingASceneClearsTheFlowStopsTheOldSceneAndHandsTheParameterToTheNextBaseScreen()
    {
        ScreenB? home = null;
        // Registering only stores the builder. It runs when the scene is loaded, which is why home
        // stays null until the step after LoadScene.
        h.Host.Scenes.Register("Game", () =>
        {
            home = new SceneObject("Home").AddComponent<ScreenB>();
            home.IsBase = true;
            var ci = new SceneObject("ClassInitializer").AddComponent<ClassInitializer>();
            ci.initObjects.Add(new ClassInitializerObjectInfo(home.SceneObject, 0));
        });
        h.Host.Scenes.Register("Splash", () =>
        {
            var splash = new SceneObject("Splash").AddComponent<ScreenA>();
            splash.IsBase = true;
            splash.BackKey = () => { };
            var ci = new SceneObject("ClassInitializer").AddComponent<ClassInitializer>();
            ci.initObjects.Add(new ClassInitializerObjectInfo(splash.SceneObject, 0));
        });
        h.Host.Scenes.LoadNow("Splash");
        var splash = Flow.GetUI<ScreenA>();
        Assert.Equal(new[] { "Splash" }, stackNames());
        Assert.NotNull(Flow.BackAction);

        // The old scene is taken down inside this call: the stack, the back action and the
        // ClassInitializer instance are gone and the splash screen has heard "deinit" before the
        // host steps. The new scene is built in the step that follows, and its base screen
        // receives "from splash".
        Flow.LoadScene("Game", "from splash");
        Assert.Empty(Flow.Stack);
        Assert.Null(Flow.BackAction);
        Assert.Null(ClassInitializer.Instance);
        Assert.Contains("deinit", splash.Calls);
        Assert.Throws<KeyNotFoundException>(() => Flow.GetUI<ScreenA>());
        h.Step();
        Assert.NotNull(home);
        Assert.Equal(new[] { "opened from none with from splash" }, home!.Calls);
        Assert.Equal(new[] { "Home" }, stackNames());
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("did not Deinitialize"));

        // The carried parameter is used once.
        var later = screen<ScreenC>("Later");
        // Had the parameter from LoadScene been kept, this base screen could have received "from
        // splash" again. It gets "own", and it is told that it was opened from Home.
        Flow.SetBase(later, OpenMode.Overlap, "own");
        Assert.Equal("opened from Home with own", later.Calls[^1]);
    }

    [Fact]
    public void GoingBackToAScreenClosesTheOnesAboveItAndThenCallsBack()
    {
        var a = screen<ScreenA>("A");
        var b = screen<ScreenB>("B");
        var c = screen<ScreenC>("C");
        int called = 0;
        Flow.Enter(a, OpenMode.Change);
        // A is already on top, so there is nothing to close, yet the callback still runs, and
        // before BackTo returns. The second call below closes C and then B, again without a step
        // of the host, because neither screen waits.
        Flow.BackTo(a, () => called++);
        Assert.Equal(1, called);
        Assert.Equal(new[] { "A" }, stackNames());

        Flow.Enter(b, OpenMode.Change);
        Flow.Enter(c, OpenMode.Overlap);
        Flow.BackTo<ScreenA>(() => called++);
        Assert.Equal(2, called);
        Assert.Equal(new[] { "A" }, stackNames());
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void GoingBackToAScreenWaitsForAClosingScreenBetweenSteps()
    {
        var a = screen<ScreenA>("A");
        var b = screen<ScreenB>("B");
        var c = screen<ScreenC>("C");
        bool called = false;
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        Flow.Enter(c, OpenMode.Change);
        // The answer is changed only now, after B has already closed once to make room for C. C
        // still closes at once, so BackTo gets as far as B and stops there.
        b.CloseAnswer = OnCloseUIResult.WaitForFinishCallback;
        Flow.BackTo(a, () => called = true);
        Assert.Equal(new[] { "A", "B" }, stackNames());
        Assert.True(Flow.IsMoving);
        // Time alone does not move the flow on: half a second passes and B still holds it. After
        // Done the test runs another 0.2 seconds of frames before it expects the callback.
        h.StepSeconds(0.5f);
        Assert.False(called);
        b.Done!();
        h.StepSeconds(0.2f);
        Assert.True(called);
        Assert.Equal(new[] { "A" }, stackNames());
    }

    [Fact]
    public void GoingBackToAScreenThatIsNotOpenWarnsAndClosesNothing()
    {
        var a = screen<ScreenA>("A");
        var b = screen<ScreenB>("B");
        var c = screen<ScreenC>("C");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        bool called = false;
        // C is initialized and so known to the flow, but it is not on the stack. The target is
        // looked for before anything closes; otherwise A and B would be lost on the way to a
        // screen that cannot be reached.
        Flow.BackTo(c, () => called = true);
        Assert.False(called);
        Assert.Equal(new[] { "A", "B" }, stackNames());
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[UIFlow] BackTo C"));
    }

    /// <summary>
    /// The running count shows which taps got through: 1 for the open screen, still 1 when switched
    /// off or under a message, 2 with the canvas hidden, 3 once the message is destroyed, and still
    /// 3 during and after the change to B.
    /// </summary>
    [Fact]
    public void TheBackKeyRunsTheOpenScreensActionUnlessTheFlowIsBusyOrItIsSwitchedOff()
    {
        int backs = 0;
        var a = screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        a.BackKey = () => backs++;
        var b = screen<ScreenB>("B");
        Flow.Enter(a, OpenMode.Change);
        h.TapKey(Key.Escape);
        Assert.Equal(1, backs);
        Assert.Contains("[UIFlow] Touched BackKey", flowLines());

        Flow.IsEnableBackKeyFunc = () => false;
        h.TapKey(Key.Escape);
        Assert.Equal(1, backs);
        Flow.IsEnableBackKeyFunc = null;

        // A message over the screen is answered by its own buttons, however it goes away.
        var canvas = Engine.UI.UiBuilder.Canvas("Canvas", 0).SceneObject;
        var popup = ZelUtil.UI.CommonPopupBuilder.Build(canvas);
        popup.Confirm("Saved?", "OK", popup.Close);
        popup.Open();
        h.TapKey(Key.Escape);
        Assert.Equal(1, backs);
        Assert.Contains("[UIFlow] BackKey waits for the message on screen", flowLines());
        // Hiding the canvas takes the message off the screen without closing it, so the key works
        // again. Showing the canvas brings the message back, and it blocks the key once more.
        canvas.SetActive(false);
        h.TapKey(Key.Escape);
        Assert.Equal(2, backs);
        canvas.SetActive(true);
        h.TapKey(Key.Escape);
        Assert.Equal(2, backs);
        popup.SceneObject.Destroy();
        h.Step();
        h.TapKey(Key.Escape);
        Assert.Equal(3, backs);

        Flow.Enter(b, OpenMode.Change);
        h.TapKey(Key.Escape);
        Assert.Equal(3, backs);
        a.Done!();
        // B set no action of its own, and the opening cleared A's.
        h.TapKey(Key.Escape);
        Assert.Equal(3, backs);
        Assert.Null(Flow.BackAction);
    }

    // A transition that changes screens at its black: the back key waits for the change, so an
    // overlay opened by it cannot be what the change replaces; a cancelled transition holds nothing.
    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.7f)]
    public void TheBackKeyWaitsWhileATransitionIsOnItsWayToChangeScreens(float pressedAfter)
    {
        var backs = new List<string>();
        var a = screen<ScreenA>("A");
        a.BackKey = () => backs.Add("A");
        var b = screen<ScreenB>("B");
        b.BackKey = () => backs.Add("B");
        Flow.Enter(a, OpenMode.Change);
        var dim = ZelUtil.UI.DimmedLayerBuilder.Build();
        // Replace is handed over as the action at black, so it has not run when the key is
        // pressed. Both times fall before the change, and the further second lets it finish.
        dim.PlayTransitionTween(() => Flow.Replace(b, OpenMode.Change, CloseMode.Disable));
        h.StepSeconds(pressedAfter);
        h.TapKey(Key.Escape);
        Assert.Empty(backs);
        Assert.True(UIFlow.IsChangePending);
        Assert.Contains("[UIFlow] BackKey waits for the change of screens under way", flowLines());
        h.StepSeconds(1f);
        Assert.Equal(new[] { "B" }, stackNames());
        Assert.False(UIFlow.IsChangePending);
        h.TapKey(Key.Escape);
        Assert.Equal(new[] { "B" }, backs);

        // The cancelled action must not run and must not leave a change pending. The last
        // assertion covers both: "never" is missing from the list, and the key reaches B a second
        // time.
        dim.PlayTransitionTween(() => backs.Add("never"));
        h.StepSeconds(0.2f);
        ZelUtil.Tween.ZelTween.CancelAll();
        h.Step(4);
        h.TapKey(Key.Escape);
        Assert.Equal(new[] { "B", "B" }, backs);
    }

    [Fact]
    public void UnknownScreensAreRefusedWithTheirNames()
    {
        // The two lookups fail with different texts: by type the message has the flow's prefix and
        // the full type name, by name it has only the name.
        var e1 = Assert.Throws<InvalidOperationException>(() => Flow.Enter<ScreenD>(OpenMode.Change));
        Assert.Equal("[UIFLOW] not found object " + typeof(ScreenD).FullName, e1.Message);
        var e2 = Assert.Throws<InvalidOperationException>(() => Flow.Enter("Nowhere", OpenMode.Change));
        Assert.Equal("not found object Nowhere", e2.Message);
        var a = screen<ScreenA>("A");
        Flow.Enter("A", OpenMode.Change, 3);
        Assert.Equal(new[] { "opened from none with 3" }, a.Calls);
    }

    [Fact]
    public void AOnceCallbackWaitsForTheChangeUnderWayAndRunsAtOnceWhenIdle()
    {
        var a = screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        var b = screen<ScreenB>("B");
        var order = new List<string>();
        Flow.SubscribeOnceOnFinishedChangeUI(() => order.Add("idle"));
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        // There is one place for a callback during a change, so the second subscription pushes out
        // the first: "kept" runs when A is done and "replaced" does not.
        Flow.SubscribeOnceOnFinishedChangeUI(() => order.Add("replaced"));
        Flow.SubscribeOnceOnFinishedChangeUI(() => order.Add("kept"));
        a.Done!();
        Assert.Equal(new[] { "idle", "kept" }, order);
    }

    [Fact]
    public void SeveralMovesGoThroughTogetherInsideAMultiMove()
    {
        var a = screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        var b = screen<ScreenB>("B");
        var c = screen<ScreenC>("C");
        Flow.Enter(a, OpenMode.Change);
        // Inside MultiMove a closing screen does not cause the next move to be refused. B has to
        // wait for A, while C overlaps and is pushed at once, so the stack follows the order of
        // completion and not of the calls: A, C, then B.
        Flow.MultiMove(() =>
        {
            Flow.Enter(b, OpenMode.Change);
            Flow.Enter(c, OpenMode.Overlap);
        });
        Assert.Equal(new[] { "A", "C" }, stackNames());
        a.Done!();
        Assert.Equal(new[] { "A", "C", "B" }, stackNames());
    }
}
