using System.Numerics;
using Engine;
using Facetra.Desktop.Placeholder;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Tests.Game;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// One of the packaged tutorial levels (order 0, 1 or 2) on the board screen in a headless host,
/// with the tutorial hand bound to its play state and the lines the stage draws before the hand
/// plays: from the outside in, and on the second level two further lines for the hand to erase.
/// </summary>
internal sealed class TutorialRig : IDisposable
{
    public TutorialRig(int level, bool preDraw = true)
    {
        Fx = new GameFixture(packaged: true);
        H = new HeadlessHost();
        BoardScene.Camera();
        new SceneObject("Translate").AddComponent<TranslateManager>();
        var row = GameFixture.Service.StaticArtOrderTable.OrderBy(r => r.Order.AsInt).ElementAt(level);
        Screen = BoardScene.BuildScreen(StaticArtService.LoadFacetraValueOnResource(row.ArtId.AsString), BoardScene.BoardSize);
        Player = TutorialPlayer.Create(Screen.touchNotifier, Screen.board);
        Player.Bind(Entity);
        H.Step();
        if (!preDraw) return;
        int n = Entity.FacetraEntity.PointList.Count;
        Entity.DrawLineFromOutside(level == 0 ? n - 2 : n - 5);
        if (level == 1)
        {
            Board.DrawLineOnceNotComplete();
            Board.DrawLineOnceNotComplete();
        }
        H.Step();
    }

    public GameFixture Fx { get; }
    public HeadlessHost H { get; }
    public GameManager Screen { get; }
    public TutorialPlayer Player { get; }
    public BoardController Board => Screen.board;
    public NumberPlayEntity Entity => Screen.NumberPlayEntity!;
    public DimmedManager Dim => DimmedManager.Instance!;

    public Vector2 ScreenOf(Vector2 art) => H.ToScreen(Board.Transform.TransformPoint(art));

    public Vector2 ScreenOfPoint(int index) => ScreenOf(Entity.FacetraEntity.GetPointPosition(index));

    /// <summary>Lines in state Linked, as pairs of point indices.</summary>
    public List<(int, int)> LinkedLines() =>
        Entity.DrewLineList.Where(l => l != null && l.State.AsEnum == LineState.Linked).Select(l => (l.LowPoint.Index, l.HighPoint.Index)).ToList();

    public int DrawnLineCount => Entity.DrewLineList.Count(l => l != null);

    /// <summary>Strokes every answer line still missing with the left button, as a player would.</summary>
    public void DrawTheRest()
    {
        var left = new AnswerLineModel(Entity).List
            .Where(l => !Entity.FacetraEntity.PointList[l.LowPointIndex].IsContainLinkedPoint(l.HighPointIndex)).ToList();
        foreach (var l in left)
        {
            H.Drag(ScreenOfPoint(l.LowPointIndex), ScreenOfPoint(l.HighPointIndex), 12);
            H.Step();
        }
    }

    public void Dispose()
    {
        H.Dispose();
        Fx.Dispose();
    }
}
