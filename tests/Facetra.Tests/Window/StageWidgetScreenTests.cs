/*
 * Shoots the dev-stage-widgets scene once and checks each widget at fixed screenshot pixels. Flat
 * shapes are compared by colour, while texts are only proved present by counting the distinct
 * colours in a rectangle, so their wording is not checked.
 */
namespace Facetra.Tests.Window;

/// <summary>The stage's widgets drawn in the window: the difficulty panel after three cleared levels, the repair button, the balance.</summary>
public class StageWidgetScreenTests
{
    /// <summary>
    /// Channels are compared one by one with both bounds included, and alpha is ignored: an
    /// expected 250 accepts 222 and above.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 28) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void TheDifficultyPanelShowsTwoOpenDifficultiesAndALockedThirdBesideTheRepairButtonAndTheBalance()
    {
        var png = FrameworkScreenTests.Shoot("dev-stage-widgets", "stage-widgets.png", 60);
        void Expect(int x, int y, int r, int g, int b, string what) =>
            Assert.True(Near(png[x, y], r, g, b), $"{what}: {png[x, y]} at {x},{y}");

        Expect(130, 540, 250, 199, 77, "difficulty 1 is not open");
        Expect(270, 540, 250, 199, 77, "difficulty 2 is not open in difficulty 1's colour");
        // The lock is proved by absence first: at least one channel must be more than 28 away from
        // the open colour that the first two difficulties share.
        Assert.False(Near(png[370, 540], 250, 199, 77), "difficulty 3 is not locked");
        Expect(410, 530, 242, 245, 255, "no lock on difficulty 3");
        Assert.True(png.DistinctColors(370, 550, 80, 30) > 5, "no lock text on difficulty 3");
        Assert.True(png.DistinctColors(200, 370, 140, 45) > 5, "no level title");
        Expect(342, 149, 255, 214, 77, "no star beside the balance");
        Assert.True(png.DistinctColors(400, 130, 40, 40) > 5, "no balance");
        Expect(125, 790, 89, 51, 13, "no crown on the repair button");
        Expect(95, 840, 255, 204, 77, "the repair button is not shown");
    }
}
