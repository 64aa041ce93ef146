using System.Numerics;
using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

/// <summary>
/// The space background in the window, seeded so that the first shooting star flies early:
/// shot while the star crosses, and again once the aurora and the glow have faded in. The
/// screenshots stay in artifacts/screenshots.
/// </summary>
public class SpaceScreenTests
{
    private static int brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    // The seeded star's path, from (-400, 461) to (594, 228) in reference units, in window pixels.
    private static Vector2 onPath(float t) => new((lerp(-400, 594, t) + 540) / 2, (960 - lerp(461, 228, t)) / 2);
    private static float lerp(float a, float b, float t) => a + (b - a) * t;

    private static int litOnPath(PngImage png)
    {
        int lit = 0;
        for (int i = 0; i <= 100; i++)
        {
            var p = onPath(i / 100f);
            int x = (int)p.X, y = (int)p.Y;
            if (x < 2 || x > 537) continue;
            int sky = (brightness(png[x, y - 12]) + brightness(png[x, y + 12])) / 2;
            int best = Enumerable.Range(-2, 5).Max(d => brightness(png[x, y + d]));
            if (best >= sky + 12) lit++;
        }
        return lit;
    }

    [Fact]
    public void AShootingStarCrossesTheEveningSkyAndTheAuroraAndGlowFadeIn()
    {
        var late = FrameworkScreenTests.Shoot(ArtScenes.Space, "space-aurora.png", 420);
        // Game time runs with the frames: the seeded star is in flight at the 80th on any machine.
        var early = FrameworkScreenTests.Shoot(ArtScenes.Space, "space-shooting-star.png", 80);

        // The sky runs from deep blue at the top to a warm sunset at the bottom.
        Assert.True(early[270, 20].B > early[270, 20].R && brightness(early[270, 20]) < 60, $"no night at the top: {early[270, 20]}");
        Assert.True(early[270, 940].R > 200 && early[270, 940].R > early[270, 940].B + 40, $"no sunset at the bottom: {early[270, 940]}");
        Assert.True(early.DistinctColors(0, 0, 540, 480) > 60, "no star field");

        // Along the star's path the trail is brighter than the sky just above and below it; later,
        // with the star gone, only the odd star of the field is.
        Assert.True(litOnPath(early) >= litOnPath(late) + 5, $"no shooting star on its path ({litOnPath(early)} lit points, {litOnPath(late)} once it has gone)");

        // Faded in: the aurora band (red in the rainbow's first twenty seconds) and the glow at the
        // horizon stand out from the sky as it was before.
        int sum(PngImage png, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B, byte A), int> of) =>
            Enumerable.Range(y0, h).Sum(y => Enumerable.Range(x0, w).Sum(x => of(png[x, y])));
        Assert.True(sum(late, 60, 300, 160, 60, p => p.R) > sum(early, 60, 300, 160, 60, p => p.R) * 1.3, "no aurora");
        Assert.True(sum(late, 200, 900, 140, 50, brightness) > sum(early, 200, 900, 140, 50, brightness) * 1.02, "no glow at the horizon");
    }
}
