/*
 * Builds a demo panel whose controls report through plain text objects. Build makes the canvas,
 * the panel and the status line, then passes that line to buildList and buildControls, whose
 * listeners write to it. The volume slider reports to its own label instead, and the toggle
 * changes how the input field shows and reports its text. No state is held outside the widgets and
 * the listeners' captured variables.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Facetra.Desktop.Placeholder;

/// <summary>
/// A panel along the bottom of the screen that shows the UI toolkit at work: a scroll view
/// of 200 text buttons, a toggle, a slider, a dropdown and an input field, and a line that
/// reports what was last done.
/// </summary>
public static class UiDemoPanel
{
    private static readonly Color panelColor = new(0.12f, 0.13f, 0.18f, 1f);
    private static readonly Color lightText = new(0.9f, 0.92f, 0.97f);
    private static readonly Color dimText = new(0.65f, 0.68f, 0.78f);
    private static readonly string[] colours = { "Amber", "Coral", "Jade", "Sky", "Violet" };

    /// <summary>
    /// Also sets the height of the list and the control column: 640 - 104 = 536, which from a top
    /// of 80 leaves 24 free at the bottom.
    /// </summary>
    public const float PanelHeight = 640f;

    /// <summary>
    /// Returns the canvas object, not the panel, so a caller holding it has the whole demo.
    /// </summary>
    public static SceneObject Build(SceneObject? parent = null)
    {
        var canvas = UiBuilder.Canvas("UI Demo", 100, parent);
        var root = canvas.SceneObject;
        // Under a parent the canvas is not a root, so it is stretched over that parent here.
        if (!canvas.IsRoot) UiBuilder.Fill(canvas.RectTransform);

        var panel = UiBuilder.Image(root, "Panel", panelColor, Sprite.Rounded(1032, PanelHeight, 28));
        var prt = panel.RectTransform;
        prt.AnchorMin = new Vector2(0, 0);
        prt.AnchorMax = new Vector2(1, 0);
        prt.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so -48 leaves 24 at each side; a canvas 1080 wide gives
        // 1032, the width the rounded sprite is drawn for.
        prt.SizeDelta = new Vector2(-48, PanelHeight);
        prt.AnchoredPosition = new Vector2(0, 24);
        var p = panel.SceneObject;

        var title = UiBuilder.Text(p, "Title", "UI toolkit", 44, lightText);
        UiBuilder.TopLeft(title.RectTransform, 28, 14, 600, 56);

        // Made before the list and the controls because their listeners capture it.
        var status = UiBuilder.Text(p, "Status", "Tap a button, drag the list", 34, dimText, TextAlign.Right);
        status.Wrap = false;
        UiBuilder.TopLeft(status.RectTransform, 432, 18, 572, 50);

        buildList(p, status);
        buildControls(p, status);
        return root;
    }

    private static void buildList(SceneObject panel, Text status)
    {
        var list = UiBuilder.ScrollView(panel, "List", new Vector2(460, PanelHeight - 104), true, new Color(1, 1, 1, 0.06f));
        UiBuilder.TopLeft(list.RectTransform, 24, 80, 460, PanelHeight - 104);
        // The layout group comes with the scroll view's content; without one the next line would
        // throw.
        var group = list.Content!.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        group.Padding = new Padding(12);
        group.Spacing = 10;
        var content = list.Content.SceneObject;
        for (int i = 1; i <= 200; i++)
        {
            // A copy per pass: the listeners would otherwise share the loop variable, and each
            // button would report item 201.
            int n = i;
            var shade = i % 2 == 0 ? new Color(0.86f, 0.88f, 0.94f) : new Color(0.93f, 0.94f, 0.98f);
            var b = UiBuilder.Button(content, "Item " + i, "Item " + i, new Vector2(436, 84), shade, 38);
            UiBuilder.Size(b.SceneObject, -1, 84);
            b.OnClick.AddListener(() => status.Value = $"Clicked item {n}");
        }
    }

    /// <summary>
    /// The six rows take 388 and the five gaps 110, 498 of the column's 536, so another row needs a
    /// taller panel or smaller rows.
    /// </summary>
    private static void buildControls(SceneObject panel, Text status)
    {
        var column = UiBuilder.Object("Controls", panel);
        UiBuilder.TopLeft(column.RectTransform!, 508, 80, 500, PanelHeight - 104);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 22;
        group.Padding = new Padding(4, 4, 6, 0);
        group.ChildForceExpandWidth = true;

        var hide = UiBuilder.Toggle(column, "Hide Text", "Hide typed text", false, new Vector2(492, 72));
        UiBuilder.Size(hide.SceneObject, -1, 72);
        // Relies on the toggle having a child named "Label" that carries a Text.
        hide.SceneObject.Find("Label")!.GetComponent<Text>()!.Color = lightText;

        // The listener rewrites this only when the slider changes, so the 50 here must match the
        // slider's starting value.
        var volumeLabel = UiBuilder.Text(column, "Volume Label", "Volume 50", 36, lightText);
        UiBuilder.Size(volumeLabel.SceneObject, -1, 44);
        var volume = UiBuilder.Slider(column, "Volume", 0, 100, 50, new Vector2(492, 56));
        volume.WholeNumbers = true;
        UiBuilder.Size(volume.SceneObject, -1, 56);
        volume.OnValueChanged.AddListener(v => volumeLabel.Value = $"Volume {v:0}");

        var colour = UiBuilder.Dropdown(column, "Colour", colours, new Vector2(492, 86), 38);
        UiBuilder.Size(colour.SceneObject, -1, 86);
        // The index points into the same array that filled the dropdown, so the order of colours
        // can change freely.
        colour.OnValueChanged.AddListener(i => status.Value = $"Colour: {colours[i]}");

        var field = UiBuilder.InputField(column, "Name", "Type here, Enter sends", new Vector2(492, 90), false, 38);
        UiBuilder.Size(field.SceneObject, -1, 90);
        field.CharacterLimit = 40;
        // IsPassword is read at the moment of sending, so the toggle's latest state decides;
        // hidden text is reported only by length, 5 for "hello".
        field.OnSubmit.AddListener(text => status.Value = field.IsPassword ? $"Sent {text.Length} hidden characters" : $"Sent \"{text}\"");
        // Attached down here because the listener needs the field, which is created after the
        // toggle.
        hide.OnValueChanged.AddListener(on => field.ContentType = on ? InputContentType.Password : InputContentType.Standard);

        var hint = UiBuilder.Text(column, "Hint", "Wheel over the list scrolls it.", 30, dimText);
        UiBuilder.Size(hint.SceneObject, -1, 40);
    }
}
