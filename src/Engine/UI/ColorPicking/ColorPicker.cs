using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A colour picker: a saturation / value square for the current hue, a hue bar, an alpha bar
/// (hidden unless <see cref="ShowAlpha"/>), a hex field ("#RRGGBBAA"; six digits keep the alpha)
/// and preset swatches. The user's changes raise <see cref="OnColorChanged"/>; setting
/// <see cref="CurrentColor"/> from code raises it too, <see cref="SetColorWithoutNotify"/> does not.
/// Hue and saturation are kept apart from the colour, so a grey or black keeps the hue the user chose.
/// </summary>
public class ColorPicker : Component
{
    private float hue, saturation, value, alpha = 1f;
    private bool showAlpha = true;
    private readonly List<Color> presets = new();
    private readonly List<PressButton> presetButtons = new();
    [NonCopied] private UiEvent<Color> onColorChanged = new();
    [NonCopied] private UiEvent<Color> onPresetChosen = new();
    [NonCopied] private UiEvent<Color> onEditEnded = new();

    public float Hue => hue;
    public float Saturation => saturation;
    public float Value => value;
    public float Alpha => alpha;

    public Color CurrentColor
    {
        get { var c = Color.FromHsv(hue, saturation, value); c.A = alpha; return c; }
        set => set(value, true);
    }

    /// <summary>Raised with the colour after every change.</summary>
    public UiEvent<Color> OnColorChanged => onColorChanged;
    /// <summary>Raised with the colour of a preset swatch that was clicked, after OnColorChanged.</summary>
    public UiEvent<Color> OnPresetChosen => onPresetChosen;
    /// <summary>A press on one of the areas has ended, or the hex field was applied: one edit is done.</summary>
    public UiEvent<Color> OnEditEnded => onEditEnded;

    public bool ShowAlpha
    {
        get => showAlpha;
        set { showAlpha = value; if (AlphaArea != null) AlphaArea.SceneObject.SetActive(value); }
    }

    public IReadOnlyList<Color> Presets => presets;

    // Parts made by the builder.
    public ColorPickerArea? SquareArea { get; set; }
    public ColorPickerArea? HueArea { get; set; }
    public ColorPickerArea? AlphaArea { get; set; }
    public RectTransform? SquareHandle { get; set; }
    public RectTransform? HueHandle { get; set; }
    public RectTransform? AlphaHandle { get; set; }
    public Image? Swatch { get; set; }
    public InputField? HexField { get; set; }
    public RectTransform? PresetArea { get; set; }
    public float PresetSize { get; set; } = 80f;
    public float PresetSpacing { get; set; } = 14f;

    public void SetColorWithoutNotify(Color c) => set(c, false);

    /// <summary>Sets the alpha, keeping hue, saturation and value.</summary>
    public void SetAlpha(float a) => change(hue, saturation, value, a);

    public void SetHue(float h) => change(h, saturation, value, alpha);

    public void SetSaturationValue(float s, float v) => change(hue, s, v, alpha);

    /// <summary>Replaces the preset swatches.</summary>
    public void SetPresets(IEnumerable<Color> colors)
    {
        presets.Clear();
        presets.AddRange(colors);
        rebuildPresets();
    }

    /// <summary>A preset swatch was clicked.</summary>
    public void ChoosePreset(int index)
    {
        if ((uint)index >= (uint)presets.Count) return;
        var c = presets[index];
        set(c, true);
        onPresetChosen.Invoke(c);
    }

    /// <summary>"#RRGGBBAA" of a colour, the text form saved colours use.</summary>
    public static string ToHex(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Color.ToByte(c.R):X2}{Color.ToByte(c.G):X2}{Color.ToByte(c.B):X2}{Color.ToByte(c.A):X2}");

    /// <summary>Reads six or eight hex digits, with or without '#'; six take the given alpha.</summary>
    public static bool TryParseHex(string? text, float alphaIfMissing, out Color color)
    {
        color = default;
        var s = (text ?? "").Trim();
        if (s.StartsWith('#')) s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | Color.ToByte(alphaIfMissing);
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The hex field was edited: a readable colour is taken, anything else puts the current one back.</summary>
    public void ApplyHex(string text)
    {
        if (TryParseHex(text, alpha, out var c)) set(c, true);
        else refresh();
        EndEdit();
    }

    /// <summary>Tells <see cref="OnEditEnded"/> that an edit is done (the areas call it when their press ends).</summary>
    public void EndEdit() => onEditEnded.Invoke(CurrentColor);

    protected override void Awake() => refresh();

    protected override void OnCloned(Component source, CloneMap map)
    {
        var s = (ColorPicker)source;
        onColorChanged = s.onColorChanged.CloneFor(map);
        onPresetChosen = s.onPresetChosen.CloneFor(map);
        onEditEnded = s.onEditEnded.CloneFor(map);
    }

    private void set(Color c, bool notify)
    {
        Color.ToHsv(c, out var h, out var s, out var v);
        // Without saturation the hue says nothing, without value neither does saturation: keep the user's.
        if (s <= 0 || v <= 0) h = hue;
        if (v <= 0) s = saturation;
        apply(h, s, v, c.A, notify);
    }

    private void change(float h, float s, float v, float a) => apply(h, s, v, a, true);

    private void apply(float h, float s, float v, float a, bool notify)
    {
        h = Math.Clamp(h, 0f, 1f); s = Math.Clamp(s, 0f, 1f); v = Math.Clamp(v, 0f, 1f); a = Math.Clamp(a, 0f, 1f);
        bool changed = h != hue || s != saturation || v != value || a != alpha;
        hue = h; saturation = s; value = v; alpha = a;
        refresh();
        if (changed && notify) onColorChanged.Invoke(CurrentColor);
    }

    private void refresh()
    {
        var c = CurrentColor;
        SquareArea?.SetVerticesDirty();
        AlphaArea?.SetVerticesDirty();
        place(SquareHandle, saturation, value);
        place(HueHandle, hue, 0.5f);
        place(AlphaHandle, alpha, 0.5f);
        if (Swatch != null) Swatch.Color = c;
        if (HexField != null && !HexField.IsFocused) HexField.SetTextWithoutNotify(ToHex(c));
    }

    private static void place(RectTransform? handle, float x, float y)
    {
        if (handle == null) return;
        handle.AnchorMin = handle.AnchorMax = new Vector2(x, y);
        handle.AnchoredPosition = Vector2.Zero;
    }

    private void rebuildPresets()
    {
        foreach (var b in presetButtons) { b.SceneObject.SetActive(false); b.SceneObject.Destroy(); }
        presetButtons.Clear();
        if (PresetArea == null) return;
        float width = PresetArea.Rect.Width;
        int perRow = Math.Max(1, (int)((width + PresetSpacing) / (PresetSize + PresetSpacing)));
        int rows = Math.Max(1, (int)((PresetArea.Rect.Height + PresetSpacing) / (PresetSize + PresetSpacing)));
        int shown = Math.Min(presets.Count, perRow * rows);
        for (int i = 0; i < shown; i++)
        {
            var o = UiBuilder.Object("Preset", PresetArea.SceneObject);
            UiBuilder.TopLeft(o.RectTransform!, i % perRow * (PresetSize + PresetSpacing), i / perRow * (PresetSize + PresetSpacing), PresetSize, PresetSize);
            var frame = o.AddComponent<Image>();
            frame.Sprite = Sprite.Rounded(PresetSize, PresetSize, 14f);
            frame.Color = new Color(0.55f, 0.56f, 0.6f);
            var fill = UiBuilder.Image(o, "Color", presets[i], Sprite.Rounded(PresetSize - 8, PresetSize - 8, 11f));
            UiBuilder.Inset(fill.RectTransform, 4, 4, 4, 4);
            fill.RaycastTarget = false;
            var b = o.AddComponent<PressButton>();
            b.TargetGraphic = frame;
            int index = i;
            b.OnClick.AddListener(() => ChoosePreset(index));
            presetButtons.Add(b);
        }
    }
}
