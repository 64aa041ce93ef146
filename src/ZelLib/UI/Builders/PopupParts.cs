using System.Numerics;
using Engine;
using Engine.UI;

namespace ZelUtil.UI;

/// <summary>The shared look of the in-house popups: a dimmed backdrop, a rounded panel, labels and buttons.</summary>
public static class PopupParts
{
    public static Color PanelColor { get; } = new(0.98f, 0.98f, 0.99f);
    public static Color TextColor { get; } = new(0.13f, 0.14f, 0.18f);
    public static Color SubTextColor { get; } = new(0.42f, 0.44f, 0.5f);
    public static Color PrimaryColor { get; } = new(0.26f, 0.52f, 0.96f);
    public static Color SecondaryColor { get; } = new(0.86f, 0.87f, 0.91f);
    public static Color BackdropColor { get; } = new(0.02f, 0.03f, 0.06f, 0.62f);
    /// <summary>An input field on a panel.</summary>
    public static Color FieldColor { get; } = new(0.92f, 0.93f, 0.96f);
    /// <summary>A card on a panel (a consent toggle's row) and a list set in a panel.</summary>
    public static Color CardColor { get; } = new(0.93f, 0.94f, 0.97f);
    public static Color ListColor { get; } = new(0.95f, 0.95f, 0.97f);
    /// <summary>A check box that is not ticked.</summary>
    public static Color BoxColor { get; } = new(0.72f, 0.74f, 0.8f);

    /// <summary>A full-screen object over its parent with a backdrop that takes taps, and a panel in its middle.</summary>
    public static (SceneObject root, PressButton backdrop, SceneObject panel) Frame(SceneObject parent, string name, float width)
    {
        var root = UiBuilder.Object(name, parent);
        UiBuilder.Fill(root.RectTransform!);
        var dim = UiBuilder.Image(root, "Dimmed", BackdropColor);
        UiBuilder.Fill(dim.RectTransform);
        var backdrop = dim.SceneObject.AddComponent<PressButton>();
        backdrop.Colors = new StateColors(Color.White, Color.White, Color.White, Color.White, Color.White);
        // The panel is the backdrop's sibling, so a tap on the panel is not a tap on the backdrop.
        var panel = UiBuilder.Object("Panel", root);
        var prt = panel.RectTransform!;
        prt.SizeDelta = new Vector2(width, 400);
        var bg = panel.AddComponent<Image>();
        bg.Sprite = Sprite.Rounded(width, 400, 44f);
        bg.Color = PanelColor;
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(56, 56, 44, 56);
        group.Spacing = 34;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildAlignment = Alignment.Top;
        panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return (root, backdrop, panel);
    }

    /// <summary>A wrapping label whose height follows its text.</summary>
    public static Text Label(SceneObject parent, string name, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = UiBuilder.Text(parent, name, "", size, color, align, TextVerticalAlign.Middle);
        t.Wrap = true;
        t.LineSpacing = 1.2f;
        return t;
    }

    /// <summary>The smallest a button's label is set, as a share of its size, when its words need more room (long words of some languages).</summary>
    public const float LabelShrink = 0.55f;

    /// <summary>An in-house button (swell and touch lock) with a centred label; the label is returned too.</summary>
    public static (Button button, Text label) TextButton(SceneObject parent, string name, Vector2 size, Color color, Color textColor, float fontSize = 44f)
    {
        var o = UiBuilder.Object(name, parent);
        o.RectTransform!.SizeDelta = size;
        var img = o.AddComponent<Image>();
        img.Sprite = Sprite.Rounded(size.X, size.Y, MathF.Min(30f, size.Y * 0.3f));
        img.Color = color;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        var label = UiBuilder.Text(o, "Text", "", fontSize, textColor, TextAlign.Center, TextVerticalAlign.Middle);
        label.Wrap = false;
        label.MinFontSize = fontSize * LabelShrink;
        float pad = MathF.Min(16f, size.X * 0.06f);
        UiBuilder.Inset(label.RectTransform, pad, 0, pad, 0);
        return (b, label);
    }

    /// <summary>A button that shows only an icon.</summary>
    public static (Button button, Image icon) IconButton(SceneObject parent, string name, Vector2 size, Sprite icon, Color background, Color iconColor)
    {
        var o = UiBuilder.Object(name, parent);
        o.RectTransform!.SizeDelta = size;
        var img = o.AddComponent<Image>();
        img.Sprite = Sprite.Circle(MathF.Min(size.X, size.Y));
        img.Color = background;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        var i = UiBuilder.Image(o, "Icon", iconColor, icon);
        i.RaycastTarget = false;
        UiBuilder.Inset(i.RectTransform, size.X * 0.26f, size.Y * 0.26f, size.X * 0.26f, size.Y * 0.26f);
        return (b, i);
    }

    /// <summary>A row of buttons sharing the width.</summary>
    public static SceneObject Row(SceneObject parent, string name, float height, float spacing = 30)
    {
        var row = UiBuilder.Object(name, parent);
        UiBuilder.Size(row, -1, height);
        SpreadChildren(row, spacing);
        return row;
    }

    /// <summary>Lays an object's children side by side, sharing its width and filling its height.</summary>
    public static HorizontalLayoutGroup SpreadChildren(SceneObject row, float spacing)
    {
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = true;
        return g;
    }
}
