/*
 * Derives the expected colours from the art's own data instead of fixed numbers. The test loads
 * the butterfly record, rebuilds its triangles for each board on the developer screen, maps the
 * centroids of the largest ones to window pixels and compares these with the shaded colour. The
 * layout constants must agree with that screen, or the samples land beside the art.
 */
using System.Numerics;
using Engine;
using Facetra.Desktop.Developer;
using Facetra.Game.Shared.Data;
using Facetra.Shared;

namespace Facetra.Window.Tests;

/// <summary>
/// A built-in art drawn in the window by the scene renderer and by three UI renderers. Inside
/// its largest triangles every picture shows the colour function's colour, drawn opaque. The
/// screenshot stays in artifacts/screenshots.
/// </summary>
public class ArtScreenTests
{
    // The developer screen's layout, in reference units (1080 × 1920, the window half of it).
    private static readonly Vector2 worldBoard = new(740, 740), worldCentre = new(0, 360);
    private static readonly Vector2 uiBoard = new(260, 260);
    /// <summary>
    /// Measured from the screen's centre with y upwards: columns 0, 1 and 2 give x = -345, 0 and
    /// 345, all at y = -290.
    /// </summary>
    private static Vector2 uiCentre(int column) => new(45 + column * 345 + 150 - 540, 960 - 1250);
    private static readonly Color cell = new(0.16f, 0.18f, 0.25f);

    [Fact]
    public void TheSceneAndTheUiRenderersDrawTheArtInTheColoursOfTheColourFunction()
    {
        var png = FrameworkScreenTests.Shoot(ArtScenes.Renderers, "art-renderers.png");
        var record = new FacetraValue();
        record.ApplySnapshot(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "Facetra", "butterfly.xml")));
        var plain = FacetraShading.Default with { UseHSBC = record.UseEffect.AsBool };
        var turned = FacetraShading.Default with { UseHSBC = true, Hue = 1f / 3f };
        // Halfway to black, about (0.08, 0.09, 0.125), and the same for every triangle whatever
        // its own colour.
        var locked = Color.Lerp(cell, Color.Black, 0.5f);

        foreach (var (centre, board, expect, what) in new (Vector2, Vector2, Func<Color, Color>, string)[]
        {
            (worldCentre, worldBoard, c => FacetraShader.Shade(c, plain), "scene"),
            (uiCentre(0), uiBoard, c => FacetraShader.Shade(c, plain), "UI as drawn"),
            (uiCentre(1), uiBoard, _ => locked, "UI locked"),
            (uiCentre(2), uiBoard, c => FacetraShader.Shade(c, turned), "UI hue turned"),
        })
        {
            var art = new FacetraEntity<PointValue>(record);
            // Runs with this case's board before the centre offset and scale are read below.
            art.BuildTriangles(VisibleType.EachState, board);
            foreach (int t in largestTriangles(art, 6))
            {
                var p = centre + art.MinScaleCenterPosition + centroid(art, t) * art.ScaleForViewAll;
                // Moves the origin to the top left, flips y and halves to window pixels: (0, 360)
                // becomes (270, 300).
                int x = (int)MathF.Round((p.X + 540) / 2), y = (int)MathF.Round((960 - p.Y) / 2);
                var want = expect(art.TriangleList[t].Color.AsColor);
                var got = png[x, y];
                Assert.True(near(got, want), $"{what}, triangle {t} at {x},{y}: {got} instead of {want}");
            }
        }
    }

    /// <summary>
    /// Large triangles leave the most room around the centroid, so rounding to a whole pixel does
    /// not slip into a neighbour.
    /// </summary>
    private static IEnumerable<int> largestTriangles(FacetraEntity<PointValue> art, int count) =>
        Enumerable.Range(0, art.TriangleList.Count).OrderByDescending(t => area(art, t)).Take(count);

    /// <summary>
    /// Half the cross product of two edges; the absolute value makes the corner order irrelevant.
    /// Corners (0,0), (4,0), (0,3) give 6.
    /// </summary>
    private static float area(FacetraEntity<PointValue> art, int t)
    {
        var a = art.GetPointPosition(t, 0);
        var b = art.GetPointPosition(t, 1);
        var c = art.GetPointPosition(t, 2);
        return MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
    }

    private static Vector2 centroid(FacetraEntity<PointValue> art, int t) =>
        (art.GetPointPosition(t, 0) + art.GetPointPosition(t, 1) + art.GetPointPosition(t, 2)) / 3;

    private static bool near((byte R, byte G, byte B, byte A) p, Color c, int tolerance = 6) =>
        Math.Abs(p.R - Color.ToByte(c.R)) <= tolerance && Math.Abs(p.G - Color.ToByte(c.G)) <= tolerance && Math.Abs(p.B - Color.ToByte(c.B)) <= tolerance;
}
