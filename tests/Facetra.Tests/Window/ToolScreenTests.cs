namespace Facetra.Tests.Window;

/// <summary>The authoring tools' screens drawn in the window. The screenshots stay in artifacts/screenshots.</summary>
public class ToolScreenTests
{
    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void TheArtPickerListsUploadedArtsWithPicturesTextsAndSelectButtons()
    {
        var png = FrameworkScreenTests.Shoot("dev-art-picker", "admin-art-picker.png");
        for (int row = 0; row < 4; row++)
        {
            int y = 198 + row * 105;
            Assert.True(Near(png[460, y], 51, 168, 112, 30), $"no select button on row {row}: {png[460, y]}");
            Assert.True(png.DistinctColors(20, y - 38, 78, 76) > 12, $"no picture of the art on row {row}");
            Assert.True(png.DistinctColors(115, y - 36, 230, 30) > 6, $"no title on row {row}");
            Assert.True(png.DistinctColors(115, y + 2, 160, 30) > 6, $"no details on row {row}");
            // The texts end before the button.
            Assert.True(Near(png[395, y], 48, 51, 66, 14), $"something between the texts and the button on row {row}: {png[395, y]}");
        }
        // Three sort buttons under the title bar, nothing below the last card.
        foreach (var x in new[] { 25, 200, 375 }) Assert.True(png[x, 107].B > 200 && png[x, 107].R < 110, "a sort button is missing");
        Assert.Equal(1, png.DistinctColors(0, 600, 540, 300));
    }
}
