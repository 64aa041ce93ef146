/*
 * Checks which key chords raise which edit shortcut, and that a focused text field keeps its keys
 * to itself. makeKit puts the shortcut component and an input field under one root and records
 * each raised shortcut in a list; chord plays a key with its modifiers; the tests then compare the
 * list. Every chord runs twice, first without focus and then with the field focused.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;
using ZelUtil.ButtonShortcutManager;

namespace ZelLib.Tests.UI;

public class EditShortcutKeysTests
{
    /// <summary>
    /// The listeners write to the returned list, so a test can clear it between steps. The caller
    /// owns the kit and must dispose it.
    /// </summary>
    private static (UiTestKit kit, List<EditShortcut> seen, InputField field) makeKit()
    {
        var kit = new UiTestKit();
        var keys = kit.Root.AddComponent<EditShortcutKeys>();
        var seen = new List<EditShortcut>();
        foreach (var s in new[] { EditShortcut.Undo, EditShortcut.Redo, EditShortcut.Save, EditShortcut.Delete, EditShortcut.Escape })
            keys.On(s).AddListener(() => seen.Add(s));
        var field = UiBuilder.InputField(kit.Root, "Title", "title", new Vector2(600, 100));
        kit.H.Step();
        return (kit, seen, field);
    }

    /// <summary>
    /// The modifiers go down a step before the key, so they already count as held when it is
    /// tapped, and they are released afterwards so that none leaks into the next chord.
    /// </summary>
    private static void chord(UiTestKit kit, Key[] modifiers, Key key)
    {
        foreach (var m in modifiers) kit.H.Input.KeyDown(m);
        kit.H.Step();
        kit.H.TapKey(key);
        foreach (var m in modifiers) kit.H.Input.KeyUp(m);
        kit.H.Step();
    }

    /// <summary>
    /// Rows with None expect silence: a bare Z or S is plain typing, and Control with Delete is no
    /// shortcut although Delete alone is. Shift turns Control+Z from Undo into Redo.
    /// </summary>
    public static TheoryData<Key[], Key, EditShortcut> Chords => new()
    {
        { new[] { Key.LeftControl }, Key.Z, EditShortcut.Undo },
        { new[] { Key.RightSuper }, Key.Z, EditShortcut.Undo },
        { new[] { Key.LeftControl }, Key.Y, EditShortcut.Redo },
        { new[] { Key.LeftControl, Key.LeftShift }, Key.Z, EditShortcut.Redo },
        { new[] { Key.RightControl }, Key.S, EditShortcut.Save },
        { Array.Empty<Key>(), Key.Delete, EditShortcut.Delete },
        { Array.Empty<Key>(), Key.Escape, EditShortcut.Escape },
        { Array.Empty<Key>(), Key.Z, EditShortcut.None },
        { Array.Empty<Key>(), Key.S, EditShortcut.None },
        { new[] { Key.LeftControl }, Key.Delete, EditShortcut.None },
    };

    [Theory]
    [MemberData(nameof(Chords))]
    public void EachChordRaisesItsShortcutOnceAndATextFieldWithFocusKeepsItsKeys(Key[] modifiers, Key key, EditShortcut expected)
    {
        var (kit, seen, field) = makeKit();
        using var _ = kit;
        chord(kit, modifiers, key);
        Assert.Equal(expected == EditShortcut.None ? Array.Empty<EditShortcut>() : new[] { expected }, seen);

        seen.Clear();
        kit.Click(field.RectTransform);
        Assert.True(field.IsFocused);
        chord(kit, modifiers, key);
        // Escape ends the field's editing; that press is the field's too.
        Assert.Empty(seen);
        Assert.Equal(key != Key.Escape, field.IsFocused);
    }

    [Fact]
    public void ShortcutsComeBackWhenTheFieldLosesFocus()
    {
        var (kit, seen, field) = makeKit();
        using var _ = kit;
        kit.Click(field.RectTransform);
        kit.H.Input.Type("ab");
        kit.H.Step();
        // Delete edits the text and Enter ends the editing; both belong to the field, so only the
        // second Delete below may be recorded.
        kit.H.TapKey(Key.Delete);
        kit.H.TapKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Empty(seen);
        kit.H.TapKey(Key.Delete);
        Assert.Equal(new[] { EditShortcut.Delete }, seen);
    }
}
