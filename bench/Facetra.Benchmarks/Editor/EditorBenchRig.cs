using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Scenes.CustomEditor.LevelEditor;
using ZelUtil.CameraScaler;
using ZelUtil.TouchSystem;
using ZelUtil.UIFlow;

namespace Facetra.Benchmarks.Editor;

/// <summary>A headless host with the level editor open on an art, the mouse as finger 0.</summary>
public sealed class EditorBenchRig : IDisposable
{
    private LevelEditorManager? editor;

    public EditorBenchRig(FacetraValue art)
    {
        Log.ConsoleEnabled = false;
        H = new HeadlessHost();
        H.Host.Scenes.Register("EditorBench", () =>
        {
            var cam = new SceneObject("Main Camera").AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam.OrthographicSize = 960;
            var scaler = new SceneObject("CameraScaler").AddComponent<CameraScaler>();
            scaler.referenceResolution = new Vector2(1080, 1920);
            scaler.init(true);
            var touch = new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();
            editor = LevelEditorBuilder.Build(touch);
        });
        H.Host.Scenes.LoadNow("EditorBench");
        H.Step();
        Editor.Initialize();
        UIFlow.Instance.SetBase(Editor, OpenMode.Change);
        Entity = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
        Editor.Bind(Entity);
        H.Step();
    }

    public HeadlessHost H { get; }
    public PlayEntity Entity { get; }
    public LevelEditorManager Editor => editor!;

    /// <summary>The screen position of a board-local position.</summary>
    public Vector2 ScreenOf(Vector2 local)
    {
        var w = Editor.board.Transform.TransformPoint(new Vector3(local, 0));
        return H.ToScreen(new Vector2(w.X, w.Y));
    }

    /// <summary>The finger's screen position whose lifted board-local form is the target.</summary>
    public Vector2 FingerFor(Vector2 liftedLocal) =>
        ScreenOf(liftedLocal - new Vector2(0, LevelEditorManager.LiftY / Entity.Scale.AsFloat));

    /// <summary>Presses on a board-local position and moves once, so the next moves drag the picked point.</summary>
    public void BeginDrag(Vector2 pointLocal, Vector2 firstTarget)
    {
        var down = ScreenOf(pointLocal);
        H.Input.MoveMouse(down.X, down.Y);
        H.Input.Press();
        H.Step();
        MoveTo(firstTarget);
    }

    /// <summary>One drag move onto a lifted board-local target, and its frame.</summary>
    public void MoveTo(Vector2 liftedTarget)
    {
        var p = FingerFor(liftedTarget);
        H.Input.MoveMouse(p.X, p.Y);
        H.Step();
    }

    public void EndDrag()
    {
        H.Input.Release();
        H.Step();
    }

    public void Dispose() => H.Dispose();
}
