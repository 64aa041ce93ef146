/*
 * Drives a minimal GameManagerBase subclass with scripted touches and checks what reaches its
 * handlers and its board. A Rig wires a TouchNotifier, the Screen and a Play entity together; each
 * Frame call sets the touches for one engine step, which carries them through the notifier to the
 * screen. Single touches end up as strings in Screen.calls, while pinches show in the play
 * entity's Scale and the board's LocalPosition. Touch state carries over between frames, so a
 * finger's Began, Moved and Ended have to be sent in order.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Game;
using ZelDB.Variable;
using ZelUtil.TouchSystem;
using ZelUtil.UIFlow;

namespace Facetra.Tests.Shared;

/// <summary>
/// The game screen base with scripted touches (no camera, so world positions are screen pixels):
/// which finger reaches the screen, and how a second finger zooms and pans the board.
/// </summary>
public class GameManagerBaseTests
{
    private sealed class Board : IBoardController
    {
        public Vector2 LocalPosition { get; set; }
    }

    private sealed class Play : IPlayEntity
    {
        /// <summary>
        /// The setter function returns its input unchanged, so a test sees exactly the scale that
        /// the pinch computed.
        /// </summary>
        public FloatVariableWithSetter Scale { get; } = new(v => v, 1f);
        /// <summary>
        /// -1 means that no point is selected, which is what lets a second finger pinch.
        /// </summary>
        public int SelectedPointIndex { get; set; } = -1;
    }

    /// <summary>
    /// Records each single touch as its kind and X only, so the expected lists stay short; Y plays
    /// no part in these strings.
    /// </summary>
    private sealed class Screen : GameManagerBase
    {
        public readonly Board board = new();
        public readonly List<string> calls = new();
        public override IBoardController boardTransform => board;
        public override void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) { }
        public override OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;
        protected override void onSingleTouchDown(Vector2 currentPosition) => calls.Add($"down {currentPosition.X}");
        protected override void onSingleTouchMove(Vector2 startPosition, Vector2 currentPosition) => calls.Add($"move {currentPosition.X}");
        protected override void onSingleTouchUp(Vector2 startPosition, Vector2 currentPosition) => calls.Add($"up {currentPosition.X}");
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost H = new();
        public readonly Screen S;
        public readonly Play P = new();
        public int TouchUps;

        /// <summary>
        /// The notifier is assigned before Initialize, and the entity and callback are set before
        /// the first frame can deliver a touch. The screen is left active because finger 0 is
        /// dropped while it is inactive.
        /// </summary>
        public Rig()
        {
            var notifier = new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();
            S = new SceneObject("Screen").AddComponent<Screen>();
            S.touchNotifier = notifier;
            S.Initialize();
            S.Init();
            S.playEntity = P;
            S.onTouchUpCallback = () => TouchUps++;
            S.SceneObject.SetActive(true);
        }

        /// <summary>
        /// The array is the complete set of fingers for this step, so a finger that is still down
        /// is listed again as Stationary.
        /// </summary>
        public void Frame(params Touch[] touches)
        {
            H.Input.SetTouches(touches);
            H.Step();
        }

        public void Dispose() => H.Dispose();
    }

    private static Touch t(int finger, TouchPhase phase, float x, float y = 0, bool synthetic = false) => new(finger, phase, new Vector2(x, y), default, synthetic);

    [Fact]
    public void FingerZeroReachesTheScreenOnlyWhileItIsActiveAndTheFirstLiftLeavesThePinchUntilTheLastFinger()
    {
        using var rig = new Rig();
        rig.S.SceneObject.SetActive(false);
        rig.Frame(t(0, TouchPhase.Began, 10));
        Assert.Empty(rig.S.calls);
        rig.S.SceneObject.SetActive(true);
        // The Began was dropped while the screen was inactive, yet the later move and lift arrive:
        // activity is tested per event, not once per touch.
        rig.Frame(t(0, TouchPhase.Moved, 20));
        rig.Frame(t(0, TouchPhase.Ended, 30));
        Assert.Equal(["move 20", "up 30"], rig.S.calls);
        Assert.Equal(1, rig.TouchUps);

        rig.S.calls.Clear();
        rig.Frame(t(0, TouchPhase.Began, 100));
        rig.Frame(t(0, TouchPhase.Stationary, 100), t(1, TouchPhase.Began, 300));
        Assert.True(rig.S.isMultiTouch);
        // Two fingers, no point selected: finger 0's moves are dropped.
        rig.Frame(t(0, TouchPhase.Moved, 110), t(1, TouchPhase.Stationary, 300));
        // Finger 0's lift is still reported during the pinch, although its move to 110 was not.
        // One finger remains, so the multi-touch state stays on.
        rig.Frame(t(0, TouchPhase.Ended, 110), t(1, TouchPhase.Stationary, 300));
        Assert.Equal(["down 100", "up 110"], rig.S.calls);
        Assert.True(rig.S.isMultiTouch);
        rig.Frame(t(1, TouchPhase.Ended, 300));
        Assert.False(rig.S.isMultiTouch);
        // One touch-up came from the first gesture and only one from the pinch, though two fingers
        // were lifted in it.
        Assert.Equal(2, rig.TouchUps);
    }

    [Fact]
    public void ASecondFingerDoublingItsDistanceDoublesTheScaleAndKeepsTheMidpointsArtPointUnderItPlusItsTravel()
    {
        using var rig = new Rig();
        rig.S.board.LocalPosition = new Vector2(50, 20);
        rig.P.Scale.AsFloat = 1.5f;
        rig.Frame(t(0, TouchPhase.Began, 100, 200));
        rig.Frame(t(0, TouchPhase.Stationary, 100, 200), t(1, TouchPhase.Began, 300, 200));
        var mid = new Vector2(200, 200);
        // Converts the screen midpoint to art coordinates: ((200, 200) - (50, 20)) / 1.5 = (100,
        // 120).
        var artUnderMid = (mid - rig.S.board.LocalPosition) / 1.5f;
        rig.Frame(t(0, TouchPhase.Stationary, 100, 200), t(1, TouchPhase.Moved, 500, 200));

        // The finger distance grows from 200 to 400, a ratio of 2, so the scale goes from 1.5 to
        // 3.
        Assert.Equal(3f, rig.P.Scale.AsFloat);
        // The 200 is the second finger's own way from 300 to 500. The board therefore lands on
        // (200, 200) + (200, 0) - 3 x (100, 120) = (100, -160).
        var travel = new Vector2(200, 0);
        Assert.Equal(mid + travel, rig.S.board.LocalPosition + artUnderMid * 3f);
        Assert.DoesNotContain(rig.S.calls, c => c.StartsWith("move"));
    }

    [Fact]
    public void WithAPointSelectedTheSecondFingerIsIgnoredAndTheFirstKeepsDrawing()
    {
        using var rig = new Rig();
        rig.Frame(t(0, TouchPhase.Began, 100));
        // Selecting a point after finger 0 went down is the state of a line being drawn. The
        // second finger still sets isMultiTouch, but neither zooms nor blocks finger 0's moves.
        rig.P.SelectedPointIndex = 3;
        rig.Frame(t(0, TouchPhase.Moved, 120), t(1, TouchPhase.Began, 300));
        Assert.True(rig.S.isMultiTouch);
        rig.Frame(t(0, TouchPhase.Moved, 140), t(1, TouchPhase.Moved, 600));
        Assert.Equal(1f, rig.P.Scale.AsFloat);
        Assert.Equal(Vector2.Zero, rig.S.board.LocalPosition);
        Assert.Equal(["down 100", "move 120", "move 140"], rig.S.calls);
    }

    [Fact]
    public void APinchWhoseFingersStartOnOneSpotOrWhoseStartWasNeverSeenMovesNothing()
    {
        using var rig = new Rig();
        rig.Frame(t(0, TouchPhase.Began, 100));
        // Both fingers start at 100, so the starting distance is 0 and a ratio of 300 / 0 would be
        // infinite. Scale and board have to stay as they were.
        rig.Frame(t(0, TouchPhase.Stationary, 100), t(1, TouchPhase.Began, 100));
        rig.Frame(t(0, TouchPhase.Stationary, 100), t(1, TouchPhase.Moved, 400));
        Assert.Equal(1f, rig.P.Scale.AsFloat);
        Assert.Equal(Vector2.Zero, rig.S.board.LocalPosition);

        // Init in the middle of a pinch forgets its start, but not that two fingers are down.
        rig.Frame(t(0, TouchPhase.Stationary, 100), t(1, TouchPhase.Ended, 400));
        rig.Frame(t(0, TouchPhase.Stationary, 100), t(1, TouchPhase.Began, 200));
        // The new pinch started 100 apart. With its start remembered, the next move to a distance
        // of 300 would triple the scale; after Init it changes nothing.
        rig.S.Init();
        Assert.True(rig.S.isMultiTouch);
        rig.Frame(t(0, TouchPhase.Stationary, 100), t(1, TouchPhase.Moved, 400));
        Assert.Equal(1f, rig.P.Scale.AsFloat);
        Assert.True(float.IsFinite(rig.S.board.LocalPosition.X));
    }

    [Fact]
    public void TheMousesSyntheticFingersNeverReachTheSingleTouchHandlers()
    {
        using var rig = new Rig();
        rig.Frame(t(0, TouchPhase.Began, 100, 0, true), t(1, TouchPhase.Began, 300, 0, true));
        // Both fingers move by 50 and stay 200 apart, so the pair only pans: the board follows by
        // 50.
        rig.Frame(t(0, TouchPhase.Moved, 150, 0, true), t(1, TouchPhase.Moved, 350, 0, true));
        rig.Frame(t(0, TouchPhase.Ended, 150, 0, true), t(1, TouchPhase.Ended, 350, 0, true));
        Assert.Empty(rig.S.calls);
        Assert.Equal(0, rig.TouchUps);
        Assert.Equal(new Vector2(50, 0), rig.S.board.LocalPosition);
        Assert.False(rig.S.isMultiTouch);

        // Once the pair has ended, touches raised by code (the tutorial's hand) reach the screen again.
        rig.S.touchNotifier.OnTouchDown.Invoke(new Vector2(70, 0), 0);
        rig.S.touchNotifier.OnTouchUp.Invoke(new Vector2(70, 0), new Vector2(70, 0), 0);
        Assert.Equal(["down 70", "up 70"], rig.S.calls);
    }

    [Fact]
    public void DeinitializeDropsEveryTouchUpListenerOfTheNotifier()
    {
        using var rig = new Rig();
        int others = 0;
        // A listener that the screen did not add, to show that Deinitialize clears the whole
        // touch-up event and not just the screen's own handler.
        rig.S.touchNotifier.OnTouchUp.AddListener((_, _, _) => others++);
        rig.S.Deinitialize();
        rig.Frame(t(0, TouchPhase.Began, 10));
        rig.Frame(t(0, TouchPhase.Ended, 10));
        Assert.Equal(0, others);
        // Touch-down is left connected: the press still arrives, while the lift reaches nobody.
        Assert.Equal(["down 10"], rig.S.calls);
    }
}
