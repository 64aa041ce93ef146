using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Tests.Game;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The stage on one of the packaged tutorial levels (order 0, 1 or 2) in a headless host. Entered,
/// it opens as a player reaches it with that many cleared levels: the stage draws the level's lines
/// in advance and plays the tutorial hand itself. Otherwise the stage is bound directly (no
/// tutorial), for driving the hand step by step.
/// </summary>
internal sealed class TutorialRig : IDisposable
{
    public TutorialRig(int level, bool enter)
    {
        Fx = new GameFixture(packaged: true);
        H = new HeadlessHost();
        BoardScene.Camera();
        var row = GameFixture.Service.StaticArtOrderTable.OrderBy(r => r.Order.AsInt).ElementAt(level);
        var art = StaticArtService.LoadFacetraValueOnResource(row.ArtId.AsString);
        StaticArtService.ClearedLevelCount = level;
        Stage = NumberGameBuilder.Build(null, BoardScene.BoardSize);
        H.Step();
        if (enter) GameManager.Open(new NumberPlayEntity(art), null, true);
        else
        {
            Stage.Bind(new NumberPlayEntity(art), null);
            UIFlow.Instance.SetBase(Stage, OpenMode.Change);
        }
        H.Step();
    }

    public GameFixture Fx { get; }
    public HeadlessHost H { get; }
    public GameManager Stage { get; }
    public TutorialPlayer Player => Stage.tutorialPlayer;
    public BoardController Board => Stage.board;
    public NumberPlayEntity Entity => Stage.NumberPlayEntity!;
    public DimmedManager Dim => DimmedManager.Instance!;

    public Vector2 ScreenOf(Vector2 art) => H.ToScreen(Board.Transform.TransformPoint(art));

    public Vector2 ScreenOfPoint(int index) => ScreenOf(Entity.FacetraEntity.GetPointPosition(index));

    /// <summary>Lines in state Linked, as pairs of point indices.</summary>
    public List<(int, int)> LinkedLines() =>
        Entity.DrewLineList.Where(l => l != null && l.State.AsEnum == LineState.Linked).Select(l => (l.LowPoint.Index, l.HighPoint.Index)).ToList();

    public int DrawnLineCount => Entity.DrewLineList.Count(l => l != null);

    /// <summary>The answer lines not drawn yet, each as its two point indices, lower first.</summary>
    public List<(int, int)> MissingAnswerLines() =>
        new AnswerLineModel(Entity).List
            .Where(l => !Entity.FacetraEntity.PointList[l.LowPointIndex].IsContainLinkedPoint(l.HighPointIndex))
            .Select(l => (Math.Min(l.LowPointIndex, l.HighPointIndex), Math.Max(l.LowPointIndex, l.HighPointIndex))).ToList();

    /// <summary>Strokes every answer line still missing with the left button, as a player would.</summary>
    public void DrawTheRest()
    {
        foreach (var (a, b) in MissingAnswerLines())
        {
            H.Drag(ScreenOfPoint(a), ScreenOfPoint(b), 12);
            H.Step();
        }
    }

    public void Dispose()
    {
        H.Dispose();
        Fx.Dispose();
    }
}
