/*
 * Creates a hidden text under the table's object and hands it, with the table and the reason
 * callback, to a note component.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.UI;
using ZelUtil.TableView;

namespace Facetra.Scenes.UI;

/// <summary>Puts an <see cref="EmptyListNote"/> over a list: a centred line near its top that takes no pointer.</summary>
public static class EmptyListNoteBuilder
{
    public static EmptyListNote Add(TableView table, Color color, Func<string> reason, float fontSize = 38)
    {
        var text = UiBuilder.Text(table.SceneObject, "EmptyNote", "", fontSize, color, TextAlign.Center, TextVerticalAlign.Top);
        text.Wrap = true;
        text.RaycastTarget = false;
        var rt = text.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the list's width, so -120 leaves 60 free on each side; the height is
        // absolute, 152 at the default font size.
        rt.SizeDelta = new Vector2(-120, fontSize * 4);
        rt.AnchoredPosition = new Vector2(0, -60);
        // Only the text's object is switched off; the note goes on the table's own object.
        text.SceneObject.SetActive(false);
        var note = table.SceneObject.AddComponent<EmptyListNote>();
        note.table = table;
        note.text = text;
        note.reason = reason;
        return note;
    }
}
