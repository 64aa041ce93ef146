/*
 * Builds arts from plain integer corner lists, so that tests can state expected vertices, rects
 * and counts by hand. The named shapes all go through Make, which adds the triangles in the order
 * given and then fills the quest side from them.
 */
using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Tests.Game;

/// <summary>Small hand-made arts.</summary>
public static class Arts
{
    public static FacetraValue Make(string id, params (int x, int y)[][] triangles)
    {
        var art = new FacetraValue();
        art.ArtId.AsString = id;
        for (int i = 0; i < triangles.Length; i++)
        {
            var t = triangles[i];
            // Red grows by 0.05 per triangle, so neighbours differ: triangle 0 has 0.2 and
            // triangle 3 has 0.35. The alpha of 0.6 makes a missing multiplication by alpha show
            // up in colour checks.
            var color = new Color(0.2f + 0.05f * i, 0.5f, 0.8f, 0.6f);
            art.AddTriangle(new TriangleAnswerData(new Vector2Int(t[0].x, t[0].y), new Vector2Int(t[1].x, t[1].y), new Vector2Int(t[2].x, t[2].y), color));
        }
        // Has to come after the loop, once the answer triangles are there.
        art.FillQuest();
        return art;
    }

    public static FacetraValue Square(string id) => Make(id,
        new[] { (0, 0), (100, 0), (0, 100) },
        new[] { (100, 0), (100, 100), (0, 100) });

    public static FacetraValue Diamond(string id) => Make(id,
        new[] { (50, 50), (0, 50), (50, 0) },
        new[] { (50, 50), (50, 0), (100, 50) },
        new[] { (50, 50), (100, 50), (50, 100) },
        new[] { (50, 50), (50, 100), (0, 50) });

    /// <summary>n separate small triangles in a row.</summary>
    public static FacetraValue Strip(string id, int n) => Make(id,
        Enumerable.Range(0, n).Select(i => new[] { (i * 20, 0), (i * 20 + 10, 0), (i * 20, 10) }).ToArray());

    /// <summary>A grid of w x h cells, 100 apart, each split along one diagonal: 2wh triangles, (w+1)(h+1) points.</summary>
    public static FacetraValue Grid(string id, int w, int h, int step = 100)
    {
        // Cells go row by row, two triangles each, so cell (x, y) owns triangles 2(y * w + x) and
        // the one after. Both share the diagonal from (x1, y0) to (x0, y1).
        var list = new List<(int, int)[]>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int x0 = x * step, y0 = y * step, x1 = x0 + step, y1 = y0 + step;
                list.Add(new[] { (x0, y0), (x1, y0), (x0, y1) });
                list.Add(new[] { (x1, y0), (x1, y1), (x0, y1) });
            }
        return Make(id, list.ToArray());
    }
}
