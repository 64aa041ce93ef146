using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.LevelEditor;
using Facetra.Shared;
using ZelUtil.UI;

namespace Facetra.Scenes.CustomEditor.LevelEditor;

/// <summary>
/// Builds the level editor's save layer: the title field, the check's message and the actions
/// (check, save, save as, upload, centre, delete, PNG, close) in a bottom panel, the PNG save
/// dialog over everything, and the main layer's Save button.
/// </summary>
public static class SaveEditorBuilder
{
    private const float Width = ScreenInfo.ReferenceWidth, Height = ScreenInfo.ReferenceHeight, PanelHeight = 400;

    /// <summary>Adds the layer to an editor built by <see cref="LevelEditorBuilder"/>; the popup is the scene's.</summary>
    public static SaveEditorController Build(LevelEditorManager editor, CommonPopup? commonPopup)
    {
        var canvas = editor.SceneObject.Find("UI")!;
        var p = UiBuilder.Image(canvas, "SaveLayer", ToolPalette.OverlayBar);
        UiBuilder.TopLeft(p.RectTransform, 0, Height - PanelHeight, Width, PanelHeight);
        var save = p.SceneObject.AddComponent<SaveEditorController>();
        save.levelEditor = editor;
        save.board = editor.board;
        save.commonPopup = commonPopup;
        save.editTriangleLayer = editor.editTriangleLayer;
        save.editorCanvas = canvas;
        save.openStageList = editor.Leave;
        var o = p.SceneObject;
        var title = UiBuilder.InputField(o, "TitleField", "Title", new Vector2(620, 100), false, 40);
        UiBuilder.TopLeft(title.RectTransform!, 20, 20, 620, 100);
        save.titleField = title;
        editor.textFields.Add(title);
        var message = UiBuilder.Text(o, "Message", "", 34, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        message.Wrap = false;
        UiBuilder.TopLeft(message.RectTransform, 660, 20, 400, 100);
        save.messageText = message;
        button(o, "Check", "Check", 20, 140, 240, ToolPalette.Button, save.CheckTriangle);
        button(o, "Save", "Save", 280, 140, 240, ToolPalette.Green, save.Save);
        button(o, "SaveAs", "Save as", 540, 140, 240, ToolPalette.Blue, save.SaveAs);
        button(o, "Upload", "Upload", 800, 140, 260, ToolPalette.Green, save.SaveOnServer);
        button(o, "Center", "Centre", 20, 270, 240, ToolPalette.Button, save.SetCenter);
        button(o, "Delete", "Delete", 280, 270, 240, ToolPalette.Red, save.Delete);
        button(o, "Png", "PNG", 540, 270, 240, ToolPalette.Blue, save.SavePNG);
        button(o, "Close", "Close", 800, 270, 260, ToolPalette.Button, save.Close);
        editor.saveLayer = save;

        // Drawn above the editor and left out of the export: the export hides the editor's canvas only.
        var dialogCanvas = UiBuilder.Canvas("SaveDialogCanvas", DrawOrders.EditorDialog, editor.SceneObject).SceneObject;
        var dialog = FileDialogBuilder.Build(dialogCanvas, FileDialogMode.Save, "save", new[] { "png" });
        dialog.Close();
        save.fileDialog = dialog;

        // Beside the main layer's hint, above its row of layer buttons and as tall as they are.
        var main = editor.mainLayer;
        if (main != null) button(main, "Save", "Save", 820, 12, 240, ToolPalette.Green, save.Open, 100);
        p.SceneObject.SetActive(false);
        return save;
    }

    private static void button(SceneObject parent, string name, string text, float x, float y, float width, Color color, Action click, float height = 110)
    {
        var (b, t) = PopupParts.TextButton(parent, name, new Vector2(width, height), color, Color.White, height < 80 ? 32 : 38);
        t.Value = text;
        UiBuilder.TopLeft(b.RectTransform!, x, y, width, height);
        b.OnClick.AddListener(click);
    }
}
