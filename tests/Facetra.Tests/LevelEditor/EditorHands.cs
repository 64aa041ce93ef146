using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;

namespace Facetra.Tests.LevelEditor;

/// <summary>
/// The mouse and keys on an open level editor, aimed from board-local positions to screen
/// positions through the board and the camera.
/// </summary>
internal sealed class EditorHands
{
    public EditorHands(HeadlessHost h, LevelEditorManager editor)
    {
        H = h;
        Editor = editor;
    }

    public HeadlessHost H { get; }
    public LevelEditorManager Editor { get; }
    public PlayEntity Entity => Editor.playEntity!;
    public FacetraValue Art => Entity.StaticArtValue;
    public StageSnapshot Snapshot => Entity.Snapshot;

    /// <summary>The screen position of a board-local position.</summary>
    public Vector2 ScreenOf(Vector2 local)
    {
        var w = Editor.board.Transform.TransformPoint(new Vector3(local, 0));
        return H.ToScreen(new Vector2(w.X, w.Y));
    }

    /// <summary>A finger position (board-local) whose lifted form is the given board-local position.</summary>
    public Vector2 FingerFor(Vector2 liftedLocal) =>
        liftedLocal - new Vector2(0, LevelEditorManager.LiftY / Entity.Scale.AsFloat);

    public void Tap(Vector2 local) => H.Click(ScreenOf(local));

    /// <summary>A drag from a finger-down position to the finger position that lifts onto the target.</summary>
    public void DragTo(Vector2 fromLocal, Vector2 liftedTarget, int frames = 6) =>
        H.Drag(ScreenOf(fromLocal), ScreenOf(FingerFor(liftedTarget)), frames);

    public void Key(params Key[] keys)
    {
        foreach (var k in keys) H.Input.KeyDown(k);
        H.Step();
        foreach (var k in keys) H.Input.KeyUp(k);
        H.Step();
    }

    /// <summary>The keys pressed and let go, the last first, all between two frames: a brisk shortcut.</summary>
    public void QuickKey(params Key[] keys)
    {
        foreach (var k in keys) H.Input.KeyDown(k);
        for (int i = keys.Length - 1; i >= 0; i--) H.Input.KeyUp(keys[i]);
        H.Step(3);
    }

    /// <summary>Clicks the control of that name under the layer, as the mouse would.</summary>
    public void Click(Component layer, string name) => H.Click(layer.SceneObject.FindDeep(name)!.RectTransform!);

    /// <summary>Drags a slider's handle from one place along it to another (0 to 1) and lets go.</summary>
    public void Slide(Engine.UI.Slider slider, float from, float to)
    {
        var area = (RectTransform)slider.HandleRect!.Parent!;
        H.Drag(H.ScreenPointOf(area, new Vector2(from, 0.5f)), H.ScreenPointOf(area, new Vector2(to, 0.5f)), 5);
    }
}
