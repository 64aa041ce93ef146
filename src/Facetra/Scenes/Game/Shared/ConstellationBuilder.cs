using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Shared;

namespace Facetra.Scenes.Game.Shared;

/// <summary>Builds the shared star pool of the constellation views and the views themselves.</summary>
public static class ConstellationBuilder
{
    /// <summary>Native size of a star; a view scales each one to a twentieth to a quarter of it.</summary>
    public const float StarSize = 140f;

    /// <summary>The pool, an inactive holder under a canvas object, with its star template inside.</summary>
    public static ConstellationStarPuller BuildPuller(SceneObject parent)
    {
        var holder = UiBuilder.Object("ConstellationStars", parent);
        holder.SetActive(false);
        var puller = holder.AddComponent<ConstellationStarPuller>();
        var star = UiBuilder.Image(holder, "Star", Color.White, Sparkle(StarSize));
        star.RaycastTarget = false;
        star.RectTransform.SizeDelta = new Vector2(StarSize, StarSize);
        puller.starTemplate = star.SceneObject;
        return puller;
    }

    /// <summary>
    /// A view drawing from the pool, on a board filling its parent: the view places the art about
    /// the board's origin, which is the parent's centre.
    /// </summary>
    public static ConstellationController BuildView(SceneObject parent, ConstellationStarPuller puller)
    {
        var board = UiBuilder.Object("ConstellationBoard", parent);
        UiBuilder.Fill(board.RectTransform!);
        var o = UiBuilder.Object("Constellation", board);
        o.RectTransform!.SizeDelta = Vector2.Zero;
        var view = o.AddComponent<ConstellationController>();
        view.puller = puller;
        return view;
    }

    /// <summary>A four-pointed sparkle with a round core.</summary>
    public static Sprite Sparkle(float size)
    {
        float h = size / 2;
        var parts = new List<SpritePolygon>();
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            parts.Add(new SpritePolygon(new[] { n * 0.16f * h, d * h, -n * 0.16f * h }, Color.White));
        }
        var core = new Vector2[16];
        for (int i = 0; i < core.Length; i++)
        {
            float a = i * MathF.Tau / core.Length;
            core[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.3f * h;
        }
        parts.Add(new SpritePolygon(core, Color.White));
        return new Sprite { Name = "sparkle", Shape = SpriteShape.Custom, Size = new Vector2(size, size), Polygons = parts.ToArray() };
    }
}
