/*
 * Verifies how the scaler fits an orthographic camera to the screen so that a 1080 by 1920
 * reference stays wholly visible, and how alignment, safe area and resizing change the result. The
 * fit helper builds a headless host, a camera and a scaler, and the tests read the camera's size
 * and position or the scaler's full resolution. Sizes are in reference units, so screens of equal
 * shape must give equal results whatever their pixel count. The last tests cover the vector,
 * rectangle and shuffle helpers.
 */
using System.Numerics;
using Engine;
using ZelUtil.CameraScaler;

namespace ZelLib.Tests.Framework;

public class CameraScalerTests
{
    /// <summary>
    /// Returns a live host that the caller must dispose; the tests do so by holding it in a using
    /// variable.
    /// </summary>
    private static (HeadlessHost h, Camera cam, CameraScaler scaler) fit(int w, int h, VerticalAlign v, HorizonalAlign hz,
        Rect? safe = null, Vector2? offset = null, bool managed = false)
    {
        var host = new HeadlessHost(w, h);
        // The safe area is set before the scaler exists, so the first fit already sees it.
        if (safe != null) host.Host.Screen.SafeArea = safe.Value;
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        CameraScaler scaler;
        // The batch holds the scaler back until its fields are set; the fit then runs with these
        // values when the batch closes.
        using (host.Host.BeginBatch())
        {
            scaler = new SceneObject("CameraScaler").AddComponent<CameraScaler>();
            scaler.referenceResolution = new Vector2(1080, 1920);
            scaler.verticalAlign = v;
            scaler.horizonalAlign = hz;
            scaler.manageFullSizeOffset = offset ?? Vector2.Zero;
            if (managed) scaler.manageFullSizeRect = new[] { new SceneObject("Full", true).RectTransform! };
        }
        return (host, cam, scaler);
    }

    /// <summary>
    /// At 1080 by 2340 the width limits the fit, so one pixel is one unit and half the height is
    /// 1170. The spare height is 2340 - 1920 = 420, and Top lowers the camera by half of it, 210,
    /// which puts the reference's top at the screen's top. At 1600 by 1920 the height limits the
    /// fit, and the spare width of 520 gives the shift of 260.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, VerticalAlign.Top, HorizonalAlign.Center, 1170, 0, -210)]
    [InlineData(1080, 2340, VerticalAlign.Bottom, HorizonalAlign.Center, 1170, 0, 210)]
    [InlineData(1080, 2340, VerticalAlign.Center, HorizonalAlign.Center, 1170, 0, 0)]
    [InlineData(1600, 1920, VerticalAlign.Center, HorizonalAlign.Left, 960, -260, 0)]
    [InlineData(1600, 1920, VerticalAlign.Center, HorizonalAlign.Right, 960, 260, 0)]
    // Half the pixels: the same picture in world units (the offset is not taken in pixels).
    [InlineData(800, 960, VerticalAlign.Center, HorizonalAlign.Left, 960, -260, 0)]
    [InlineData(540, 1170, VerticalAlign.Top, HorizonalAlign.Center, 1170, 0, -210)]
    public void TheReferenceFillsTheScreenAndIsAlignedInWorldUnits(int w, int h, VerticalAlign v, HorizonalAlign hz, float ortho, float x, float y)
    {
        var (host, cam, _) = fit(w, h, v, hz);
        using var _h = host;
        Assert.Equal(ortho, cam.OrthographicSize, 2);
        Assert.Equal(new Vector3(x, y, -10), cam.Transform.Position);
    }

    [Fact]
    public void ASideAlignedLandscapeWindowKeepsTheReferenceAgainstOneEdgeWhateverItsPixels()
    {
        // Left moves the camera left of the reference, which then stands at the right edge.
        var (host, cam, _) = fit(800, 480, VerticalAlign.Center, HorizonalAlign.Left);
        using var _h = host;
        // One pixel is 1920 / 480 = 4 units, so the view is 3200 units wide and the camera stands
        // at -(3200 - 1080) / 2 = -1060. The right edge is then -1060 + 1600 = 540, the
        // reference's own right edge, at pixel 800.
        Assert.Equal(800, cam.WorldToScreen(new Vector3(540, 0, 0)).X, 2);
        Assert.Equal(480, cam.WorldToScreen(new Vector3(0, 960, 0)).Y, 2);
    }

    [Fact]
    public void FullScreenRectsTakeTheSafeAreaInReferenceUnitsPlusTheOffset()
    {
        var (host, cam, scaler) = fit(1080, 2340, VerticalAlign.Top, HorizonalAlign.Center, new Rect(0, 60, 1080, 2200), new Vector2(0, -100), true);
        using var _h = host;
        // One pixel is one unit at this width, so the safe area's 1080 by 2200 plus the offset (0,
        // -100) gives 1080 by 2100.
        Assert.Equal(new Vector2(1080, 2100), scaler.FullResolution);
        Assert.Equal(new Vector3(0, -50, -10), cam.Transform.Position);
        Assert.Same(scaler, CameraScaler.Instance);
    }

    [Fact]
    public void AResizedWindowIsFittedAgainAndSubscribersHearOfIt()
    {
        var (host, cam, scaler) = fit(540, 960, VerticalAlign.Center, HorizonalAlign.Center, managed: true);
        using var _h = host;
        int heard = 0;
        // Subscribing after the first fit keeps that fit out of the count, so the two resizes must
        // give exactly 2.
        scaler.SubscribeChangedScreenSize(() => heard++);
        Assert.Equal(960, cam.OrthographicSize, 2);
        host.SetScreen(1920, 1080);
        Assert.Equal(960, cam.OrthographicSize, 2);
        // The height limits this fit: 1080 pixels show 1920 units, and 1920 pixels of width show
        // 1920 * 1920 / 1080, about 3413.
        Assert.Equal(new Vector2(1920 * 1920f / 1080, 1920), scaler.FullResolution);
        host.SetScreen(1080, 2400);
        Assert.Equal(1200, cam.OrthographicSize, 2);
        Assert.Equal(2, heard);
    }

    [Fact]
    public void TheReferenceRectAsTheFirstFullScreenRectIsRefusedWithAWarning()
    {
        using var host = new HeadlessHost(1080, 2340);
        using var log = new LogCapture();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        // A size of 10 is far from the 1170 this screen would give, so an unchanged 10 proves that
        // no fit took place.
        cam.OrthographicSize = 10;
        using (host.Host.BeginBatch())
        {
            var s = new SceneObject("CameraScaler").AddComponent<CameraScaler>();
            var r = new SceneObject("Ref", true).RectTransform!;
            s.referenceTransform = r;
            s.manageFullSizeRect = new[] { r };
        }
        Assert.True(log.Contains("[CameraScaler] Set referenceTransform != manageFullSizeRect", LogLevel.Warning));
        Assert.Equal(10, cam.OrthographicSize);
    }

    [Fact]
    public void VectorsTruncateTowardZeroAndARectMeasuresItsWorldSize()
    {
        // Rounding down would give -3 here; truncation gives -2, and the z value is dropped.
        Assert.Equal(new Vector2Int(2, -2), new Vector3(2.9f, -2.9f, 5).ConvertToVector2Int());
        Assert.Equal(new Vector2Int(-1, 1), new Vector2(-1.7f, 1.7f).ToVector2Int());
        Assert.Equal(new Vector2(3, -4), new Vector2Int(3, -4).ToVector2());
        using var host = new HeadlessHost();
        var rt = new SceneObject("R", true).RectTransform!;
        rt.SizeDelta = new Vector2(100, 40);
        rt.LocalScale = new Vector3(2, 3, 1);
        // The world size is the size delta times the scale per axis: 100 * 2 and 40 * 3.
        Assert.Equal(new Vector2(200, 120), rt.CalculateSize());
    }

    [Fact]
    public void AShuffleKeepsTheElementsAndMovesThemAround()
    {
        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle();
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
        // An evenly random shuffle would leave 50 elements in order only once in 50! runs, so this
        // comparison does not fail by chance in practice.
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        var one = new List<int> { 7 };
        one.Shuffle();
        Assert.Equal(new[] { 7 }, one);
    }
}
