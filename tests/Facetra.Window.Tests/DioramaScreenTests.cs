using System.Numerics;
using Facetra.Desktop.Developer;
using Facetra.Game.Shared.Data;

namespace Facetra.Window.Tests;

/// <summary>
/// A built-in diorama drawn by the scene view and, fitted into a rectangle, by the UI view: at
/// the place of every art both show that art's colour there. The screenshot stays in
/// artifacts/screenshots.
/// </summary>
public class DioramaScreenTests
{
    [Fact]
    public void TheSceneAndTheUiDioramaViewsShowTheSameArtsInTheirPlaces()
    {
        var png = FrameworkScreenTests.Shoot(ArtScenes.Diorama, "diorama-views.png");
        var diorama = new DioramaValue();
        diorama.ParseJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "Diorama", "seaside.xml")));
        var size = diorama.Size.AsVector;
        // The developer screen's layout: the scene view fitted into 1000 × 640 around (0, 400); the
        // UI view fitted into a 920 × 540 rectangle around (0, -490).
        float sceneFit = MathF.Min(1000f / size.X, 640f / size.Y);
        float uiFit = size.X / size.Y > 920f / 540f ? 920f / size.X : 540f / size.Y;
        (int, int) pixel(Vector2 world) => ((int)MathF.Round((world.X + 540) / 2), (int)MathF.Round((960 - world.Y) / 2));

        // Points around every art's place, the same diorama points in both views.
        bool backdrop((byte R, byte G, byte B, byte A) c) => Math.Abs(c.R - 23) + Math.Abs(c.G - 26) + Math.Abs(c.B - 36) < 12;
        int onArt = 0, same = 0;
        foreach (var placed in diorama.ArtList)
        {
            var p = placed.Position.AsVector;
            for (int dx = -60; dx <= 60; dx += 30)
                for (int dy = -60; dy <= 60; dy += 30)
                {
                    var at = new Vector2(p.X + dx, p.Y + dy);
                    var (sx, sy) = pixel(new Vector2(0, 400) + at * sceneFit);
                    var (ux, uy) = pixel(new Vector2(0, -490) + at * uiFit);
                    var a = png[sx, sy];
                    var b = png[ux, uy];
                    if (backdrop(a)) continue;
                    onArt++;
                    if (Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12) same++;
                }
        }
        Assert.True(onArt >= 60, $"only {onArt} points fall on arts");
        Assert.True(same >= onArt * 0.85, $"only {same} of {onArt} points look alike in both views");
        Assert.True(png.DistinctColors(20, 100, 500, 340) > 40, "the scene view is empty");
        Assert.True(png.DistinctColors(30, 580, 480, 290) > 40, "the UI view is empty");
    }
}
