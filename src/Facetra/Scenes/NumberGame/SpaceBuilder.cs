/*
 * Builds the sky as a canvas holding a gradient and three generated meshes, plus a separate
 * shooting star object in the scene. Build makes each mesh with StarField, Aurora or Glow, hangs
 * it on the canvas through picture, then hands the resulting objects to a SpaceController for use
 * at run time. The mesh methods depend only on their arguments and share no state. The shooting
 * star has its own controller, which callers receive through the out parameter.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Shared;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the space background the screens lie on: a canvas under the world with the sunset
/// backdrop, the star field, the aurora and the glow, and one shooting star above them.
/// </summary>
public static class SpaceBuilder
{
    /// <summary>
    /// Still creates the shooting star; only the reference to its controller is dropped.
    /// </summary>
    public static SpaceController Build(SceneObject? parent = null) => Build(parent, out _);

    public static SpaceController Build(SceneObject? parent, out ShootingStarController shootingStar)
    {
        var canvas = UiBuilder.Canvas("SpaceCanvas", DrawOrders.Space, parent);

        var space = UiBuilder.Object("Space", canvas.SceneObject).AddComponent<SkyGradient>();
        space.RaycastTarget = false;
        // The spread gives the gradient a collection of its own, so replacing stops there leaves
        // the palette's list as it was.
        space.stops = [.. GamePalette.Sky];
        UiBuilder.Fill(space.RectTransform);

        var star = picture(canvas.SceneObject, "Star", StarField(1250f, 460, 11), Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Hangs from the top centre, 620 units down, while the glow is centred on the bottom edge,
        // so the lower half of its oval falls below that edge.
        var overlay = picture(canvas.SceneObject, "Overlay", Aurora(1500f, 760f), GamePalette.SpaceOverlay, new Vector2(0.5f, 1f), new Vector2(0, -620));
        var glow = picture(canvas.SceneObject, "Glow", Glow(820f, 460f, 48), GamePalette.SpaceGlow, new Vector2(0.5f, 0f), Vector2.Zero);

        var controller = canvas.SceneObject.AddComponent<SpaceController>();
        controller.star = star.SceneObject;
        controller.overay = overlay;
        controller.glow = glow;
        controller.space = space;

        // The star sits under the given parent, or at the scene's root when that is null, and not
        // under the canvas. The head is a child of the trail's object, so moving that one object
        // carries both.
        var shooting = new SceneObject("ShootingStar");
        if (parent != null) shooting.SetParent(parent, false);
        var trail = shooting.AddComponent<TrailRenderer>();
        trail.SortingOrder = DrawOrders.ShootingStarTrail;
        trail.Lifetime = 0.45f;
        trail.EndColor = Color.White.WithAlpha(0f);
        var headObject = new SceneObject("Head");
        headObject.SetParent(shooting, false);
        var head = headObject.AddComponent<SpriteRenderer>();
        head.Sprite = Sprite.Star(120f, 4, 0.28f, "shootingStarHead");
        head.SortingOrder = DrawOrders.ShootingStarHead;
        // Unseen until its first flight, which gives it its colour: it waits in the middle of the sky.
        head.Color = Color.White.WithAlpha(0f);
        var shooter = shooting.AddComponent<ShootingStarController>();
        shooter.shootingStar = trail;
        shooter.head = head;
        shootingStar = shooter;
        return controller;
    }

    private static RawMeshGraphic picture(SceneObject parent, string name, Mesh mesh, Color color, Vector2 anchor, Vector2 position)
    {
        var g = UiBuilder.Object(name, parent).AddComponent<RawMeshGraphic>();
        g.Source = mesh;
        g.Color = color;
        g.RaycastTarget = false;
        // The rectangle has zero size because the mesh vertices carry the real extent around the
        // anchor point.
        UiBuilder.AnchorAt(g.RectTransform, anchor, position, Vector2.Zero, new Vector2(0.5f, 0.5f));
        return g;
    }

    /// <summary>Small four-pointed stars over a disc, so the field covers the screen at any turn.</summary>
    internal static Mesh StarField(float radius, int count, int seed)
    {
        var mesh = new Mesh();
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // The square root spreads the stars evenly by area; without it they would crowd the
            // centre. With radius 1250, half of them fall beyond about 884. The random calls run
            // in a fixed order, so adding or moving one changes the whole sky for a given seed.
            float r = radius * MathF.Sqrt((float)rng.NextDouble()), a = (float)rng.NextDouble() * MathF.Tau;
            var c = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
            // Cubing keeps most stars small: a draw of 0.5 gives 3.375, within a range of 2.5 to
            // 9.5.
            float size = 2.5f + 7f * MathF.Pow((float)rng.NextDouble(), 3f);
            float warm = (float)rng.NextDouble();
            var color = new Color(0.85f + 0.15f * warm, 0.88f + 0.08f * warm, 1f - 0.15f * warm, 0.35f + 0.65f * (float)rng.NextDouble());
            int b = mesh.Vertices.Count;
            mesh.Vertices.Add(new Vector3(c, 0));
            mesh.Vertices.Add(new Vector3(c.X, c.Y + size, 0));
            mesh.Vertices.Add(new Vector3(c.X + size * 0.45f, c.Y, 0));
            mesh.Vertices.Add(new Vector3(c.X, c.Y - size, 0));
            mesh.Vertices.Add(new Vector3(c.X - size * 0.45f, c.Y, 0));
            for (int k = 0; k < 5; k++) mesh.Colors.Add(color);
            // Four triangles fan out from the centre vertex b; the modulo closes the last one, b,
            // b + 4, b + 1.
            for (int k = 0; k < 4; k++) mesh.Triangles.AddRange(new[] { b, b + 1 + k, b + 1 + (k + 1) % 4 });
        }
        mesh.MarkDirty();
        return mesh;
    }

    /// <summary>A wavy curtain of light, brightest along its wave and fading above and below it.</summary>
    internal static Mesh Aurora(float width, float height)
    {
        var mesh = new Mesh();
        const int columns = 48;
        for (int i = 0; i <= columns; i++)
        {
            float x = -width / 2 + width * i / columns;
            // The two sines together stay within 0.22 of the height, so a height of 760 moves the
            // crest by at most about 167 either way.
            float wave = height * (0.16f * MathF.Sin(x / 230f) + 0.06f * MathF.Sin(x / 70f + 1f));
            float fold = 0.55f + 0.45f * MathF.Abs(MathF.Sin(x / 160f));
            mesh.Vertices.Add(new Vector3(x, wave - height * 0.2f, 0));
            mesh.Vertices.Add(new Vector3(x, wave, 0));
            mesh.Vertices.Add(new Vector3(x, wave + height * 0.5f * fold, 0));
            mesh.Colors.Add(Color.White.WithAlpha(0f));
            mesh.Colors.Add(Color.White.WithAlpha(fold));
            mesh.Colors.Add(Color.White.WithAlpha(0f));
            // The first column has no left neighbour to join. Each later one adds four triangles,
            // two below the crest and two above, so 49 columns give 48 strips.
            if (i == 0) continue;
            // Three vertices per column, ordered bottom, crest, top: column 2 starts at index 6
            // and joins column 1 at index 3. Changing the vertices per column means changing this
            // factor too.
            int a = 3 * (i - 1), b = 3 * i;
            mesh.Triangles.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1, a + 1, b + 1, b + 2, a + 1, b + 2, a + 2 });
        }
        mesh.MarkDirty();
        return mesh;
    }

    /// <summary>An oval that is full at its centre and clear at its rim.</summary>
    internal static Mesh Glow(float radiusX, float radiusY, int segments)
    {
        var mesh = new Mesh();
        mesh.Vertices.Add(Vector3.Zero);
        mesh.Colors.Add(Color.White);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            mesh.Vertices.Add(new Vector3(radiusX * MathF.Cos(a), radiusY * MathF.Sin(a), 0));
            mesh.Colors.Add(Color.White.WithAlpha(0f));
            // Rim vertices start at index 1, after the centre. With 48 segments the last triangle
            // is 0, 48, 1, which closes the oval without a duplicate vertex.
            mesh.Triangles.AddRange(new[] { 0, 1 + i, 1 + (i + 1) % segments });
        }
        mesh.MarkDirty();
        return mesh;
    }
}
