using System.Numerics;
using Engine;
using Engine.UI;

namespace Facetra.NumberGame;

/// <summary>A picture of the sky: colour bands from the top of its rect to the bottom, blended between stops.</summary>
public class SkyGradient : RawMeshGraphic
{
    /// <summary>Colours at evenly spaced heights, the first at the top.</summary>
    public Color[] stops = [];

    protected override void FillMesh(Mesh target)
    {
        if (stops.Length == 0) return;
        var r = LocalRect;
        int bands = Math.Max(1, stops.Length - 1);
        for (int i = 0; i <= bands; i++)
        {
            float y = r.YMax - r.Height * i / bands;
            var c = stops[Math.Min(i, stops.Length - 1)];
            target.Vertices.Add(new Vector3(r.X, y, 0));
            target.Vertices.Add(new Vector3(r.XMax, y, 0));
            target.Colors.Add(c);
            target.Colors.Add(c);
            if (i == 0) continue;
            int a = 2 * (i - 1);
            target.Triangles.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 });
        }
    }
}
