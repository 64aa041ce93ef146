using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One drawn control of a <see cref="ColorPicker"/>: the saturation / value square for the
/// current hue, the hue bar, or the alpha bar over a checker board. Pressing or dragging on it
/// moves the picker's value; drags start at once, so a picker inside a scroll view keeps them.
/// </summary>
public class ColorPickerArea : RawMeshGraphic, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    private const int Grid = 16;
    private static readonly Color checkLight = new(0.93f, 0.93f, 0.95f), checkDark = new(0.7f, 0.71f, 0.75f);

    public ColorPickerAreaKind Kind { get; set; }
    public ColorPicker? Picker { get; set; }

    public void OnPointerDown(PointerEventData e) => follow(e);
    public void OnDrag(PointerEventData e) => follow(e);
    public void OnPointerUp(PointerEventData e) => Picker?.EndEdit();
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <summary>Where a world position falls in the area, each axis clamped to 0..1 from the bottom-left.</summary>
    public Vector2 Normalized(Vector2 world)
    {
        var local = RectTransform.InverseTransformPoint(world);
        var r = LocalRect;
        return new Vector2(Math.Clamp((local.X - r.X) / MathF.Max(1e-6f, r.Width), 0f, 1f),
            Math.Clamp((local.Y - r.Y) / MathF.Max(1e-6f, r.Height), 0f, 1f));
    }

    private void follow(PointerEventData e)
    {
        if (Picker == null || !IsActiveAndEnabled) return;
        var n = Normalized(e.WorldPosition);
        switch (Kind)
        {
            case ColorPickerAreaKind.SaturationValue: Picker.SetSaturationValue(n.X, n.Y); break;
            case ColorPickerAreaKind.Hue: Picker.SetHue(n.X); break;
            default: Picker.SetAlpha(n.X); break;
        }
    }

    protected override void FillMesh(Mesh target)
    {
        var r = LocalRect;
        if (Picker == null || r.Width <= 0 || r.Height <= 0) return;
        switch (Kind)
        {
            case ColorPickerAreaKind.SaturationValue:
                // A grid, so the straight interpolation of each small triangle stays close to the HSV surface.
                quads(target, r, Grid, Grid, (s, v) => Color.FromHsv(Picker.Hue, s, v));
                break;
            case ColorPickerAreaKind.Hue:
                quads(target, r, 36, 1, (h, _) => Color.FromHsv(h, 1, 1));
                break;
            default:
                float cell = r.Height / 2;
                int cols = Math.Max(1, (int)MathF.Ceiling(r.Width / cell));
                for (int i = 0; i < cols; i++)
                    for (int j = 0; j < 2; j++)
                    {
                        float x0 = r.X + i * cell, x1 = MathF.Min(r.XMax, x0 + cell);
                        var c = (i + j) % 2 == 0 ? checkLight : checkDark;
                        quad(target, new Vector2(x0, r.Y + j * cell), new Vector2(x1, r.Y + (j + 1) * cell), c, c, c, c);
                    }
                var solid = Picker.CurrentColor.WithAlpha(1);
                quads(target, r, 1, 1, (a, _) => solid.WithAlpha(a));
                break;
        }
    }

    private static void quads(Mesh m, Rect r, int cols, int rows, Func<float, float, Color> at)
    {
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
            {
                float u0 = i / (float)cols, u1 = (i + 1) / (float)cols, v0 = j / (float)rows, v1 = (j + 1) / (float)rows;
                quad(m, new Vector2(r.X + u0 * r.Width, r.Y + v0 * r.Height), new Vector2(r.X + u1 * r.Width, r.Y + v1 * r.Height),
                    at(u0, v0), at(u1, v0), at(u1, v1), at(u0, v1));
            }
    }

    private static void quad(Mesh m, Vector2 min, Vector2 max, Color bl, Color br, Color tr, Color tl)
    {
        int b = m.Vertices.Count;
        m.Vertices.Add(new Vector3(min.X, min.Y, 0));
        m.Vertices.Add(new Vector3(max.X, min.Y, 0));
        m.Vertices.Add(new Vector3(max.X, max.Y, 0));
        m.Vertices.Add(new Vector3(min.X, max.Y, 0));
        m.Colors.Add(bl); m.Colors.Add(br); m.Colors.Add(tr); m.Colors.Add(tl);
        m.Triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
    }
}
