using Engine;
using Facetra.LevelEditor;
using TestSupport;

namespace Facetra.Tests.LevelEditor;

/// <summary>The export with a transparent background, as the save layer's PNG button and the developer export call it.</summary>
public class CaptureScreenshotTests
{
    // A 2 × 1 screen: a pixel the art covers and an empty one.
    private sealed class TwoPixels : IFrameRenderer
    {
        public Picture Render(Color background)
        {
            byte v = Color.ToByte(background.R);
            return new Picture(2, 1, new byte[] { 200, 100, 50, 255, v, v, v, 255 });
        }
    }

    [Theory]
    // which camera, the size asked → the reason nothing was written (none: written)
    [InlineData("main", 2, 1, null)]
    [InlineData("other", 2, 1, "only the main camera's view can be rendered")]
    [InlineData("none", 2, 1, "only the main camera's view can be rendered")]
    [InlineData("main", 3, 1, "the picture would be 3x1, but the screen renders 2x1")]
    [InlineData("no window", 2, 1, "there is no window to render the picture in")]
    public void TheMainCamerasViewAtTheScreensSizeIsWrittenWithATransparentBackground(string camera, int width, int height, string? refused)
    {
        using var t = new TempFolder();
        using var h = new HeadlessHost(2, 1);
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        var other = new SceneObject("Other Camera").AddComponent<Camera>();
        other.IsMain = false;
        if (camera != "no window") h.Host.Services.GetOrAdd<IFrameRenderer>(() => new TwoPixels());
        h.Step();
        var cam = camera switch { "other" => other, "none" => null, _ => main };
        var path = t.PathOf("capture.png");

        bool written = CaptureScreenshot.CaptureTransparentScreenshot(cam, width, height, path, out var error);

        Assert.Equal(refused ?? "", error);
        Assert.Equal(refused == null, written);
        Assert.Equal(refused == null, File.Exists(path));
        if (written) Assert.Equal(new byte[] { 200, 100, 50, 255, 0, 0, 0, 0 }, PngCodec.Decode(File.ReadAllBytes(path)).Pixels);
    }
}
