using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Scenes.CustomEditor.LevelEditor;
using Facetra.Tests.Game;
using ZelUtil.CameraScaler;
using ZelUtil.TouchSystem;
using ZelUtil.UIFlow;

namespace Facetra.Tests.LevelEditor;

/// <summary>
/// A headless host with the level editor open on an art in edit view, the mouse as finger 0,
/// and aiming from board-local positions to screen positions through the board and the camera.
/// </summary>
internal sealed class LevelEditorRig : IDisposable
{
    /// <summary>Two triangles sharing the edge from (0, -200) to (0, 200), and one apart on the right.</summary>
    public static FacetraValue Pair() => Arts.Make("pair",
        new[] { (-200, -200), (0, -200), (0, 200) },
        new[] { (0, -200), (200, 0), (0, 200) },
        new[] { (300, 100), (450, 100), (300, 300) });

    public LevelEditorRig(FacetraValue? art = null)
    {
        Fx = new GameFixture();
        H = new HeadlessHost();
        H.Host.Scenes.Register("LevelEditorTest", () =>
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
        H.Host.Scenes.LoadNow("LevelEditorTest");
        H.Step();
        Editor.Initialize();
        UIFlow.Instance.SetBase(Editor, OpenMode.Change);
        Entity = new PlayEntity(art ?? Pair(), ViewMode.Edit, PlayAssist.None);
        Editor.Bind(Entity);
        H.Step();
    }

    private LevelEditorManager? editor;

    public GameFixture Fx { get; }
    public HeadlessHost H { get; }
    public PlayEntity Entity { get; }
    public LevelEditorManager Editor => editor!;
    public FacetraValue Art => Entity.StaticArtValue;
    public TriangleEditorController Triangle => Editor.editTriangleLayer;
    public NewTriangleEditorController NewTriangle => Editor.newTriangleLayer;
    public StageSnapshot Snapshot => Entity.Snapshot;

    public EditorHands Hands => hands ??= new EditorHands(H, Editor);
    private EditorHands? hands;

    /// <summary>The screen position of a board-local position.</summary>
    public Vector2 ScreenOf(Vector2 local) => Hands.ScreenOf(local);

    /// <summary>A finger position (board-local) whose lifted form is the given board-local position.</summary>
    public Vector2 FingerFor(Vector2 liftedLocal) => Hands.FingerFor(liftedLocal);

    public void Tap(Vector2 local) => Hands.Tap(local);

    /// <summary>A drag from a finger-down position to the finger position that lifts onto the target.</summary>
    public void DragTo(Vector2 fromLocal, Vector2 liftedTarget, int frames = 6) => Hands.DragTo(fromLocal, liftedTarget, frames);

    public void Key(params Key[] keys) => Hands.Key(keys);

    public void QuickKey(params Key[] keys) => Hands.QuickKey(keys);

    public (int x, int y)[] Corners(int triangle) =>
        Enumerable.Range(0, 3).Select(k => (Art.AnswerTriangleList[triangle][k].X, Art.AnswerTriangleList[triangle][k].Y)).ToArray();

    public void Dispose()
    {
        H.Dispose();
        Fx.Dispose();
    }
}
