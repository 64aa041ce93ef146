using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;

namespace Facetra.Admin;

/// <summary>A small picture of an art's answer triangles, shaded by depth, fitted into the graphic's rect.</summary>
public class ArtThumbnail : RawMeshGraphic
{
    private FacetraValue? art;

    /// <summary>The art shown; none leaves the picture empty.</summary>
    public FacetraValue? Art
    {
        get => art;
        set
        {
            art = value;
            SetVerticesDirty();
        }
    }

    protected override void FillMesh(Mesh target)
    {
        if (art == null || art.AnswerTriangleList.Count == 0) return;
        var r = art.GetAnswerRect();
        var local = LocalRect;
        float w = MathF.Max(1f, r.Width), h = MathF.Max(1f, r.Height);
        float scale = MathF.Min(local.Width / w, local.Height / h) * 0.92f;
        // GetAnswerRect gives the centre, not the corner.
        var centre = new Vector2(r.X, r.Y);
        var offset = new Vector2(local.X + local.Width / 2, local.Y + local.Height / 2);
        foreach (var t in art.AnswerTriangleList)
        {
            if (t.pointList.Count < 3) continue;
            var c = t.Color.AsColor;
            var shaded = new Color(c.R * c.A, c.G * c.A, c.B * c.A, 1f);
            for (int k = 0; k < 3; k++)
            {
                var p = t.pointList[k].AsVector;
                var v = (new Vector2(p.X, p.Y) - centre) * scale + offset;
                target.Triangles.Add(target.Vertices.Count);
                target.Vertices.Add(new Vector3(v, 0));
                target.Colors.Add(shaded);
            }
        }
    }
}
