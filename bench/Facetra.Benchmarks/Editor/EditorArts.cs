using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Benchmarks.Editor;

/// <summary>Synthetic grid arts for the editor's scale cases: cells 100 apart, each split along one diagonal.</summary>
public static class EditorArts
{
    /// <summary>A grid of about the given number of triangles (two per cell), kept roughly 5:3 wide.</summary>
    public static FacetraValue Grid(int triangles)
    {
        int cells = Math.Max(1, triangles / 2);
        int h = Math.Max(1, (int)MathF.Round(MathF.Sqrt(cells * 3f / 5f)));
        int w = Math.Max(1, (int)MathF.Round(cells / (float)h));
        return Grid(w, h);
    }

    public static FacetraValue Grid(int w, int h)
    {
        var value = new FacetraValue();
        value.ArtId.AsString = "bench-grid";
        const int step = 100;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int x0 = x * step, y0 = y * step, x1 = x0 + step, y1 = y0 + step;
                // Channels on the stored steps of 1/255, as in an art read from its text.
                var c = new Color(x * 255 / w / 255f, y * 255 / h / 255f, 128 / 255f, 179 / 255f);
                value.AddTriangle(new TriangleAnswerData(new Vector2Int(x0, y0), new Vector2Int(x1, y0), new Vector2Int(x0, y1), c));
                value.AddTriangle(new TriangleAnswerData(new Vector2Int(x1, y0), new Vector2Int(x1, y1), new Vector2Int(x0, y1), c));
            }
        value.FillQuest();
        return value;
    }
}
