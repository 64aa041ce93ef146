namespace ZelUtil.ButtonShortcutManager;

/// <summary>The editing keys a desktop user expects of an editor.</summary>
public enum EditShortcut { None, Undo, Redo, Save, Delete, Escape }
