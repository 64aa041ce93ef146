using System.Numerics;
using Engine.Raylib;
using TestSupport;
using Xunit.Abstractions;
using R = Raylib_cs.Raylib;

namespace Facetra.Window.Tests;

/// <summary>
/// The window's font, in this process: a character the font holds is drawn with its own glyph
/// (DejaVu Sans holds Greek, Cyrillic and some emoji), loaded the first time a text needs it; one
/// it lacks (Chinese, Japanese) is drawn as the missing-glyph mark; and what is measured is what
/// is drawn.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class FontGlyphWindowTests
{
    private const float Size = 48f;
    private const int Width = 400, Height = 64;
    private const string Mark = "\uFFFD";
    private readonly ITestOutputHelper output;

    public FontGlyphWindowTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void ACharacterTheFontHoldsIsDrawnWithItsGlyphAndOneItLacksAsTheMark()
    {
        using var window = new WindowHost(new Engine.Raylib.WindowOptions { Title = "glyphs", Width = 300, Height = 200, Frames = 1, TargetFps = 0, Msaa = false });
        window.Open();
        using var fonts = new RaylibFonts();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        fonts.Load(RaylibFonts.Find());
        output.WriteLine($"start: {fonts.GlyphCount} glyphs in {watch.Elapsed.TotalMilliseconds:F1} ms, atlas {fonts.Font.Texture.Width}x{fonts.Font.Texture.Height}");
        Assert.True(fonts.Source.EndsWith("DejaVuSans.ttf", StringComparison.Ordinal), "the window's font is " + fonts.Source + ", not DejaVu Sans (install fonts-dejavu-core)");
        int atStart = fonts.GlyphCount;

        // Measured first, as a layout does: the Greek and Cyrillic glyphs load then.
        watch.Restart();
        var title = fonts.Measure("Ωμέγα Жук", Size);
        output.WriteLine($"Greek and Cyrillic: {fonts.GlyphCount - atStart} more glyphs in {watch.Elapsed.TotalMilliseconds:F1} ms, atlas {fonts.Font.Texture.Width}x{fonts.Font.Texture.Height}");
        Assert.True(fonts.GlyphCount > atStart, "no glyphs were loaded for Greek and Cyrillic");
        int withGreek = fonts.GlyphCount;
        fonts.Measure("Λόγος Мир", Size);
        Assert.Equal(withGreek, fonts.GlyphCount);

        var mark = draw(fonts, Mark);
        Assert.True(lit(mark) > 20, "the mark draws nothing");
        foreach (var held in new[] { "Ω", "Ж", "λ", "é", "😀" })
        {
            var glyph = draw(fonts, held);
            Assert.True(lit(glyph) > 20, held + " draws nothing");
            Assert.False(glyph.SequenceEqual(mark), held + " is drawn as the mark");
            Assert.False(glyph.SequenceEqual(draw(fonts, "?")), held + " is drawn as '?'");
        }
        foreach (var lacking in new[] { "中", "あ", "ア", "🎉" })
            Assert.True(draw(fonts, lacking).SequenceEqual(mark), lacking + " is not drawn as the mark");
        Assert.True(draw(fonts, "Ω中Ж").SequenceEqual(draw(fonts, "Ω" + Mark + "Ж")), "a text with a lacking character is not drawn as that text with the mark");

        // What is measured is what the window library measures of what is drawn, and the drawing lies within it.
        foreach (var text in new[] { "Ωμέγα Жук", "Ω中Ж🎉😀", "日本語", "Title" })
        {
            float measured = fonts.Measure(text, Size).X;
            Assert.Equal(R.MeasureTextEx(fonts.Font, fonts.Shown(text), Size, 0).X, measured, 2);
            Assert.True(rightmost(draw(fonts, text)) <= measured + 2, $"'{text}' is drawn past its measured width {measured}");
        }
        Assert.Equal(fonts.Measure("Ω" + Mark + "Ж", Size).X, fonts.Measure("Ω中Ж", Size).X, 2);
        Assert.True(title.X > 0);
    }

    // Drawn in one frame: "A", then a Greek letter whose glyphs load at that moment, into a font
    // that replaces the one "A" was drawn with. The "A" still shows when the frame's drawing is done.
    [Fact]
    public void ATextDrawnWithTheFontAFrameReplacesStillShowsInThatFrame()
    {
        using var window = new WindowHost(new Engine.Raylib.WindowOptions { Title = "glyphs", Width = 300, Height = 200, Frames = 1, TargetFps = 0, Msaa = false });
        window.Open();
        using var fonts = new RaylibFonts();
        fonts.Load(RaylibFonts.Find());
        Assert.True(fonts.Source.EndsWith("DejaVuSans.ttf", StringComparison.Ordinal), "the window's font is " + fonts.Source + ", not DejaVu Sans (install fonts-dejavu-core)");
        var alone = draw(fonts, ("A", 0));
        Assert.True(lit(alone) > 20, "A draws nothing");
        var before = fonts.Font.Texture.Id;
        var both = draw(fonts, ("A", 0), ("Ω", Width / 2));
        Assert.NotEqual(before, fonts.Font.Texture.Id);
        Assert.Equal(leftHalf(alone), leftHalf(both));
    }

    private static byte[] leftHalf(byte[] red) => red.Where((_, i) => i % Width < Width / 2).ToArray();

    private static byte[] draw(RaylibFonts fonts, string text) => draw(fonts, (text, 0f));

    // The texts drawn white on black into a texture in one frame, top row first: its pixels' red values.
    private static byte[] draw(RaylibFonts fonts, params (string Text, float X)[] texts)
    {
        var target = R.LoadRenderTexture(Width, Height);
        try
        {
            R.BeginTextureMode(target);
            R.ClearBackground(Raylib_cs.Color.Black);
            foreach (var (text, x) in texts) fonts.Draw(text, new Vector2(x, 4), Size, Raylib_cs.Color.White);
            R.EndTextureMode();
            // A font replaced while drawing is let go once the drawing is done.
            fonts.BeginFrame();
            var image = R.LoadImageFromTexture(target.Texture);
            try
            {
                R.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                var red = new byte[Width * Height];
                unsafe
                {
                    var pixels = new ReadOnlySpan<byte>(image.Data, Width * Height * 4);
                    for (int i = 0; i < red.Length; i++) red[i] = pixels[4 * i];
                }
                return red;
            }
            finally { R.UnloadImage(image); }
        }
        finally { R.UnloadRenderTexture(target); }
    }

    private static int lit(byte[] red) => red.Count(v => v > 64);

    private static int rightmost(byte[] red)
    {
        int right = 0;
        for (int i = 0; i < red.Length; i++)
            if (red[i] > 16) right = Math.Max(right, i % Width + 1);
        return right;
    }
}
