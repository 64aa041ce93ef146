using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.OutGame;
using Facetra.Tests.Game;
using ZelUtil.UIFlow;
using DragScreen = Facetra.Game.Play.GameManager;

namespace Facetra.Tests.Play;

/// <summary>
/// The developer scene in a headless host with the drag-points screen open on a play state,
/// and aiming helpers from board points to screen positions through the board and the camera.
/// </summary>
internal sealed class DragPointsRig : IDisposable
{
    /// <summary>A square of four triangles around the origin, 400 wide: the screen's scale is (1080 − 100) / 400.</summary>
    public static FacetraValue Pinwheel(string id = "pinwheel") => Arts.Make(id,
        new[] { (0, 0), (-200, -200), (200, -200) },
        new[] { (0, 0), (200, -200), (200, 200) },
        new[] { (0, 0), (200, 200), (-200, 200) },
        new[] { (0, 0), (-200, 200), (-200, -200) });

    /// <summary>A grid of w x h cells 100 wide, centred on the origin, each cell split along one diagonal.</summary>
    public static FacetraValue CentredGrid(int w, int h)
    {
        var list = new List<(int, int)[]>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int x0 = (x * 2 - w) * 50, y0 = (y * 2 - h) * 50, x1 = x0 + 100, y1 = y0 + 100;
                list.Add(new[] { (x0, y0), (x1, y0), (x0, y1) });
                list.Add(new[] { (x1, y0), (x1, y1), (x0, y1) });
            }
        return Arts.Make($"grid{w}x{h}", list.ToArray());
    }

    public DragPointsRig(PlayAssist assist = PlayAssist.None, FacetraValue? art = null, bool open = true)
    {
        Fx = new GameFixture();
        H = new HeadlessHost();
        H.Host.Scenes.Register(StageListScene.Name, () => StageListScene.Build(false));
        H.Host.Scenes.LoadNow(StageListScene.Name);
        H.Step(2);
        Entity = new PlayEntity(art ?? Pinwheel(), ViewMode.Play, assist);
        if (!open) return;
        UIFlow.Instance.Enter<DragScreen>(OpenMode.Change, Entity);
        H.Step();
    }

    public GameFixture Fx { get; }
    public HeadlessHost H { get; }
    public PlayEntity Entity { get; }
    public DragScreen Screen => UIFlow.Instance.GetUI<DragScreen>();
    public Facetra.Game.Shared.Controller.BoardController Board => Screen.board;

    public Vector2 Quest(int point) => Entity.GetPointPosition(point, DrawType.Quest);

    public Vector2 Answer(int point) => Entity.GetPointPosition(point, DrawType.Answer);

    public int PointAt(int x, int y)
    {
        var list = Entity.FacetraEntity.PointList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].X == x && list[i].Y == y) return i;
        throw new ArgumentException($"no point at ({x}, {y})");
    }

    /// <summary>A board point's screen position.</summary>
    public Vector2 ScreenOf(Vector2 board) => H.ToScreen(world(board));

    /// <summary>Drags a quest point so that, held above the finger, it ends on a board position.</summary>
    public void DragTo(int point, Vector2 board)
    {
        var from = ScreenOf(Quest(point));
        var to = H.ToScreen(world(board) - new Vector2(0, DragScreen.CONTROL_Y_OFFSET));
        H.Drag(from, to, 8);
    }

    public void DragHome(int point) => DragTo(point, Answer(point));

    public void Key(params Key[] keys)
    {
        foreach (var k in keys) H.Input.KeyDown(k);
        H.Step();
        foreach (var k in keys) H.Input.KeyUp(k);
        H.Step();
    }

    public Vector2 ScreenWorld(Vector2 board) => world(board);

    private Vector2 world(Vector2 board)
    {
        var w = Board.Transform.TransformPoint(new Vector3(board, 0));
        return new Vector2(w.X, w.Y);
    }

    public void Dispose()
    {
        H.Dispose();
        Fx.Dispose();
    }
}
