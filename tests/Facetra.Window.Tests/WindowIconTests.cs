using Engine;
using Facetra.Desktop;
using Facetra.Game.Shared.Data;
using Facetra.Tests.Game;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>The window's icon pictures, drawn without a window.</summary>
[Collection(ProcessState.Collection)]
public class WindowIconTests
{
    private static (byte R, byte G, byte B, byte A) at(byte[] rgba, int size, int x, int y)
    {
        int i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void ASquareArtFillsTheIconInsideItsMarginWithoutASeamAndRightSideUp(int size)
    {
        // Two triangles of one colour along the diagonal, and a small red one at the top right:
        // its corner must land at the picture's top right (the art's y points up).
        var art = new FacetraValue();
        var blue = new Color(0.2f, 0.4f, 1f, 0.5f);
        art.AddTriangle(new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(160, 0), new Vector2Int(0, 160), blue));
        art.AddTriangle(new TriangleAnswerData(new Vector2Int(160, 0), new Vector2Int(160, 160), new Vector2Int(0, 160), blue));
        art.AddTriangle(new TriangleAnswerData(new Vector2Int(160, 160), new Vector2Int(120, 160), new Vector2Int(160, 120), new Color(1f, 0f, 0f, 1f)));
        var rgba = WindowIcon.Draw(art, size);
        Assert.Equal(size * size * 4, rgba.Length);

        // The shade darkens the colour, as the contact sheet draws it.
        var shaded = (R: (byte)26, G: (byte)51, B: (byte)128, A: (byte)255);
        int margin = (int)Math.Ceiling(size / 16.0);
        for (int y = margin; y < size - margin; y++)
            for (int x = margin; x < size - margin; x++)
            {
                var p = at(rgba, size, x, y);
                // The red facet and the edge pixels it shares with the blue.
                if (x >= size * 0.7 - 1 && y < size * 0.3) continue;
                Assert.True(p == shaded, $"pixel {x},{y} of {size} is {p}");
            }
        Assert.Equal(0, at(rgba, size, 0, 0).A);
        Assert.Equal(0, at(rgba, size, size - 1, size - 1).A);
        var corner = at(rgba, size, size - margin - 1, margin);
        Assert.True(corner.R > 200 && corner.G < 40 && corner.B < 40, $"the red corner is not at the top right: {corner}");
        var bottomLeft = at(rgba, size, margin, size - margin - 1);
        Assert.Equal(shaded, bottomLeft);
    }

    [Fact]
    public void ThePackagedIconArtIsDrawnAtEverySizeADesktopAsksFor()
    {
        using var f = new GameFixture(packaged: true);
        var art = StaticArtService.LoadFacetraValueOnResource(WindowIcon.ArtId);
        var icons = WindowIcon.Make(art);
        Assert.Equal(new[] { 16, 32, 48, 64, 128, 256 }, icons.Select(i => i.Size));
        var artColors = art.AnswerTriangleList.Select(t => t.Color.AsColor)
            .Select(c => (R: Color.ToByte(c.R * c.A), G: Color.ToByte(c.G * c.A), B: Color.ToByte(c.B * c.A))).ToHashSet();
        foreach (var (size, rgba) in icons)
        {
            Assert.Equal(size * size * 4, rgba.Length);
            int opaque = 0, clear = 0, fromArt = 0;
            for (int i = 0; i < size * size; i++)
            {
                byte a = rgba[i * 4 + 3];
                if (a == 255)
                {
                    opaque++;
                    if (artColors.Contains((rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]))) fromArt++;
                }
                else if (a == 0) clear++;
            }
            // The art itself, on a clear ground: neither a filled square nor a few specks.
            Assert.True(opaque > size * size / 4, $"{size}: only {opaque} opaque pixels");
            Assert.True(clear > size * size / 10, $"{size}: only {clear} clear pixels");
            Assert.True(fromArt > opaque / 2, $"{size}: {fromArt} of {opaque} opaque pixels in the art's colours");
            PngImage.FromRgba(size, size, rgba).Write(FrameworkScreenTests.ShotPath($"window-icon-{size}.png"));
        }
    }
}
