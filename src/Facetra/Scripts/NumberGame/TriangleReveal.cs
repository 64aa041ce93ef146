using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The fill's fade of triangles into view, on the board's view only: the art record's colours
/// (and so every thumbnail's shading) stay as they are. One factor per triangle, none outside a fill.
/// </summary>
internal sealed class TriangleReveal
{
    private readonly BoardController board;
    private float[]? alpha;

    internal TriangleReveal(BoardController board) => this.board = board;

    internal void Clear() => alpha = null;

    /// <summary>Shows the triangles from left to right over 2 s, each fading in over 0.5 s; none when the art has none.</summary>
    internal TweenModel? Play(FacetraEntity<LinkedPointValue> art)
    {
        int n = art.TriangleList.Count;
        // Stable: triangles whose first corners share an x keep their list order.
        var order = Enumerable.Range(0, n).OrderBy(i => art.GetPointPosition(i, 0).X).ToArray();
        var reveal = alpha = new float[n];
        Array.Fill(reveal, 1f);
        // Each triangle's fade-in is made now, so the reveal's steps make nothing new.
        var fadeIns = new Action<Vector4>[n];
        for (int i = 0; i < n; i++)
        {
            int triangle = i;
            fadeIns[i] = v =>
            {
                reveal[triangle] = v.X;
                board.MarkVerticesDirty();
            };
        }
        if (n == 0) return null;
        return ZelTween.Interval(2f / n, n).SubscribeRepeat((_, k) => revealTriangle(art, reveal, order[k - 1], fadeIns[order[k - 1]]));
    }

    private void revealTriangle(FacetraEntity<LinkedPointValue> art, float[] reveal, int triangle, Action<Vector4> fadeIn)
    {
        art.TriangleList[triangle].IsHide.AsBool = false;
        reveal[triangle] = 0f;
        board.MarkVerticesDirty();
        ZelTween.Value(0f, 1f, 0.5f).SubscribeUpdate(fadeIn);
    }

    /// <summary>Applies the fade factors to the art's freshly loaded vertex colours.</summary>
    internal void Apply(FacetraEntity<LinkedPointValue> art)
    {
        var reveal = alpha;
        var mesh = art.Mesh;
        if (reveal == null || mesh == null) return;
        var colors = mesh.Colors;
        int n = Math.Min(reveal.Length, colors.Count / 3);
        for (int i = 0; i < n; i++)
        {
            float f = reveal[i];
            if (f >= 1f) continue;
            for (int k = 3 * i; k < 3 * i + 3; k++)
            {
                var c = colors[k];
                colors[k] = new Color(c.R, c.G, c.B, c.A * f);
            }
        }
        mesh.MarkDirty();
    }
}
