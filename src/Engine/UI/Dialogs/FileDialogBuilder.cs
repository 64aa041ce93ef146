/*
 * Assembles the whole dialog in one call to Build, from scene objects placed at fixed coordinates.
 * Build makes the cover and the panel, adds the rows from top to bottom, and then attaches the
 * FileDialog component to the root. That component is handed the controls it works with, and the
 * buttons and the name field's submit are routed to its methods. The mode changes object names and
 * wording here; anything else it decides is up to the component, which receives the same mode.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds a <see cref="FileDialog"/>: a dimmed cover that keeps clicks from what lies below, and
/// a light panel with the title, the folder row, the listing, the name field, a message line and
/// the two buttons. It starts hidden; <see cref="FileDialog.Open"/> shows it.
/// </summary>
public static class FileDialogBuilder
{
    /// <summary>
    /// The rows in Build are placed by hand to suit these sizes. The buttons end at 1378 + 96 =
    /// 1474, leaving 26 of the height free, so a shorter panel needs its rows moved too.
    /// </summary>
    public const float PanelWidth = 980f, PanelHeight = 1500f;

    public static FileDialog Build(SceneObject parent, FileDialogMode mode, string title, IReadOnlyList<string>? extensions = null)
    {
        var root = UiBuilder.Object(mode == FileDialogMode.Open ? "OpenFileDialog" : "SaveFileDialog", parent);
        UiBuilder.Fill(root.RectTransform!);
        var cover = root.AddComponent<Image>();
        cover.Color = new Color(0, 0, 0, 0.55f);

        var panel = UiBuilder.Image(root, "Panel", new Color(0.97f, 0.97f, 0.98f), Sprite.Rounded(PanelWidth, PanelHeight, 28f));
        UiBuilder.AnchorAt(panel.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        var p = panel.SceneObject;
        // Side margin, and the width left between both margins: 980 - 2 * 30 = 920.
        const float m = 30f, w = PanelWidth - 2 * m;

        var titleText = UiBuilder.Text(p, "Title", title, 48f, null, TextAlign.Center);
        UiBuilder.TopLeft(titleText.RectTransform, m, 24, w, 70);

        var up = UiBuilder.Button(p, "Up", "Up", new Vector2(150, 76), null, 36f);
        UiBuilder.TopLeft(up.RectTransform, m, 110, 150, 76);
        var folderText = UiBuilder.Text(p, "Folder", "", 32f, new Color(0.3f, 0.31f, 0.36f));
        folderText.Wrap = false;
        // Starts 20 past the Up button (30 + 150 + 20 = 200) and is 750 wide, so it ends at the
        // right margin, 950.
        UiBuilder.TopLeft(folderText.RectTransform, m + 170, 110, w - 170, 76);

        var list = UiBuilder.ScrollView(p, "List", new Vector2(w, 900), true, new Color(0.86f, 0.87f, 0.9f));
        UiBuilder.TopLeft(list.RectTransform, m, 206, w, 900);
        list.MovementType = MovementType.Clamped;
        // Relies on the scroll view's content carrying a VerticalLayoutGroup; without one the next
        // line throws.
        var group = list.Content!.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        group.Spacing = 4f;

        var nameLabel = UiBuilder.Text(p, "NameLabel", "File name", 32f, new Color(0.3f, 0.31f, 0.36f));
        UiBuilder.TopLeft(nameLabel.RectTransform, m, 1126, w, 44);
        var field = UiBuilder.InputField(p, "Name", mode == FileDialogMode.Open ? "a picture file" : "file name", new Vector2(w, 90), false, 38f);
        UiBuilder.TopLeft(field.RectTransform, m, 1172, w, 90);
        var fieldBg = field.SceneObject.GetComponent<Image>()!;
        fieldBg.Color = Color.White;

        var message = UiBuilder.Text(p, "Message", "", 30f, new Color(0.75f, 0.16f, 0.12f), TextAlign.Center);
        UiBuilder.TopLeft(message.RectTransform, m, 1272, w, 96);

        var cancel = UiBuilder.Button(p, "Cancel", "Cancel", new Vector2(300, 96), new Color(0.86f, 0.87f, 0.9f), 40f);
        UiBuilder.TopLeft(cancel.RectTransform, m, 1378, 300, 96);
        var confirm = UiBuilder.Button(p, mode == FileDialogMode.Open ? "Open" : "Save", mode == FileDialogMode.Open ? "Open" : "Save",
            new Vector2(300, 96), UiBuilder.AccentColor, 40f);
        // Set against the right margin: 980 - 30 - 300 = 650.
        UiBuilder.TopLeft(confirm.RectTransform, PanelWidth - m - 300, 1378, 300, 96);
        confirm.SceneObject.GetComponentInChildren<Text>()!.Color = Color.White;

        var d = root.AddComponent<FileDialog>();
        d.Mode = mode;
        // Null keeps the component's own list, while an empty list replaces it.
        if (extensions != null) d.Extensions = extensions;
        d.TitleText = titleText;
        d.FolderText = folderText;
        d.MessageText = message;
        d.NameField = field;
        d.ListContent = list.Content;
        d.List = list;
        d.ConfirmButton = confirm;
        up.OnClick.AddListener(d, x => x.Up());
        cancel.OnClick.AddListener(d, x => x.Cancel());
        confirm.OnClick.AddListener(d, x => x.Confirm());
        // Submitting the name takes the same path as the confirm button.
        field.OnSubmit.AddListener(_ => d.Confirm());
        root.SetActive(false);
        return d;
    }
}
