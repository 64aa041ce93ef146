using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Tests.Game;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The start scene's board on one of the fixture's arts in a headless host, with aiming helpers
/// that turn art points into screen positions through the board and the camera.
/// </summary>
internal sealed class BoardRig : IDisposable
{
    public BoardRig(string artId, float boardSide = 300f, FacetraValue? extraArt = null)
    {
        Fx = new GameFixture();
        if (extraArt != null) Fx.WriteArt(extraArt);
        H = new HeadlessHost();
        BoardScene.Camera();
        Screen = BoardScene.BuildScreen(Facetra.Game.Shared.Data.StaticArtService.LoadFacetraValueOnResource(artId), new Vector2(boardSide, boardSide));
        H.Step();
    }

    public GameFixture Fx { get; }
    public HeadlessHost H { get; }
    public GameManager Screen { get; }
    public BoardController Board => Screen.board;
    public NumberPlayEntity Entity => Screen.NumberPlayEntity!;
    public float Scale => Entity.Scale.AsFloat;

    public int At(int x, int y) => NumberPlayStageTests.At(Entity, x, y);

    /// <summary>The screen position of an art point, through the board and the camera.</summary>
    public Vector2 ScreenOf(Vector2 art) => H.ToScreen(Board.Transform.TransformPoint(art));

    public Vector2 ScreenOf(int x, int y) => ScreenOf(new Vector2(x, y));

    /// <summary>A left-button stroke from one art point to another.</summary>
    public void Stroke((int x, int y) from, (int x, int y) to) => H.Drag(ScreenOf(from.x, from.y), ScreenOf(to.x, to.y), 12);

    public void Tap(Vector2 art) => H.Click(ScreenOf(art));

    public LineValue Line(int x1, int y1, int x2, int y2) => Entity.AddLine(At(x1, y1), At(x2, y2));

    /// <summary>The non-empty drawn lines as pairs of point positions, in slot order.</summary>
    public List<((int, int), (int, int))> DrawnLines() =>
        Entity.DrewLineList.Where(l => l != null)
            .Select(l => ((l.LowPoint.X, l.LowPoint.Y), (l.HighPoint.X, l.HighPoint.Y))).ToList();

    /// <summary>The range the pan bound allows the board's x and y at the current scale.</summary>
    public (float MinX, float MaxX, float MinY, float MaxY) PanRange()
    {
        var size = Board.BoardSize;
        var r = Entity.FacetraEntity.FacetraRect;
        float s = Scale;
        float a = size.X / 2 - 100 - r.XMax * s, b = -(size.X / 2 - 100) - r.X * s;
        float c = size.Y / 2 - r.YMax * s, d = -size.Y / 2 - r.Y * s;
        return (MathF.Min(a, b) - 200, MathF.Max(a, b) + 200, MathF.Min(c, d) - 200, MathF.Max(c, d) + 200);
    }

    public void Dispose()
    {
        H.Dispose();
        Fx.Dispose();
    }
}
