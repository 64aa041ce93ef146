using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Shared;
using ZelUtil.TableView;
using ZelUtil.UI;

namespace Facetra.Scenes.Admin;

/// <summary>
/// What the admin console's two order screens share: a titled screen with a tool row and a table
/// below it, a card that opens its row's panel, an art thumbnail, and the modal edit panel with its
/// labelled fields and the save / delete / edit / close row.
/// </summary>
internal static class AdminParts
{
    public const float Width = ScreenInfo.ReferenceWidth, Height = ScreenInfo.ReferenceHeight, BarHeight = 150, ToolsHeight = 130, PanelWidth = 980;

    /// <summary>A full-canvas screen with its title bar and a row of tool buttons under it.</summary>
    public static (SceneObject root, SceneObject tools) Screen(SceneObject canvas, string name, string titleText)
    {
        var root = UiBuilder.Object(name, canvas);
        UiBuilder.Fill(root.RectTransform!);
        var bg = UiBuilder.Image(root, "Background", ToolPalette.Background);
        UiBuilder.Fill(bg.RectTransform);
        var bar = UiBuilder.Image(root, "TitleBar", ToolPalette.Bar);
        UiBuilder.TopLeft(bar.RectTransform, 0, 0, Width, BarHeight);
        var title = UiBuilder.Text(bar.SceneObject, "Title", titleText, 60, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.Inset(title.RectTransform, 40, 0, 40, 0);
        var tools = UiBuilder.Object("Tools", root);
        UiBuilder.TopLeft(tools.RectTransform!, 24, BarHeight + 16, Width - 48, ToolsHeight - 32);
        PopupParts.SpreadChildren(tools, 16);
        return (root, tools);
    }

    public static void Tool(SceneObject parent, string name, string label, Action act)
    {
        var (b, text) = PopupParts.TextButton(parent, name, new Vector2(190, 98), ToolPalette.Button, ToolPalette.Text, 34);
        text.Value = label;
        b.OnClick.AddListener(act);
    }

    /// <summary>The screen's table, filling what the title bar and tool row leave.</summary>
    public static TableView Table(SceneObject root, string name, Action<TableView> addTemplates)
    {
        const float top = BarHeight + ToolsHeight;
        var view = TableViewBuilder.Build(root, name, new Vector2(Width, Height - top), addTemplates, movement: MovementType.Clamped);
        TableViewBuilder.FillBelow(view, top);
        return view;
    }

    /// <summary>A row's card; tapping it tells the cell to open the row's panel.</summary>
    public static Image ModifyCard(TableCell cell, string modify, Sprite sprite)
    {
        var card = UiBuilder.Image(cell.SceneObject, "Card", ToolPalette.Cell, sprite);
        var button = card.SceneObject.AddComponent<PressButton>();
        button.TargetGraphic = card;
        button.OnClick.AddListener(cell, c => c.OnClicked(modify));
        card.SceneObject.Name = modify;
        return card;
    }

    /// <summary>An art drawn in a holder inset in its frame; the art is placed from the holder's pivot.</summary>
    public static UIFacetraController ArtIn(SceneObject frame, float left, float top, float right, float bottom)
    {
        var holder = UiBuilder.Object("Board", frame);
        UiBuilder.Inset(holder.RectTransform!, left, top, right, bottom);
        var art = UiBuilder.Object("Art", holder).AddComponent<UIFacetraController>();
        art.RaycastTarget = false;
        return art;
    }

    public static Text Label(SceneObject parent, string name, float fontSize, Color color, TextAlign align)
    {
        var t = UiBuilder.Text(parent, name, "", fontSize, color, align, TextVerticalAlign.Middle);
        t.Wrap = false;
        t.RaycastTarget = false;
        return t;
    }

    public static void AnchorTop(RectTransform rt, float left, float top, float right, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-(left + right), height);
        rt.AnchoredPosition = new Vector2((left - right) / 2, -top);
    }

    public static void AnchorBottom(RectTransform rt, float left, float bottom, float right, float height)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-(left + right), height);
        rt.AnchoredPosition = new Vector2((left - right) / 2, bottom);
    }

    /// <summary>
    /// A modal edit panel over the screen: a backdrop that takes taps, and a card of stacked rows
    /// opening with its info line and the order field.
    /// </summary>
    public static (SceneObject root, SceneObject body, Text info, InputField order) Panel(SceneObject screenRoot, string name, string titleText)
    {
        var root = UiBuilder.Object(name, screenRoot);
        UiBuilder.Fill(root.RectTransform!);
        var backdrop = UiBuilder.Image(root, "Backdrop", ToolPalette.Backdrop);
        UiBuilder.Fill(backdrop.RectTransform);
        var card = UiBuilder.Image(root, "Card", ToolPalette.AdminPanel, Sprite.Rounded(PanelWidth, 400, 36));
        var crt = card.RectTransform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
        crt.Pivot = new Vector2(0.5f, 0.5f);
        crt.SizeDelta = new Vector2(PanelWidth, 400);
        var group = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(40, 40, 36, 40);
        group.Spacing = 22;
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        card.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var title = UiBuilder.Text(card.SceneObject, "Title", titleText, 50, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.Size(title.SceneObject, -1, 70);
        var body = card.SceneObject;
        var info = UiBuilder.Text(body, "Info", "", 36, ToolPalette.Dim, TextAlign.Left, TextVerticalAlign.Middle);
        info.Wrap = false;
        UiBuilder.Size(info.SceneObject, -1, 56);
        return (root, body, info, Field(body, "Order", "order"));
    }

    /// <summary>Closes a panel's rows: its controller sets itself up, then the action row, hidden until opened.</summary>
    public static void FinishPanel(SceneObject root, SceneObject body, Action setup, Action save, Action delete, Action edit, Action close)
    {
        setup();
        var row = PopupParts.Row(body, "Buttons", 110, 20);
        action(row, "Save", "Save", ToolPalette.SoftGreen, save);
        action(row, "Delete", "Delete", ToolPalette.Delete, delete);
        action(row, "Edit", "Edit", ToolPalette.Button, edit);
        action(row, "Close", "Close", ToolPalette.Button, close);
        root.SetActive(false);
    }

    public static SceneObject Labelled(SceneObject body, string label)
    {
        var row = UiBuilder.Object(label, body);
        UiBuilder.Size(row, -1, 96);
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 20;
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = true;
        var text = UiBuilder.Text(row, "Label", label, 38, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        text.Wrap = false;
        UiBuilder.Size(text.SceneObject, 300, 96);
        return row;
    }

    public static InputField Input(SceneObject row, string name, string placeholder, float width)
    {
        var f = UiBuilder.InputField(row, name, placeholder, new Vector2(width, 96), false, 38);
        UiBuilder.Size(f.SceneObject, width, 96);
        return f;
    }

    public static InputField Field(SceneObject body, string label, string placeholder) =>
        Input(Labelled(body, label), label.Replace(" ", ""), placeholder, PanelWidth - 80 - 320);

    private static void action(SceneObject row, string name, string label, Color color, Action act)
    {
        var (b, text) = PopupParts.TextButton(row, name, new Vector2(200, 110), color, Color.White, 40);
        text.Value = label;
        b.OnClick.AddListener(act);
    }
}
