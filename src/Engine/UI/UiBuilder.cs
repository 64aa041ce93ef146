using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds the standard controls in code, in a plain look: a canvas, images, texts, buttons,
/// toggles, sliders, scroll views, input fields and dropdowns. Everything is a normal object
/// tree that callers restyle afterwards. Sizes are reference units.
/// </summary>
public static class UiBuilder
{
    public static float DefaultFontSize { get; } = 40f;
    public static Color TextColor { get; } = new(0.12f, 0.12f, 0.14f);
    public static Color ControlColor { get; } = new(0.93f, 0.93f, 0.95f);
    public static Color AccentColor { get; } = new(0.26f, 0.55f, 0.96f);
    public static Color TrackColor { get; } = new(0.72f, 0.74f, 0.8f);

    /// <summary>A root object with a canvas that covers the main camera's view.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, SceneObject? parent = null)
    {
        var c = Object(name, parent).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty UI object under a parent.</summary>
    public static SceneObject Object(string name, SceneObject? parent)
    {
        var o = new SceneObject(name, true);
        if (parent != null) o.SetParent(parent, false);
        return o;
    }

    /// <summary>Stretches a rect over its parent, inset by the given margins.</summary>
    public static RectTransform Inset(RectTransform rt, float left, float top, float right, float bottom)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        rt.AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return rt;
    }

    public static RectTransform Fill(RectTransform rt) => Inset(rt, 0, 0, 0, 0);

    /// <summary>Places a rect by its top-left corner, measured from the parent's top-left, y down.</summary>
    public static RectTransform TopLeft(RectTransform rt, float x, float y, float width, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>
    /// Places a rect of a fixed size at one point of its parent (0 to 1 from the bottom-left),
    /// offset from it; its pivot sits on that point unless given.
    /// </summary>
    public static RectTransform AnchorAt(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A fixed size for the parent's layout group.</summary>
    public static LayoutElement Size(SceneObject o, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1)
    {
        var le = o.GetOrAddComponent<LayoutElement>();
        le.PreferredWidth = preferredWidth;
        le.PreferredHeight = preferredHeight;
        le.FlexibleWidth = flexibleWidth;
        if (o.RectTransform is RectTransform rt)
            rt.SizeDelta = new Vector2(preferredWidth >= 0 ? preferredWidth : rt.SizeDelta.X, preferredHeight >= 0 ? preferredHeight : rt.SizeDelta.Y);
        return le;
    }

    public static Image Image(SceneObject parent, string name, Color color, Sprite? sprite = null)
    {
        var img = Object(name, parent).AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Text Text(SceneObject parent, string name, string value, float? size = null, Color? color = null,
        TextAlign align = TextAlign.Left, TextVerticalAlign verticalAlign = TextVerticalAlign.Middle)
    {
        var t = Object(name, parent).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size ?? DefaultFontSize;
        t.Color = color ?? TextColor;
        t.Align = align;
        t.VerticalAlign = verticalAlign;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label filling it.</summary>
    public static PressButton Button(SceneObject parent, string name, string label, Vector2 size, Color? color = null, float? fontSize = null)
    {
        var o = Object(name, parent);
        o.RectTransform!.SizeDelta = size;
        var img = o.AddComponent<Image>();
        img.Sprite = Sprite.Rounded(size.X, size.Y, MathF.Min(24f, size.Y * 0.3f));
        img.Color = color ?? ControlColor;
        var b = o.AddComponent<PressButton>();
        b.TargetGraphic = img;
        var t = Text(o, "Text", label, fontSize, null, TextAlign.Center, TextVerticalAlign.Middle);
        t.Wrap = false;
        Fill(t.RectTransform);
        return b;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string label, bool isOn, Vector2 size)
    {
        var o = Object(name, parent);
        o.RectTransform!.SizeDelta = size;
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear; // the whole row takes the tap
        float box = MathF.Min(size.Y, 64f);
        var bg = Image(o, "Background", ControlColor, Sprite.Rounded(box, box, 12f));
        TopLeft(bg.RectTransform, 0, (size.Y - box) * 0.5f, box, box);
        var check = Image(bg.SceneObject, "Checkmark", AccentColor, Sprite.Rounded(box - 20, box - 20, 8f));
        Inset(check.RectTransform, 10, 10, 10, 10);
        check.RaycastTarget = false;
        var t = Text(o, "Label", label);
        Inset(t.RectTransform, box + 24, 0, 0, 0);
        var tg = o.AddComponent<Toggle>();
        tg.TargetGraphic = bg;
        tg.Checkmark = check;
        tg.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        return tg;
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static Slider Slider(SceneObject parent, string name, float min, float max, float value, Vector2 size)
    {
        var o = Object(name, parent);
        o.RectTransform!.SizeDelta = size;
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        float track = MathF.Max(8f, size.Y * 0.25f);
        var bg = Image(o, "Background", TrackColor, Sprite.Rounded(size.X, track, track / 2));
        Inset(bg.RectTransform, 0, (size.Y - track) / 2, 0, (size.Y - track) / 2);
        bg.RaycastTarget = false;
        var fillArea = Object("Fill Area", o);
        Inset(fillArea.RectTransform!, 0, (size.Y - track) / 2, 0, (size.Y - track) / 2);
        var fill = Image(fillArea, "Fill", AccentColor, Sprite.Rounded(size.X, track, track / 2));
        fill.RaycastTarget = false;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = Object("Handle Area", o);
        Inset(handleArea.RectTransform!, size.Y / 2, 0, size.Y / 2, 0);
        var handle = Image(handleArea, "Handle", Color.White, Sprite.Circle(size.Y));
        handle.RectTransform.SizeDelta = new Vector2(size.Y, 0);
        var s = o.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// A vertical (or horizontal) scroll view: a clipping viewport filling it and a content
    /// rect anchored to the top (or left) whose layout group and size fitter grow it with its children.
    /// </summary>
    public static ScrollView ScrollView(SceneObject parent, string name, Vector2 size, bool vertical = true, Color? background = null)
    {
        var o = Object(name, parent);
        o.RectTransform!.SizeDelta = size;
        var bg = o.AddComponent<Image>();
        bg.Color = background ?? new Color(1, 1, 1, 0.08f);
        var viewport = Object("Viewport", o);
        Fill(viewport.RectTransform!);
        viewport.AddComponent<RectMask>();
        var content = Object("Content", viewport);
        var crt = content.RectTransform!;
        var fitter = content.AddComponent<ContentSizeFitter>();
        crt.AnchorMin = vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        crt.AnchorMax = vertical ? new Vector2(1, 1) : new Vector2(0, 1);
        crt.Pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        crt.SizeDelta = Vector2.Zero;
        // Children fill the cross axis; the fitter grows the content along the scrolling one.
        HorizontalOrVerticalLayoutGroup g = vertical ? content.AddComponent<VerticalLayoutGroup>() : content.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlHeight = true;
        g.ChildControlWidth = true;
        g.ChildForceExpandWidth = vertical;
        g.ChildForceExpandHeight = !vertical;
        if (vertical) fitter.VerticalFit = FitMode.PreferredSize;
        else fitter.HorizontalFit = FitMode.PreferredSize;
        var sv = o.AddComponent<ScrollView>();
        sv.Viewport = viewport.RectTransform;
        sv.Content = crt;
        sv.Vertical = vertical;
        sv.Horizontal = !vertical;
        return sv;
    }

    /// <summary>An input field with a text area, a grey placeholder and optionally the password mask.</summary>
    public static InputField InputField(SceneObject parent, string name, string placeholder, Vector2 size, bool password = false, float? fontSize = null)
    {
        var o = Object(name, parent);
        o.RectTransform!.SizeDelta = size;
        var bg = o.AddComponent<Image>();
        bg.Color = Color.White;
        bg.Sprite = Sprite.Rounded(size.X, size.Y, 14f);
        var area = Object("Text Area", o);
        Inset(area.RectTransform!, 24, 8, 24, 8);
        area.AddComponent<RectMask>();
        var ph = Text(area, "Placeholder", placeholder, fontSize, new Color(0.55f, 0.56f, 0.6f));
        ph.Wrap = false;
        Fill(ph.RectTransform);
        var t = Text(area, "Text", "", fontSize);
        t.Wrap = false;
        Fill(t.RectTransform);
        var f = o.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = t;
        f.Placeholder = ph;
        if (password) f.ContentType = InputContentType.Password;
        return f;
    }

    /// <summary>A dropdown showing the chosen option, with a small arrow.</summary>
    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, Vector2 size, float? fontSize = null)
    {
        var o = Object(name, parent);
        o.RectTransform!.SizeDelta = size;
        var bg = o.AddComponent<Image>();
        bg.Color = ControlColor;
        bg.Sprite = Sprite.Rounded(size.X, size.Y, 14f);
        var caption = Text(o, "Label", "", fontSize);
        caption.Wrap = false;
        Inset(caption.RectTransform, 24, 0, size.Y, 0);
        var arrow = Image(o, "Arrow", TextColor, new Sprite { Name = "arrow", Shape = SpriteShape.Polygon, Points = 3, Size = new Vector2(30, 30) });
        arrow.RaycastTarget = false;
        var art = arrow.RectTransform;
        art.AnchorMin = new Vector2(1, 0.5f);
        art.AnchorMax = new Vector2(1, 0.5f);
        art.SizeDelta = new Vector2(size.Y * 0.35f, size.Y * 0.3f);
        art.AnchoredPosition = new Vector2(-size.Y * 0.5f, 0);
        art.LocalRotation = 180f;
        var d = o.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        d.CaptionText = caption;
        d.FontSize = fontSize ?? DefaultFontSize;
        d.ItemHeight = MathF.Max(size.Y, d.FontSize * 1.8f);
        d.AddOptions(options);
        return d;
    }
}
