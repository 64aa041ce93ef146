using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Shared;
using ZelUtil.UI;

namespace Facetra.Scenes.CustomEditor;

/// <summary>
/// The title bar over the editor's two local lists: the title, the new button, and the switches
/// to the other list, the developer list, the game and the admin scene.
/// </summary>
public static class EditorListBar
{
    public const float Height = 280;
    private const float Width = ScreenInfo.ReferenceWidth;

    public static void Build(SceneObject root, string title, string newLabel, Action create,
        string otherName, string otherLabel, Action openOther, Action moveToStageList, Action moveToGame, Action moveToAdmin)
    {
        var bar = UiBuilder.Image(root, "TitleBar", ToolPalette.Lists.Bar);
        UiBuilder.TopLeft(bar.RectTransform, 0, 0, Width, Height);
        var b = bar.SceneObject;
        var text = UiBuilder.Text(b, "Title", title, 56, ToolPalette.Lists.Text, TextAlign.Left, TextVerticalAlign.Middle);
        text.Wrap = false;
        UiBuilder.TopLeft(text.RectTransform, 40, 0, 600, 140);
        Button(b, "New", newLabel, 720, 25, 330, ToolPalette.Green, create);
        Button(b, otherName, otherLabel, 30, 155, 220, ToolPalette.Lists.Button, openOther);
        Button(b, "StageList", "Developer list", 270, 155, 300, ToolPalette.Lists.Button, moveToStageList);
        Button(b, "Game", "Game", 590, 155, 220, ToolPalette.Lists.Button, moveToGame);
        Button(b, "Admin", "Admin", 830, 155, 220, ToolPalette.Lists.Button, moveToAdmin);
    }

    /// <summary>A text button at a spot of its bar, the editors' bars being laid out by hand.</summary>
    public static ZelUtil.UI.Button Button(SceneObject parent, string name, string label, float x, float y, float width, Color color, Action click)
    {
        var (b, text) = PopupParts.TextButton(parent, name, new Vector2(width, 100), color, Color.White, 40);
        text.Value = label;
        UiBuilder.TopLeft(b.RectTransform!, x, y, width, 100);
        b.OnClick.AddListener(click);
        return b;
    }
}
