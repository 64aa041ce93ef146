/*
 * Adds the colour tools to a level editor whose board and layers already exist. buildColorLayers
 * makes the tracing picture's sprite and shares it with the background layer, the eyedropper and
 * the palette, so all three work on the same picture. The eyedropper is built before the palette,
 * which keeps a reference to it, and the one palette then serves both the triangle layer and the
 * depth layer. Loading a picture also makes the eyedropper the colour source for new triangles.
 * The palette and the eyedropper start hidden and are opened through their controllers.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.LevelEditor;
using Facetra.Shared;

namespace Facetra.Scenes.CustomEditor.LevelEditor;

// The tracing picture behind the art, the background layer's panel, the palette over the
// triangle layer and the eyedropper's bar; the file dialog sits on top of everything.
public static partial class LevelEditorBuilder
{
    /// <summary>
    /// Shrinks the colour picker so that a column with a title and buttons fits beside it.
    /// </summary>
    public const float PaletteScale = 0.56f;

    /// <summary>
    /// StripHeight is the extra row of tools above a layer's panel. The background layer and the
    /// palette position use it too, so they stay in line with that row.
    /// </summary>
    private const float StripHeight = 110, PalettePadding = 24;

    /// <summary>
    /// The editor's board, touchNotifier, editTriangleLayer and depthLayer must be set before this
    /// call, since they are read here. newTriangleLayer is only read when a picture has loaded.
    /// </summary>
    private static void buildColorLayers(LevelEditorManager editor, SceneObject root, SceneObject canvas, SceneObject main, SceneObject triangle)
    {
        var picture = new SceneObject("Background");
        picture.SetParent(root, false);
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = DrawOrders.SharedBoard.TracingPicture;

        // The background layer: load, transparency, close; a drag on the board moves the picture.
        var p = panel(canvas, "BackgroundLayer", Height - PanelHeight - StripHeight, PanelHeight + StripHeight);
        // The panel is taller than the others by one strip, so it covers both a layer's panel and
        // the row above it.
        var bg = p.AddComponent<BackgroundEditorController>();
        bg.background = sprite;
        // Two lines: a refusal names the file and why.
        var message = UiBuilder.Text(p, "Message", "Open a picture or drop one on the window", 28, ToolPalette.Dim, TextAlign.Left, TextVerticalAlign.Middle);
        UiBuilder.TopLeft(message.RectTransform, 30, 10, 1020, 70);
        bg.messageText = message;
        var caption = UiBuilder.Text(p, "AlphaLabel", "Opacity", 36, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        caption.Wrap = false;
        UiBuilder.TopLeft(caption.RectTransform, 30, 95, 170, 80);
        // Goes from 0 to 1 and starts at 1, so the picture is fully opaque at first.
        bg.alphaSlider = UiBuilder.Slider(p, "Alpha", 0, 1, 1, new Vector2(500, 56));
        UiBuilder.TopLeft(bg.alphaSlider.RectTransform!, 200, 107, 500, 56);
        button(p, "Open", "Open", 30, 330, ToolPalette.Blue, bg.LoadImage, 180);
        button(p, "Close", "Close", 770, 280, ToolPalette.Button, bg.Close, 180);
        // Lives on the canvas and not on the background panel; its dialog is attached further
        // down, once that exists.
        var picker = canvas.AddComponent<PicturePicker>();
        bg.picker = picker;
        editor.backgroundLayer = bg;

        // One more row over the main layer and over the triangle layer.
        var mainStrip = panel(main, "MoreTools", -StripHeight, StripHeight);
        button(mainStrip, "Background", "Background", 20, 330, ToolPalette.Blue, bg.Open, 5);
        // A top of -110 with a height of 110 places the strip directly above its parent's upper
        // edge. As a child of the layer's panel it shows and hides together with it.
        var triangleStrip = panel(triangle, "MoreTools", -StripHeight, StripHeight);
        button(triangleStrip, "Colour", "Colour", 30, 330, ToolPalette.Blue, editor.editTriangleLayer.OpenColorPallet, 5);

        var spoid = spoidBar(canvas, editor, sprite);
        var palette = paletteWindow(canvas, editor, sprite, spoid);
        // Both layers share one palette, so a change to its state in one layer is seen by the
        // other.
        editor.editTriangleLayer.colorPallet = palette;
        editor.depthLayer.colorPallet = palette;
        // New triangles take their colour from the picture once there is one.
        picker.OnPictureLoaded.AddListener(_ => editor.newTriangleLayer.colorSampler = spoid.GetColorInTargetSprite);

        // Created after all the other panels of this method, which keeps it over them.
        var dialog = FileDialogBuilder.Build(canvas, FileDialogMode.Open, "Open a background picture");
        picker.Dialog = dialog;
        // The editor keeps a list of its text fields; the file name field and the palette's hex
        // field join it here. Either may be null, depending on how its builder made it, and is
        // then left out.
        if (dialog.NameField != null) editor.textFields.Add(dialog.NameField);
        if (palette.colorPicker.HexField != null) editor.textFields.Add(palette.colorPicker.HexField);
    }

    private static ColorPalletController paletteWindow(SceneObject canvas, LevelEditorManager editor, SpriteRenderer sprite, SpoidController spoid)
    {
        // The scaled size, used for all layout around the picker. A picker 1000 wide would take up
        // 560 here.
        float pickerWidth = ColorPickerBuilder.Width * PaletteScale, pickerHeight = ColorPickerBuilder.Height * PaletteScale;
        float height = pickerHeight + 2 * PalettePadding;
        // Its lower edge meets the top of the tool strip, so the triangle layer's own buttons stay
        // reachable while the palette is open.
        var p = panel(canvas, "Palette", Height - PanelHeight - StripHeight - height, height);
        // Opaque: the art's points behind would read as part of the picker.
        p.GetComponent<Image>()!.Color = ToolPalette.OverlayBar.WithAlpha(1f);
        var palette = p.AddComponent<ColorPalletController>();
        palette.board = editor.board;
        palette.targetSprite = sprite;
        palette.spoid = spoid;
        var picker = ColorPickerBuilder.Build(p);
        // The rectangle keeps the unscaled size, because the picker's parts are laid out for it;
        // the scale on the next line makes it fit. Passing the scaled size here would shrink it
        // twice.
        UiBuilder.TopLeft(picker.RectTransform, PalettePadding, PalettePadding, ColorPickerBuilder.Width, ColorPickerBuilder.Height);
        picker.Transform.LocalScale = new Vector3(PaletteScale, PaletteScale, 1f);
        // A running change, a chosen preset and the end of an edit go to three different methods.
        // The final value is dropped in the last one, as CommitColor takes no argument.
        picker.OnColorChanged.AddListener(palette.SetColor);
        picker.OnPresetChosen.AddListener(palette.SetSwatchColor);
        picker.OnEditEnded.AddListener(_ => palette.CommitColor());
        palette.colorPicker = picker;
        // The right column starts after the scaled picker and two paddings (48) and ends one
        // padding before the screen's edge.
        float x = pickerWidth + 2 * PalettePadding, width = Width - x - PalettePadding;
        var title = UiBuilder.Text(p, "Title", "Triangle colour", 38, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.TopLeft(title.RectTransform, x, PalettePadding, width, 70);
        var presets = UiBuilder.Text(p, "PresetsHint", "Below: the art's colours", 28, ToolPalette.Dim, TextAlign.Left, TextVerticalAlign.Middle);
        presets.Wrap = false;
        UiBuilder.TopLeft(presets.RectTransform, x, PalettePadding + 70, width, 50);
        button(p, "Eyedropper", "Eyedropper", x, width, ToolPalette.Blue, palette.SpoidColor, PalettePadding + 150);
        // Placed 100 above the picker's lower edge, which lies at pickerHeight plus one padding.
        button(p, "Close", "Done", x, width, ToolPalette.Button, palette.Close, pickerHeight + PalettePadding - 100);
        p.SetActive(false);
        return palette;
    }

    /// <summary>
    /// Builds the bar below the title bar that is shown while a colour is being taken from the
    /// picture. It comes back hidden, and its own controller handles both Cancel and Use.
    /// </summary>
    private static SpoidController spoidBar(SceneObject canvas, LevelEditorManager editor, SpriteRenderer sprite)
    {
        var p = panel(canvas, "Eyedropper", BarHeight, 140);
        var spoid = p.AddComponent<SpoidController>();
        spoid.targetSprite = sprite;
        spoid.facetra = editor.board.SceneObject;
        spoid.touchNotifier = editor.touchNotifier;
        spoid.board = editor.board;
        // The swatches span 20-130 and 150-260, and the hint starts at 280, so the gaps are 20.
        spoid.currentColor = swatch(p, "Current", 20);
        spoid.selectedColor = swatch(p, "Selected", 150);
        var hint = UiBuilder.Text(p, "Hint", "Click the picture", 32, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        hint.Wrap = false;
        UiBuilder.TopLeft(hint.RectTransform, 280, 0, 300, 140);
        button(p, "Cancel", "Cancel", 590, 210, ToolPalette.Button, spoid.Close);
        button(p, "Confirm", "Use", 820, 240, ToolPalette.Green, spoid.Confirm);
        p.SetActive(false);
        return spoid;
    }

    /// <summary>
    /// Returns the inner image, so a controller that recolours the swatch leaves the grey frame as
    /// it is.
    /// </summary>
    private static Image swatch(SceneObject parent, string name, float x)
    {
        var frame = UiBuilder.Image(parent, name + "Frame", ToolPalette.Dim, Sprite.Rounded(110, 100, 14f));
        UiBuilder.TopLeft(frame.RectTransform, x, 20, 110, 100);
        // Four units smaller on each side: 110 by 100 becomes 102 by 92. The corner radius drops
        // from 14 to 11, so the border keeps a nearly even width around the corners.
        var inner = UiBuilder.Image(frame.SceneObject, name, Color.White, Sprite.Rounded(102, 92, 11f));
        UiBuilder.Inset(inner.RectTransform, 4, 4, 4, 4);
        return inner;
    }
}
