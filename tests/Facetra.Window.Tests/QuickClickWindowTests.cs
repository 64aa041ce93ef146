using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Facetra.Desktop.Developer;
using Facetra.Tests.Game;
using TestSupport;
using ZelUtil.UI;
using R = Raylib_cs.Raylib;

namespace Facetra.Window.Tests;

/// <summary>
/// The window's own mouse and keyboard, in this process: the X server is told of a press and a
/// release of the left button or of a key (the X test extension, as a device would) between two
/// frames, so the frame after reads the button or the key up; the touch still begins and ends,
/// where the pointer was, and the key is still pressed.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed unsafe class QuickClickWindowTests
{
    private const int ClickFrame = 20, Frames = 60;

    [Fact]
    public void APressAndAReleaseBetweenTwoFramesAreATouchThatBeginsAndEnds()
    {
        using var x = new FakeDevice();
        using var window = new WindowHost(new WindowOptions { Title = "quick click", Width = 300, Height = 400, Frames = Frames, TargetFps = 0, Msaa = false });
        window.Open();
        var seen = new List<(int Frame, bool ButtonHeld, Touch[] Touches, double At)>();
        Vector2 expected = default;
        double sent = double.NaN;
        window.FrameStarting += () =>
        {
            var input = window.Host.Input;
            seen.Add((window.FramesRun, input.GetMouseButton(MouseButton.Left), input.Touches.ToArray(), window.Host.Time.Realtime));
            var place = R.GetWindowPosition();
            if (window.FramesRun == ClickFrame - 5) x.MoveTo((int)place.X + 100, (int)place.Y + 150);
            if (window.FramesRun == ClickFrame)
            {
                var screen = window.Host.Screen;
                var v = screen.Window.ToView(new Vector2(100, 150));
                expected = new Vector2(v.X, screen.Height - v.Y);
                // Both reach the window before the next frame reads it.
                sent = window.Host.Time.Realtime;
                x.Click();
            }
        };
        window.Run();

        var touched = seen.Where(s => s.Touches.Length > 0).ToList();
        Assert.True(touched.Count == 2, "frames with touches: " + string.Join("; ", touched.Select(s => $"{s.Frame}: {string.Join(", ", s.Touches)}")));
        var (began, ended) = (touched[0], touched[1]);
        Assert.Equal(began.Frame + 1, ended.Frame);
        var press = Assert.Single(began.Touches);
        Assert.Equal((0, TouchPhase.Began, expected), (press.FingerId, press.Phase, press.Position));
        Assert.Equal(TouchPhase.Ended, Assert.Single(ended.Touches).Phase);
        Assert.Equal(expected, ended.Touches[0].Position);
        // Each keeps when the device made it, on the run's clock: after the click was sent, before the frame read it.
        Assert.InRange(press.Time!.Value, sent, began.At);
        Assert.InRange(ended.Touches[0].Time!.Value, press.Time.Value, began.At);
        // No frame saw the button down: the click fell wholly between two of them.
        Assert.DoesNotContain(seen, s => s.ButtonHeld);
    }

    // The level list over the built-in content, in this process's window: Escape, pressed and let go
    // between two frames, opens the exit question as a held one does.
    [Fact]
    public void AnEscapeTappedBetweenTwoFramesOpensTheExitQuestion()
    {
        using var game = new GameFixture(load: false, packaged: true);
        using var x = new FakeDevice();
        using var window = new WindowHost(new WindowOptions { Title = "quick key", Width = 540, Height = 960, TargetFps = 0, Msaa = false, FixedStep = 1f / 60 });
        window.Host.Preferences.Open();
        window.Open();
        DeveloperScenes.Register(window.Host.Scenes);
        window.Host.Scenes.LoadNow(ListScenes.ArtList);
        int tappedAt = -1, openedAt = -1;
        bool heldOnAFrame = false;
        window.FrameStarting += () =>
        {
            // The window library's own reading of the key, as each frame starts.
            heldOnAFrame |= R.IsKeyDown(Raylib_cs.KeyboardKey.Escape);
            var flow = ZelUtil.UIFlow.UIFlow.Instance;
            if (openedAt < 0 && flow.Stack.Any(s => s.UI is ExitPopup)) openedAt = window.FramesRun;
            if (tappedAt < 0 && window.FramesRun >= 120 && flow.Stack.Count > 0 && !flow.IsMoving)
            {
                var place = R.GetWindowPosition();
                x.MoveTo((int)place.X + 270, (int)place.Y + 480);
                x.Tap(Escape);
                tappedAt = window.FramesRun;
            }
            if (openedAt >= 0 || (tappedAt >= 0 && window.FramesRun > tappedAt + 60) || window.FramesRun > 2000) window.Host.RequestQuit();
        };
        window.Run();

        Assert.True(tappedAt >= 0, "the level list never settled");
        Assert.True(openedAt > tappedAt, "the exit question did not open after the tap");
        // No frame saw the key down: the tap fell wholly between two of them.
        Assert.False(heldOnAFrame, "a frame read Escape held: the tap was not quicker than a frame");
    }

    private const ulong Escape = 0xff1b;

    /// <summary>A connection of its own to the X display, sending pointer events through its test extension.</summary>
    private sealed class FakeDevice : IDisposable
    {
        private readonly IntPtr x11, xtst, display;
        private readonly delegate* unmanaged<IntPtr, int, int, int, ulong, int> motion;
        private readonly delegate* unmanaged<IntPtr, uint, int, ulong, int> button;
        private readonly delegate* unmanaged<IntPtr, uint, int, ulong, int> key;
        private readonly delegate* unmanaged<IntPtr, ulong, byte> keycode;
        private readonly delegate* unmanaged<IntPtr, int, int> sync;
        private readonly delegate* unmanaged<IntPtr, int> close;

        public FakeDevice()
        {
            Assert.True(NativeLibrary.TryLoad("libX11.so.6", out x11), "libX11.so.6 is needed");
            Assert.True(NativeLibrary.TryLoad("libXtst.so.6", out xtst), "libXtst.so.6 (the X test extension's library) is needed");
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
            close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            motion = (delegate* unmanaged<IntPtr, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
            button = (delegate* unmanaged<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
            key = (delegate* unmanaged<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
            keycode = (delegate* unmanaged<IntPtr, ulong, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
            display = open(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "the X display named by DISPLAY did not open");
        }

        /// <summary>Puts the pointer at a point of the root window.</summary>
        public void MoveTo(int x, int y)
        {
            motion(display, -1, x, y, 0);
            sync(display, 0);
        }

        /// <summary>Presses and releases the left button at once.</summary>
        public void Click()
        {
            button(display, 1, 1, 0);
            button(display, 1, 0, 0);
            sync(display, 0);
        }

        /// <summary>Presses and releases the key of that X key symbol at once.</summary>
        public void Tap(ulong symbol)
        {
            uint code = keycode(display, symbol);
            Assert.True(code != 0, $"the display has no key for the symbol {symbol:x}");
            key(display, code, 1, 0);
            key(display, code, 0, 0);
            sync(display, 0);
        }

        public void Dispose()
        {
            close(display);
            NativeLibrary.Free(xtst);
            NativeLibrary.Free(x11);
        }
    }
}
