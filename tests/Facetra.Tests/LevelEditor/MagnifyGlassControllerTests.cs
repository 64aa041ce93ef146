/*
 * Checks the editor's magnifier, a second camera with a four-line frame, inside a headless host.
 * The scene helper builds the host, an off-origin main camera and the controller, and each test
 * disposes the host it gets back. Two tests call createMagnifyGlass directly and see the starting
 * square in the middle of the screen. The other steps the host, so the controller's own update
 * moves the glass to the pointer. Expected numbers follow from the screen size and the main
 * camera's orthographic size.
 */
using System.Numerics;
using Engine;
using Facetra.LevelEditor;

namespace Facetra.Tests.LevelEditor;

public class MagnifyGlassControllerTests
{
    /// <summary>
    /// The host is handed back so that the caller can dispose it; no frame has been stepped yet
    /// when this returns.
    /// </summary>
    private static (HeadlessHost host, Camera main, MagnifyGlassController glass) scene(int width, int height, float mainSize)
    {
        var h = new HeadlessHost(width, height);
        var cam = new SceneObject("Main Camera");
        // Off the origin, so a glass that ignored the main camera's position would give wrong
        // world coordinates.
        cam.Transform.Position = new Vector3(30, -20, -10);
        var main = cam.AddComponent<Camera>();
        main.OrthographicSize = mainSize;
        var glass = new SceneObject("Magnifier").AddComponent<MagnifyGlassController>();
        return (h, main, glass);
    }

    /// <summary>
    /// For 1080 by 1920 the side is 1080 / 5 = 216, x is (1080 - 216) / 2 = 432, y is (1920 - 216)
    /// / 2 = 852, and the view size is 960 / 10 = 96.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 960f, 216f, 432f, 852f, 96f)]
    [InlineData(1080, 1920, 10f, 216f, 432f, 852f, 1f)]
    [InlineData(540, 960, 960f, 108f, 216f, 426f, 96f)]
    public void TheGlassStartsCentredAFifthOfTheWidthSquareSeeingATenth(int width, int height, float mainSize,
        float side, float x, float y, float glassSize)
    {
        var (h, _, glass) = scene(width, height, mainSize);
        using var _h = h;
        // Started, before its first update follows the pointer.
        glass.createMagnifyGlass();
        Assert.Equal((side, side), (glass.MGWidth, glass.MGHeight));
        Assert.Equal((x, y), (glass.MGOX, glass.MG0Y));
        Assert.Equal(new Rect(x, y, side, side), glass.magnifyCamera!.PixelRect);
        Assert.Equal(glassSize, glass.magnifyCamera.OrthographicSize);
        Assert.False(glass.magnifyCamera.IsMain);
        Assert.Equal("MagnifyCamera", glass.magnifyCamera.SceneObject.Name);
    }

    [Fact]
    public void EachFrameTheGlassHasItsLowerLeftCornerAtThePointerAndLooksAtItsWorldPosition()
    {
        var (h, main, glass) = scene(1080, 1920, 960f);
        using var _h = h;
        h.Input.MoveMouse(100, 300);
        h.Step();
        var cam = glass.magnifyCamera!;
        Assert.Equal(new Rect(100, 300, 216, 216), cam.PixelRect);
        var world = main.ScreenToWorld(new Vector2(100, 300));
        Assert.Equal(new Vector3(world, -10), cam.Transform.Position);
        Assert.Equal(new Vector3(world, 0), glass.magnifyBorders!.Transform.Position);
        Assert.Equal(new Vector3(world, 0), glass.mousePos);
        // The glass shows the pointer's surroundings: its rectangle's centre is the pointer's world position.
        Assert.Equal(world, cam.ScreenToWorld(cam.Viewport.Center));
        // Orthographic size is half the visible height, hence the factor two on 96.
        Assert.Equal(2f * 96f, cam.VisibleRect.Height, 3);
        Assert.Equal(1f, cam.Aspect);
        Assert.Contains(cam, WorldDrawer.ExtraCameras(h.Host));

        h.Input.MoveMouse(900, 1700);
        h.Step();
        Assert.Equal(new Rect(900, 1700, 216, 216), cam.PixelRect);
    }

    /// <summary>
    /// At size 960 on 1920 pixels one pixel is one world unit, so the corners fall 108 units either
    /// side of the camera at (30, -20): (-78, -128) and (138, 88).
    /// </summary>
    [Fact]
    public void TheFrameIsFourBlackLinesWhoseSidesReachPastTheTopAndBottom()
    {
        var (h, main, glass) = scene(1080, 1920, 960f);
        using var _h = h;
        glass.createMagnifyGlass();
        Vector3 w(float x, float y) => glass.getWorldPosition(new Vector3(x, y, 0));
        var bl = w(432, 852);
        var tr = w(648, 1068);
        var lines = new[] { glass.LeftBorder!, glass.TopBorder!, glass.RightBorder!, glass.BottomBorder! };
        Assert.All(lines, l =>
        {
            Assert.Same(glass.magnifyBorders, l.SceneObject.Parent);
            Assert.Equal("Line", l.SceneObject.Name);
            Assert.Equal((0.2f, 0.2f), (l.StartWidth, l.EndWidth));
            Assert.Equal((Color.Black, Color.Black), (l.StartColor, l.EndColor));
            Assert.False(l.UseWorldSpace);
            Assert.Equal(2, l.Positions.Count);
            Assert.All(l.Positions, p => Assert.Equal(-1f, p.Z));
        });
        // The vertical lines run 0.1 further at both ends, half the 0.2 line width, which fills
        // the corners where they meet the horizontal ones.
        Assert.Equal(new Vector3(bl.X, bl.Y - 0.1f, -1), glass.LeftBorder!.Positions[0]);
        Assert.Equal(new Vector3(bl.X, tr.Y + 0.1f, -1), glass.LeftBorder.Positions[1]);
        Assert.Equal(new Vector3(bl.X, tr.Y, -1), glass.TopBorder!.Positions[0]);
        Assert.Equal(new Vector3(tr.X, tr.Y, -1), glass.TopBorder.Positions[1]);
        Assert.Equal(new Vector3(tr.X, tr.Y + 0.1f, -1), glass.RightBorder!.Positions[0]);
        Assert.Equal(new Vector3(tr.X, bl.Y - 0.1f, -1), glass.RightBorder.Positions[1]);
        Assert.Equal(new Vector3(tr.X, bl.Y, -1), glass.BottomBorder!.Positions[0]);
        Assert.Equal(new Vector3(bl.X, bl.Y, -1), glass.BottomBorder.Positions[1]);
        // The square is centred on the main camera at the start.
        Assert.Equal(main.Transform.Position.X, (bl.X + tr.X) / 2, 3);
    }
}
