/*
 * Builds a whole start scene in one call: camera, picture, title, hint and dot, with the UI demo
 * panel last. FacetedPicture fills the picture's mesh once; after that the scene runs through its
 * components, TwoFingerZoom turning touches into the picture's scale and position and Pulse
 * rescaling the dot. Nothing is remembered between calls, so a second Build adds a second set of
 * objects.
 */
using System.Numerics;
using Engine;

namespace Facetra.Desktop.Placeholder;

/// <summary>
/// The start scene until the game's own splash exists: a faceted triangle picture, a line of
/// text and a pulsing circle. Two fingers (the wheel, or a right-drag) zoom and pan the picture.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Build()
    {
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 960f;
        cam.BackgroundColor = new Color(0.08f, 0.09f, 0.13f);

        var picture = new SceneObject("Picture");
        picture.Transform.LocalPosition = new Vector3(0, 380, 0);
        var mesh = picture.AddComponent<MeshRenderer>();
        mesh.Mesh = FacetedPicture(18, 12, 820f, 900f);
        // Moves and scales only its own object, so the title, hint and dot stay put.
        picture.AddComponent<TwoFingerZoom>();

        var title = new SceneObject("Title");
        title.Transform.LocalPosition = new Vector3(-200, -170, 0);
        var text = title.AddComponent<TextRenderer>();
        text.Text = "Facetra";
        text.FontSize = 88f;
        text.SortingOrder = 10;

        var hint = new SceneObject("Hint");
        hint.Transform.LocalPosition = new Vector3(-200, -250, 0);
        var hintText = hint.AddComponent<TextRenderer>();
        hintText.Text = "wheel: zoom   right-drag: pan";
        hintText.FontSize = 34f;
        hintText.Color = new Color(0.8f, 0.82f, 0.9f, 0.8f);
        hintText.SortingOrder = 10;

        var dot = new SceneObject("Pulse");
        dot.Transform.LocalPosition = new Vector3(330, -200, 0);
        var sprite = dot.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Circle(90f);
        sprite.Color = new Color(1f, 0.78f, 0.25f);
        sprite.SortingOrder = 10;
        // Overwrites the dot's scale on each update, between 0.85 and 1.15, so its size must come
        // from the sprite.
        dot.AddComponent<Pulse>();

        UiDemoPanel.Build();
    }

    /// <summary>A grid of split squares in shaded hues, like an unfinished art.</summary>
    public static Mesh FacetedPicture(int cols, int rows, float width, float height)
    {
        var mesh = new Mesh();
        // The fixed seed repeats the same shades on each start; adding or reordering draws changes
        // them.
        var rng = new Random(7);
        float cw = width / cols, ch = height / rows;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                float x0 = -width / 2 + x * cw, y0 = -height / 2 + y * ch;
                var p = new[] { new Vector3(x0, y0, 0), new Vector3(x0 + cw, y0, 0), new Vector3(x0 + cw, y0 + ch, 0), new Vector3(x0, y0 + ch, 0) };
                // Drifts along the diagonal: with 18 by 12 cells, x + y ends at 28, giving 0.55 +
                // 0.25 * 28 / 30, about 0.78, plus at most 0.04.
                float hue = 0.55f + 0.25f * (x + y) / (cols + rows) + (float)rng.NextDouble() * 0.04f;
                bool flip = (x + y) % 2 == 0;
                // Neighbouring cells split along opposite diagonals; all four triangles keep the
                // same winding.
                int[][] tris = flip ? new[] { new[] { 0, 1, 2 }, new[] { 0, 2, 3 } } : new[] { new[] { 0, 1, 3 }, new[] { 1, 2, 3 } };
                foreach (var t in tris)
                {
                    var c = Color.FromHsv(hue, 0.55f, 0.55f + (float)rng.NextDouble() * 0.4f);
                    foreach (var i in t)
                    {
                        // The index is the count before the vertex is added. Corners are not
                        // shared, so each triangle keeps one flat colour.
                        mesh.Triangles.Add(mesh.Vertices.Count);
                        mesh.Vertices.Add(p[i]);
                        mesh.Colors.Add(c);
                    }
                }
            }
        mesh.MarkDirty();
        return mesh;
    }
}
