/*
 * Assembles the picker's object tree and then wires it. Build makes the areas, swatch, hex field
 * and preset area first, then adds the ColorPicker to the root, hands it these parts and points
 * the areas back at it so that presses reach it. The closing colour call must follow the wiring,
 * because it is what moves the handles and fills the swatch and hex text.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds a <see cref="ColorPicker"/> of <see cref="Width"/> × <see cref="Height"/> reference
/// units, top to bottom: the saturation / value square, the hue bar, the alpha bar, the swatch
/// of the current colour beside the hex field, and two rows of preset swatches.
/// </summary>
public static class ColorPickerBuilder
{
    /// <summary>
    /// Height ends with the last row: the presets start at 898 and take 174.
    /// </summary>
    public const float Width = 860f, Height = 1072f;
    private static readonly Color handleDark = new(0.1f, 0.1f, 0.12f);

    public static ColorPicker Build(SceneObject parent, string name = "ColorPicker")
    {
        var o = UiBuilder.Object(name, parent);
        o.RectTransform!.SizeDelta = new Vector2(Width, Height);

        var square = area(o, "SaturationValue", ColorPickerAreaKind.SaturationValue, 0, 560);
        var hue = area(o, "Hue", ColorPickerAreaKind.Hue, 590, 64);
        var alpha = area(o, "Alpha", ColorPickerAreaKind.Alpha, 684, 64);

        var swatchFrame = UiBuilder.Image(o, "SwatchFrame", new Color(0.55f, 0.56f, 0.6f), Sprite.Rounded(160, 90, 16f));
        UiBuilder.TopLeft(swatchFrame.RectTransform, 0, 778, 160, 90);
        swatchFrame.RaycastTarget = false;
        var swatch = UiBuilder.Image(swatchFrame.SceneObject, "Swatch", Color.White, Sprite.Rounded(152, 82, 13f));
        UiBuilder.Inset(swatch.RectTransform, 4, 4, 4, 4);
        swatch.RaycastTarget = false;
        var hex = UiBuilder.InputField(o, "Hex", "#RRGGBBAA", new Vector2(400, 90), false, 40f);
        UiBuilder.TopLeft(hex.RectTransform, 180, 778, 400, 90);
        // One '#' and eight digits make nine characters.
        hex.CharacterLimit = 9;

        var presets = UiBuilder.Object("Presets", o);
        // 174 holds two rows of the picker's default 80-unit swatches with a gap of 14 (80 + 14 +
        // 80), and 860 holds nine per row. The area stays empty until SetPresets is called.
        UiBuilder.TopLeft(presets.RectTransform!, 0, 898, Width, 174);

        var p = o.AddComponent<ColorPicker>();
        p.SquareArea = square;
        p.HueArea = hue;
        p.AlphaArea = alpha;
        p.SquareHandle = handle(square, 44);
        p.HueHandle = handle(hue, 56);
        p.AlphaHandle = handle(alpha, 56);
        p.Swatch = swatch;
        p.HexField = hex;
        p.PresetArea = presets.RectTransform;
        square.Picker = hue.Picker = alpha.Picker = p;
        // The field has already lost focus when this runs, so ApplyHex can write the normalised
        // text back; the picker leaves a focused field alone.
        hex.OnEndEdit.AddListener(p, (x, text) => x.ApplyHex(text));
        p.SetColorWithoutNotify(Color.White);
        return p;
    }

    private static ColorPickerArea area(SceneObject parent, string name, ColorPickerAreaKind kind, float top, float height)
    {
        var a = UiBuilder.Object(name, parent).AddComponent<ColorPickerArea>();
        a.Kind = kind;
        UiBuilder.TopLeft(a.RectTransform, 0, top, Width, height);
        return a;
    }

    // A white ring inside a dark one reads on light and dark colours alike.
    private static RectTransform handle(ColorPickerArea area, float size)
    {
        // Neither ring takes raycasts, so a press there is not caught by the handle.
        var outer = UiBuilder.Image(area.SceneObject, "Handle", handleDark, Sprite.Ring(size, 5f));
        outer.RaycastTarget = false;
        outer.RectTransform.SizeDelta = new Vector2(size, size);
        var inner = UiBuilder.Image(outer.SceneObject, "Inner", Color.White, Sprite.Ring(size - 8, 4f));
        inner.RaycastTarget = false;
        UiBuilder.Inset(inner.RectTransform, 4, 4, 4, 4);
        return outer.RectTransform;
    }
}
