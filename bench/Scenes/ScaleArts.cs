using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.BenchScenes;

/// <summary>Synthetic arts whose size is chosen: grids of cells, each cut along one diagonal.</summary>
internal static class ScaleArts
{
    /// <summary>The art sizes the scale figures are taken at, in triangles.</summary>
    public static readonly int[] Sizes = { 100, 1000, 5000 };

    /// <summary>A grid of about <paramref name="triangles"/> triangles, as square as it can be, 100 units a cell.</summary>
    public static FacetraValue Grid(int triangles)
    {
        int cells = Math.Max(1, triangles / 2);
        int w = Math.Max(1, (int)MathF.Round(MathF.Sqrt(cells)));
        int h = Math.Max(1, (cells + w - 1) / w);
        var art = new FacetraValue();
        art.ArtId.AsString = "grid" + triangles;
        const int step = 100;
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w && n < cells; x++, n++)
            {
                int x0 = x * step - w * step / 2, y0 = y * step - h * step / 2, x1 = x0 + step, y1 = y0 + step;
                var c = new Color(0.3f + 0.5f * x / w, 0.4f + 0.4f * y / h, 0.7f, 1f);
                art.AddTriangle(new TriangleAnswerData(new Vector2Int(x0, y0), new Vector2Int(x1, y0), new Vector2Int(x0, y1), c));
                art.AddTriangle(new TriangleAnswerData(new Vector2Int(x1, y0), new Vector2Int(x1, y1), new Vector2Int(x0, y1), new Color(c.R * 0.9f, c.G * 0.9f, c.B * 0.9f, 1f)));
            }
        art.FillQuest();
        return art;
    }
}
