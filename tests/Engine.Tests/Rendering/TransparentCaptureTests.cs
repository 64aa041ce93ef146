/*
 * Tests the export of a picture with transparency, which is worked out from one render over black
 * and one over white. The first tests feed made-up pictures to Compose and Write and broken data
 * to the PNG decoder. The later ones run Capture on a headless host, first with no frame renderer
 * and then with FakeRenderer registered as a service, to check the error, the layers used and the
 * camera's state afterwards.
 */
using TestSupport;

namespace Engine.Tests.Rendering;

public class TransparentCaptureTests
{
    /// <summary>
    /// A single pixel with full alpha, as a render over a solid background gives.
    /// </summary>
    private static Picture pixel(int r, int g, int b) => new(1, 1, new[] { (byte)r, (byte)g, (byte)b, (byte)255 });

    // Each case: the pixel rendered over black, over white, and what the export keeps.
    public static TheoryData<int[], int[], int[]> Pixels => new()
    {
        { new[] { 255, 255, 255 }, new[] { 255, 255, 255 }, new[] { 255, 255, 255, 255 } }, // opaque white
        { new[] { 10, 200, 30 }, new[] { 10, 200, 30 }, new[] { 10, 200, 30, 255 } },       // opaque colour
        { new[] { 0, 0, 0 }, new[] { 255, 255, 255 }, new[] { 0, 0, 0, 0 } },               // empty
        { new[] { 128, 0, 0 }, new[] { 255, 128, 128 }, new[] { 255, 0, 0, 128 } },         // red at half opacity
        { new[] { 0, 0, 64 }, new[] { 191, 191, 255 }, new[] { 0, 0, 255, 64 } },           // blue at a quarter
        { new[] { 40, 40, 40 }, new[] { 30, 30, 30 }, new[] { 40, 40, 40, 255 } },          // noise: lighter over black stays opaque
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void TwoRendersGiveTheTransparentPixel(int[] overBlack, int[] overWhite, int[] expected)
    {
        // What shows through is the difference between the renders. For the half red pixel the red
        // channel gives 255 - (255 - 128) = 128 as alpha, and 128 over black divided by that
        // opacity is 255 again. In the noise case the difference is negative, so alpha must stop
        // at 255.
        var p = TransparentCapture.Compose(pixel(overBlack[0], overBlack[1], overBlack[2]), pixel(overWhite[0], overWhite[1], overWhite[2]));
        Assert.Equal(expected.Select(v => (byte)v), p.Pixels);
    }

    [Fact]
    public void TheExportIsWrittenAsAPngThatReadsBackAndReplacesAnOldFile()
    {
        using var t = new TempFolder();
        var path = t.Write("capture.png", "old");
        // Two pixels, one empty and one half red, so that a mix-up of neighbours would show.
        var black = new Picture(2, 1, new byte[] { 0, 0, 0, 255, 128, 0, 0, 255 });
        var white = new Picture(2, 1, new byte[] { 255, 255, 255, 255, 255, 128, 128, 255 });
        TransparentCapture.Write(path, black, white);
        var back = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 0, 0, 128 }, back.Pixels);
        // No temporary file may stay beside the finished picture.
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
        // Renders of different sizes cannot be matched pixel by pixel and are refused.
        Assert.Throws<ArgumentException>(() => TransparentCapture.Compose(black, new Picture(1, 1, new byte[4])));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a PNG file")]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 50, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }, "cut short")]
    public void ABrokenPngIsReportedNotReadAsAPicture(byte[] data, string message)
    {
        // The first data is too short for a PNG; the second breaks off right after a chunk's name.
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(data));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void WithoutAWindowTheExportWritesNothingAndSaysWhy()
    {
        using var t = new TempFolder();
        using var h = new HeadlessHost();
        Assert.False(TransparentCapture.Capture(h.Host, t.PathOf("capture.png"), out var error));
        Assert.Equal("there is no window to render the picture in", error);
        Assert.False(File.Exists(t.PathOf("capture.png")));
    }

    private sealed class FakeRenderer : IFrameRenderer
    {
        public readonly List<string> Seen = new();

        public Picture Render(Color background)
        {
            // Noted during the render, since the camera has its own layers back by the time the
            // test can look.
            Seen.Add(string.Join(",", Camera.Main?.Layers ?? new HashSet<string> { "all" }));
            byte v = Color.ToByte(background.R);
            // The background comes back as the picture, as if nothing were drawn: 0 over black and
            // 255 over white, which composes to an empty pixel.
            return new Picture(1, 1, new byte[] { v, v, v, 255 });
        }
    }

    [Fact]
    public void TheExportDrawsOnlyTheGivenLayersAndGivesTheCameraItsOwnBackEvenWhenTheWriteFails()
    {
        using var t = new TempFolder();
        using var h = new HeadlessHost();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        var own = new HashSet<string> { "Default", "Background" };
        cam.Layers = own;
        var renderer = new FakeRenderer();
        h.Host.Services.GetOrAdd<IFrameRenderer>(() => renderer);
        h.Step();

        Assert.True(TransparentCapture.Capture(h.Host, t.PathOf("art.png"), out var error, new[] { "UI" }), error);
        // Two entries, one for each background, both limited to the requested layer.
        Assert.Equal(new[] { "UI", "UI" }, renderer.Seen);
        // The very same set must return, not an equal copy.
        Assert.Same(own, cam.Layers);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, PngCodec.Decode(File.ReadAllBytes(t.PathOf("art.png"))).Pixels);

        // A folder with the target's name makes the write fail after the layers have been
        // switched.
        Directory.CreateDirectory(t.PathOf("taken.png"));
        Assert.False(TransparentCapture.Capture(h.Host, t.PathOf("taken.png"), out error, new[] { "UI" }));
        Assert.NotEqual("", error);
        Assert.Same(own, cam.Layers);
    }
}
