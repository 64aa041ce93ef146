using Engine;
using ZelUtil.ClassInitializer;
using ZelUtil.UIFlow;

namespace ZelLib.Tests.UI;

public class UIFlowTests : IDisposable
{
    private readonly HeadlessHost h = new();
    private readonly LogCapture log = new();
    private readonly List<string> events = new();
    private UIFlow Flow => UIFlow.Instance;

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

    private T Screen<T>(string name, OnCloseUIResult answer = OnCloseUIResult.DoNotWait) where T : FakeScreen, new()
    {
        var s = new SceneObject(name).AddComponent<T>();
        s.CloseAnswer = answer;
        s.Initialize();
        return s;
    }

    private string[] FlowLines() => log.Messages().Where(m => m.StartsWith("[UIFLOW]") || m.StartsWith("[UIFlow]")).ToArray();

    private string[] StackNames() => Flow.Stack.Select(e => e.UI.gameObject.Name).ToArray();

    [Fact]
    public void EnteringOnAnEmptyStackOpensAtOnceAndRaisesBothEvents()
    {
        var a = Screen<ScreenA>("A");
        Flow.Enter(a, OpenMode.Change, "p");
        Assert.Equal(new[] { "A" }, StackNames());
        Assert.Equal(new[] { "opened from none with p" }, a.Calls);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "start", "finish" }, events);
        Assert.False(Flow.IsMoving);
        Assert.Equal(new[] { "[UIFLOW] OPEN A(mode:Changestack:0, Param : p)" }, FlowLines());
    }

    [Fact]
    public void ChangingOverAScreenThatDoesNotWaitHidesItAndKeepsItOnTheStack()
    {
        var a = Screen<ScreenA>("A");
        var b = Screen<ScreenB>("B");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter<ScreenB>(OpenMode.Change, "q");
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "A", "B" }, StackNames());
        Assert.Equal("closed to B with q", a.Calls[1]);
        Assert.Equal(new[] { "opened from A with q" }, b.Calls);
        Assert.False(Flow.IsMoving);
        Assert.Equal("[UIFLOW] OPEN B(mode:Changestack:1, Param : q)", FlowLines()[1]);
    }

    [Fact]
    public void AClosingScreenThatWaitsHoldsTheFlowUntilItCallsBackOnce()
    {
        var a = Screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        var b = Screen<ScreenB>("B");
        var c = Screen<ScreenC>("C");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        Assert.True(Flow.IsMoving);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Empty(b.Calls);
        Flow.Enter(c, OpenMode.Overlap);
        Flow.Back(CloseMode.Disable);
        Assert.Contains("[UIFLOW] Failed OPEN C because closing other UI, and Reservation, Param : null", FlowLines());
        Assert.Contains("[UIFLOW] Failed Back because closing other UI, and Reservation, Param : null", FlowLines());
        Assert.Equal(new[] { "A" }, StackNames());

        a.Done!();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "A", "B" }, StackNames());
        Assert.Equal(new[] { "opened from A with null" }, b.Calls);
        Assert.False(Flow.IsMoving);
        // A second call of the same callback does nothing more.
        a.Done!();
        Assert.Equal(new[] { "A", "B" }, StackNames());
        Assert.Single(b.Calls);
        Assert.Equal(new[] { "start", "finish", "start", "finish" }, events);
    }

    [Fact]
    public void AScreenThatShowsTheNextAtOnceStillHoldsTheFlowUntilItsOwnEnd()
    {
        var a = Screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallbackAndFastDisplayNext);
        var b = Screen<ScreenB>("B");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        Assert.Equal(new[] { "opened from A with null" }, b.Calls);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(Flow.IsMoving);
        a.Done!();
        a.Done!();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(Flow.IsMoving);
        Assert.Equal(new[] { "A", "B" }, StackNames());
    }

    [Fact]
    public void GoingBackFromAnOverlapLeavesTheScreenUnderShownAndReopensItWithItsOwnParameter()
    {
        var a = Screen<ScreenA>("A");
        var b = Screen<ScreenB>("B");
        var c = Screen<ScreenC>("C");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change, "b-param");
        Flow.Enter(c, OpenMode.Overlap, "c-param");
        Assert.True(b.SceneObject.ActiveSelf);
        Flow.Back(CloseMode.Disable, "back-param");
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "A", "B" }, StackNames());
        Assert.Equal("closed to B with back-param", c.Calls[^1]);
        Assert.Equal("opened from C with b-param", b.Calls[^1]);
        Assert.Equal("[UIFLOW] Back C(mode:Overlapstack:3, Param : back-param)", FlowLines()[^1]);

        Flow.Back(CloseMode.Disable);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal("opened from B with null", a.Calls[^1]);
    }

    [Fact]
    public void ReplacingDestroysTheTopPushesTheNewScreenAndNeverHidesTheOneUnder()
    {
        var a = Screen<ScreenA>("A");
        var b = Screen<ScreenB>("B");
        var d = Screen<ScreenD>("D");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Overlap);
        Flow.Replace<ScreenD>(OpenMode.Change, CloseMode.Destroy, "open", "close");
        Assert.Equal(new[] { "A", "D" }, StackNames());
        Assert.Equal("closed to D with close", b.Calls[^1]);
        Assert.Equal(new[] { "opened from B with open" }, d.Calls);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal("[UIFLOW] Replace D(mode:Changestack:2), OpenParam : open,CloseParam : close", FlowLines()[^1]);
        h.Step();
        Assert.True(b.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ABusyFlowRefusesAReplaceWithAWarning()
    {
        var a = Screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        var b = Screen<ScreenB>("B");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        Flow.Replace(b, OpenMode.Overlap, CloseMode.None, 1, 2);
        Assert.Contains("[UIFLOW] Failed Replace B(mode:Overlapstack:1) Wating, OpenParam : 1,CloseParam : 2", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void LoadingASceneClearsTheFlowStopsTheOldSceneAndHandsTheParameterToTheNextBaseScreen()
    {
        ScreenB? home = null;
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
        Assert.Equal(new[] { "Splash" }, StackNames());
        Assert.NotNull(Flow.BackAction);

        Flow.LoadScene("Game", "from splash");
        Assert.Empty(Flow.Stack);
        Assert.Null(Flow.BackAction);
        Assert.Null(ClassInitializer.Instance);
        Assert.Contains("deinit", splash.Calls);
        Assert.Throws<KeyNotFoundException>(() => Flow.GetUI<ScreenA>());
        h.Step();
        Assert.NotNull(home);
        Assert.Equal(new[] { "opened from none with from splash" }, home!.Calls);
        Assert.Equal(new[] { "Home" }, StackNames());
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("did not Deinitialize"));

        // The carried parameter is used once.
        var later = Screen<ScreenC>("Later");
        Flow.SetBase(later, OpenMode.Overlap, "own");
        Assert.Equal("opened from Home with own", later.Calls[^1]);
    }

    [Fact]
    public void GoingBackToAScreenClosesTheOnesAboveItAndThenCallsBack()
    {
        var a = Screen<ScreenA>("A");
        var b = Screen<ScreenB>("B");
        var c = Screen<ScreenC>("C");
        int called = 0;
        Flow.Enter(a, OpenMode.Change);
        Flow.BackTo(a, () => called++);
        Assert.Equal(1, called);
        Assert.Equal(new[] { "A" }, StackNames());

        Flow.Enter(b, OpenMode.Change);
        Flow.Enter(c, OpenMode.Overlap);
        Flow.BackTo<ScreenA>(() => called++);
        Assert.Equal(2, called);
        Assert.Equal(new[] { "A" }, StackNames());
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void GoingBackToAScreenWaitsForAClosingScreenBetweenSteps()
    {
        var a = Screen<ScreenA>("A");
        var b = Screen<ScreenB>("B");
        var c = Screen<ScreenC>("C");
        bool called = false;
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        Flow.Enter(c, OpenMode.Change);
        b.CloseAnswer = OnCloseUIResult.WaitForFinishCallback;
        Flow.BackTo(a, () => called = true);
        Assert.Equal(new[] { "A", "B" }, StackNames());
        Assert.True(Flow.IsMoving);
        h.StepSeconds(0.5f);
        Assert.False(called);
        b.Done!();
        h.StepSeconds(0.2f);
        Assert.True(called);
        Assert.Equal(new[] { "A" }, StackNames());
    }

    [Fact]
    public void GoingBackToAScreenThatIsNotOpenWarnsAndClosesNothing()
    {
        var a = Screen<ScreenA>("A");
        var b = Screen<ScreenB>("B");
        var c = Screen<ScreenC>("C");
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        bool called = false;
        Flow.BackTo(c, () => called = true);
        Assert.False(called);
        Assert.Equal(new[] { "A", "B" }, StackNames());
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[UIFlow] BackTo C"));
    }

    [Fact]
    public void TheBackKeyRunsTheOpenScreensActionUnlessTheFlowIsBusyOrItIsSwitchedOff()
    {
        int backs = 0;
        var a = Screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        a.BackKey = () => backs++;
        var b = Screen<ScreenB>("B");
        Flow.Enter(a, OpenMode.Change);
        h.TapKey(Key.Escape);
        Assert.Equal(1, backs);
        Assert.Contains("[UIFlow] Touched BackKey", FlowLines());

        Flow.IsEnableBackKeyFunc = () => false;
        h.TapKey(Key.Escape);
        Assert.Equal(1, backs);
        Flow.IsEnableBackKeyFunc = null;

        Flow.Enter(b, OpenMode.Change);
        h.TapKey(Key.Escape);
        Assert.Equal(1, backs);
        a.Done!();
        // B set no action of its own, and the opening cleared A's.
        h.TapKey(Key.Escape);
        Assert.Equal(1, backs);
        Assert.Null(Flow.BackAction);
    }

    [Fact]
    public void UnknownScreensAreRefusedWithTheirNames()
    {
        var e1 = Assert.Throws<InvalidOperationException>(() => Flow.Enter<ScreenD>(OpenMode.Change));
        Assert.Equal("[UIFLOW] not found object " + typeof(ScreenD).FullName, e1.Message);
        var e2 = Assert.Throws<InvalidOperationException>(() => Flow.Enter("Nowhere", OpenMode.Change));
        Assert.Equal("not found object Nowhere", e2.Message);
        var a = Screen<ScreenA>("A");
        Flow.Enter("A", OpenMode.Change, 3);
        Assert.Equal(new[] { "opened from none with 3" }, a.Calls);
    }

    [Fact]
    public void AOnceCallbackWaitsForTheChangeUnderWayAndRunsAtOnceWhenIdle()
    {
        var a = Screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        var b = Screen<ScreenB>("B");
        var order = new List<string>();
        Flow.SubscribeOnceOnFinishedChangeUI(() => order.Add("idle"));
        Flow.Enter(a, OpenMode.Change);
        Flow.Enter(b, OpenMode.Change);
        Flow.SubscribeOnceOnFinishedChangeUI(() => order.Add("replaced"));
        Flow.SubscribeOnceOnFinishedChangeUI(() => order.Add("kept"));
        a.Done!();
        Assert.Equal(new[] { "idle", "kept" }, order);
    }

    [Fact]
    public void SeveralMovesGoThroughTogetherInsideAMultiMove()
    {
        var a = Screen<ScreenA>("A", OnCloseUIResult.WaitForFinishCallback);
        var b = Screen<ScreenB>("B");
        var c = Screen<ScreenC>("C");
        Flow.Enter(a, OpenMode.Change);
        Flow.MultiMove(() =>
        {
            Flow.Enter(b, OpenMode.Change);
            Flow.Enter(c, OpenMode.Overlap);
        });
        Assert.Equal(new[] { "A", "C" }, StackNames());
        a.Done!();
        Assert.Equal(new[] { "A", "C", "B" }, StackNames());
    }
}
