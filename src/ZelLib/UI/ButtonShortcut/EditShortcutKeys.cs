using Engine;
using Engine.UI;

namespace ZelUtil.ButtonShortcutManager;

/// <summary>
/// Raises the editing shortcuts when their keys go down: Ctrl+Z undo, Ctrl+Y and Ctrl+Shift+Z
/// redo, Ctrl+S save, Delete and Escape (Ctrl is also the Command key). Nothing is raised while a
/// text field has focus, nor on the frame after it had: Escape and Delete belong to the field
/// that ends its editing with them.
/// </summary>
public class EditShortcutKeys : Component
{
    [NonCopied] private readonly Dictionary<EditShortcut, Engine.UI.UiEvent> events = new();
    private bool fieldFocusedLastFrame;

    /// <summary>The event of one shortcut, made on first use.</summary>
    public Engine.UI.UiEvent On(EditShortcut shortcut)
    {
        if (!events.TryGetValue(shortcut, out var e)) events[shortcut] = e = new Engine.UI.UiEvent();
        return e;
    }

    /// <summary>The shortcut whose keys went down this frame, or None.</summary>
    public static EditShortcut Read(InputState input)
    {
        bool ctrl = input.ControlHeld, shift = input.ShiftHeld;
        if (ctrl)
        {
            if (input.GetKeyDown(Key.Z)) return shift ? EditShortcut.Redo : EditShortcut.Undo;
            if (input.GetKeyDown(Key.Y)) return EditShortcut.Redo;
            if (input.GetKeyDown(Key.S)) return EditShortcut.Save;
            return EditShortcut.None;
        }
        if (input.GetKeyDown(Key.Delete)) return EditShortcut.Delete;
        if (input.GetKeyDown(Key.Escape)) return EditShortcut.Escape;
        return EditShortcut.None;
    }

    /// <summary>True while the selected UI object is a text field that is editing.</summary>
    public static bool TextFieldHasFocus()
    {
        var selected = EventSystem.Current?.Selected;
        return selected != null && !selected.IsDestroyed && selected.GetComponent<InputField>() is { IsFocused: true };
    }

    protected override void Update()
    {
        if (fieldFocusedLastFrame || TextFieldHasFocus()) return;
        var shortcut = Read(SceneObject.Host.Input);
        if (shortcut != EditShortcut.None && events.TryGetValue(shortcut, out var e)) e.Invoke();
    }

    protected override void LateUpdate() => fieldFocusedLastFrame = TextFieldHasFocus();
}
