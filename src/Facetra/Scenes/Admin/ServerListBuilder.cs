/*
 * Builds the widget trees of two pickers that list uploaded records and wires their buttons to the
 * controller placed on each root. Both build methods take the same path: frame makes the
 * background and title bar, List makes the table with its cell template, and wireClose joins the
 * close button to the controller. The controller is added before its buttons are wired, since they
 * call its methods. The table, notice and cell fields set here are how the controllers and cells
 * reach their widgets, and AdminScene hands the finished pickers to the order lists and to its
 * ClassInitializer.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Admin;
using Facetra.Scenes.UI;
using Facetra.Shared;
using ZelUtil.TableView;
using ZelUtil.UI;

namespace Facetra.Scenes.Admin;

/// <summary>Builds the admin scene's two server pickers: a title bar with a close button, the art picker's sort buttons, and the list.</summary>
public static class ServerListBuilder
{
    /// <summary>The cell button whose press picks the cell's record.</summary>
    public const string SELECT_BUTTON = "select";

    /// <summary>
    /// The bars are stacked from the top: with the sort row the list starts at 150 + 130 = 280,
    /// without it at 150, and it takes the height that remains.
    /// </summary>
    private const float Width = ScreenInfo.ReferenceWidth, Height = ScreenInfo.ReferenceHeight, BarHeight = 150, SortHeight = 130, RowHeight = 210;

    public static ArtOnServerListController BuildArtPicker(SceneObject parent)
    {
        var root = frame(parent, "ArtOnServerList", "Uploaded arts");
        var picker = root.AddComponent<ArtOnServerListController>();
        var sorts = UiBuilder.Object("Sorts", root);
        // Leaves 10 units above and below the row: it runs from 160 to 270, and the list starts at
        // 280. Its 110 units match the height of the sort buttons.
        UiBuilder.TopLeft(sorts.RectTransform!, 30, BarHeight + 10, Width - 60, SortHeight - 20);
        PopupParts.SpreadChildren(sorts, 24);
        sortButton(sorts, "SortByName", "Title", picker.SortByName);
        sortButton(sorts, "SortByDate", "Date", picker.SortByDate);
        sortButton(sorts, "SortByCount", "Triangles", picker.SortByCount);
        picker.table = List(root, BarHeight + SortHeight, true, SELECT_BUTTON, "Select");
        // The reason is read through a lambda, so the note gets the picker's value at the time it
        // asks, not the one at build time.
        EmptyListNoteBuilder.Add(picker.table, ToolPalette.Lists.Dim, () => picker.emptyReason);
        picker.noticeText = notice(root);
        wireClose(root, picker.Close);
        return picker;
    }

    public static DioramaOnServerListController BuildDioramaPicker(SceneObject parent)
    {
        var root = frame(parent, "DioramaOnServerList", "Uploaded dioramas");
        var picker = root.AddComponent<DioramaOnServerListController>();
        // No sort row and no notice here, so the list begins right under the title bar and its
        // cards carry no picture.
        picker.table = List(root, BarHeight, false, SELECT_BUTTON, "Select");
        EmptyListNoteBuilder.Add(picker.table, ToolPalette.Lists.Dim, () => picker.emptyReason);
        wireClose(root, picker.Close);
        return picker;
    }

    // ---------------------------------------------------------------- private

    private static SceneObject frame(SceneObject parent, string name, string title)
    {
        var root = UiBuilder.Object(name, parent);
        UiBuilder.Fill(root.RectTransform!);
        var bg = UiBuilder.Image(root, "Background", ToolPalette.Lists.Background);
        UiBuilder.Fill(bg.RectTransform);
        var bar = UiBuilder.Image(root, "TitleBar", ToolPalette.Lists.Bar);
        var brt = bar.RectTransform;
        // Anchored to both top corners: a width delta of 0 spans the parent, while the height is
        // BarHeight itself because both anchors share one y.
        brt.AnchorMin = new Vector2(0, 1);
        brt.AnchorMax = Vector2.One;
        brt.Pivot = new Vector2(0.5f, 1);
        brt.SizeDelta = new Vector2(0, BarHeight);
        brt.AnchoredPosition = Vector2.Zero;
        var text = UiBuilder.Text(bar.SceneObject, "Title", title, 56, ToolPalette.Lists.Text, TextAlign.Left, TextVerticalAlign.Middle);
        text.Wrap = false;
        // The 300 units at the right keep the title clear of the close button, which is 220 wide
        // and set 30 in from the edge.
        UiBuilder.Inset(text.RectTransform, 40, 0, 300, 0);
        var (close, label) = PopupParts.TextButton(bar.SceneObject, "Close", new Vector2(220, 100), ToolPalette.Lists.Button, ToolPalette.Lists.Text, 42);
        label.Value = "Close";
        UiBuilder.AnchorAt(close.RectTransform!, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(220, 100));
        return root;
    }

    // A bar over the bottom of the list, hidden until a pick is told.
    private static Text notice(SceneObject root)
    {
        var bar = UiBuilder.Image(root, "Notice", ToolPalette.Lists.Bar.WithAlpha(0.94f));
        // Neither the bar nor its text takes touches, so the rows it covers can still be pressed.
        bar.RaycastTarget = false;
        var rt = bar.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, 130);
        rt.AnchoredPosition = Vector2.Zero;
        var text = UiBuilder.Text(bar.SceneObject, "Text", "", 40, ToolPalette.Lists.Text, TextAlign.Center, TextVerticalAlign.Middle);
        text.Wrap = true;
        text.RaycastTarget = false;
        UiBuilder.Inset(text.RectTransform, 40, 0, 40, 0);
        // The bar is what is hidden, but the text inside it is returned: showing a notice means
        // activating the text's parent as well as setting its value.
        bar.SceneObject.SetActive(false);
        return text;
    }

    private static void wireClose(SceneObject root, Action close)
    {
        // The path repeats the object names given in frame. The result is used without a null
        // check, so renaming either object there breaks the build of both pickers.
        var button = root.Find("TitleBar/Close")!.GetComponent<ZelUtil.UI.Button>()!;
        button.OnClick.AddListener(close);
    }

    private static void sortButton(SceneObject parent, string name, string label, Action sort)
    {
        var (b, text) = PopupParts.TextButton(parent, name, new Vector2(300, 110), ToolPalette.Blue, Color.White, 42);
        text.Value = label;
        b.OnClick.AddListener(sort);
    }

    /// <summary>
    /// A list of record cards filling the parent below <paramref name="top"/>: each shows the
    /// record (an art with its picture) and one button of that name and label at its right.
    /// </summary>
    internal static ZelUtil.TableView.TableView List(SceneObject parent, float top, bool pictures, string buttonName, string buttonLabel)
    {
        // The template is dressed inside the build callback, through the table passed in, because
        // view is not assigned until Build returns.
        var view = TableViewBuilder.Build(parent, "List", new Vector2(Width, Height - top), v =>
            TableViewBuilder.AddRowTemplate(v, "tableRow", RowHeight, 1, cell => dressCell(cell, pictures, buttonName, buttonLabel)), movement: MovementType.Clamped);
        TableViewBuilder.FillBelow(view, top);
        TableViewBuilder.PadRows(view);
        return view;
    }

    private static void dressCell(TableCell cell, bool pictures, string buttonName, string buttonLabel)
    {
        var o = cell.SceneObject;
        // The sprite's height is the row's 210 less the 10 inset at top and bottom on the next
        // line, so change them together.
        var card = UiBuilder.Image(o, "Card", ToolPalette.Lists.Card, Sprite.Rounded(Width - 48, RowHeight - 20, 28));
        UiBuilder.Inset(card.RectTransform, 0, 10, 0, 10);
        var view = o.AddComponent<ServerRecordCell>();
        // Left edge of the text within the card; a picture moves it to 206, which is 28 past the
        // frame's right edge at 12 + 166 = 178.
        float left = 36;
        if (pictures)
        {
            var frameImage = UiBuilder.Image(card.SceneObject, "Picture", ToolPalette.Lists.PictureFrame, Sprite.Rounded(170, 170, 20));
            UiBuilder.AnchorAt(frameImage.RectTransform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(166, 166));
            var thumb = UiBuilder.Object("Art", frameImage.SceneObject).AddComponent<ArtThumbnail>();
            thumb.RaycastTarget = false;
            UiBuilder.Inset(thumb.SceneObject.RectTransform!, 8, 8, 8, 8);
            // Set only for lists with pictures; otherwise the cell's thumbnail is left unassigned.
            view.thumbnail = thumb;
            left = 206;
        }
        // Text stops short of the select button at the right.
        float width = Width - 48 - left - 270;
        var title = UiBuilder.Text(card.SceneObject, "Title", "", 46, ToolPalette.Lists.Text, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.TopLeft(title.RectTransform, left, 16, width, 62);
        var detail = UiBuilder.Text(card.SceneObject, "Detail", "", 30, ToolPalette.Lists.Dim, TextAlign.Left, TextVerticalAlign.Top);
        detail.Wrap = false;
        detail.LineSpacing = 1.25f;
        // Starts 8 below the title, which ends at 16 + 62 = 78, and ends at 176 within the 190
        // high card.
        UiBuilder.TopLeft(detail.RectTransform, left, 86, width, 90);
        view.titleText = title;
        view.detailText = detail;
        var (select, label) = PopupParts.TextButton(card.SceneObject, buttonName,
            new Vector2(220, 110), ToolPalette.Green, Color.White, 40);
        label.Value = buttonLabel;
        UiBuilder.AnchorAt(select.RectTransform!, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 110));
        // The button's object name is also the id the cell reports, so it must equal what the
        // list's owner compares against, SELECT_BUTTON for the two pickers.
        select.OnClick.AddListener(cell, c => c.OnClicked(buttonName));
    }
}
