using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using TestSupport;
using R = Raylib_cs.Raylib;

namespace Facetra.Window.Tests;

/// <summary>
/// The window's own mouse, in this process: the X server is told of a press and a release of the
/// left button (the X test extension, as a device would) between two frames, so the frame after
/// reads the button up; the touch still begins and ends, where the pointer was.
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
        var seen = new List<(int Frame, bool ButtonHeld, Touch[] Touches)>();
        Vector2 expected = default;
        window.FrameStarting += () =>
        {
            var input = window.Host.Input;
            seen.Add((window.FramesRun, input.GetMouseButton(MouseButton.Left), input.Touches.ToArray()));
            var place = R.GetWindowPosition();
            if (window.FramesRun == ClickFrame - 5) x.MoveTo((int)place.X + 100, (int)place.Y + 150);
            if (window.FramesRun == ClickFrame)
            {
                var screen = window.Host.Screen;
                var v = screen.Window.ToView(new Vector2(100, 150));
                expected = new Vector2(v.X, screen.Height - v.Y);
                // Both reach the window before the next frame reads it.
                x.Click();
            }
        };
        window.Run();

        var touched = seen.Where(s => s.Touches.Length > 0).ToList();
        Assert.True(touched.Count == 2, "frames with touches: " + string.Join("; ", touched.Select(s => $"{s.Frame}: {string.Join(", ", s.Touches)}")));
        var (began, ended) = (touched[0], touched[1]);
        Assert.Equal(began.Frame + 1, ended.Frame);
        Assert.Equal(new Touch(0, TouchPhase.Began, expected), Assert.Single(began.Touches));
        Assert.Equal(TouchPhase.Ended, Assert.Single(ended.Touches).Phase);
        Assert.Equal(expected, ended.Touches[0].Position);
        // No frame saw the button down: the click fell wholly between two of them.
        Assert.DoesNotContain(seen, s => s.ButtonHeld);
    }

    /// <summary>A connection of its own to the X display, sending pointer events through its test extension.</summary>
    private sealed class FakeDevice : IDisposable
    {
        private readonly IntPtr x11, xtst, display;
        private readonly delegate* unmanaged<IntPtr, int, int, int, ulong, int> motion;
        private readonly delegate* unmanaged<IntPtr, uint, int, ulong, int> button;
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

        public void Dispose()
        {
            close(display);
            NativeLibrary.Free(xtst);
            NativeLibrary.Free(x11);
        }
    }
}
