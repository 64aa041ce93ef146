using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The splash art's show: the board draws the whole art by itself a few lines a tick, then its
/// points fade and it fills. The tween models its first ticks need are made before it starts.
/// </summary>
internal sealed class AutoCompleteShow
{
    private readonly BoardController board;

    internal AutoCompleteShow(BoardController board) => this.board = board;

    // Seconds between the auto-complete's ticks.
    private const float AutoCompleteTick = 0.1f;

    /// <summary>The splash art draws itself a few lines a tick, its points fade and it fills. Silent from here on.</summary>
    internal TweenModel Play()
    {
        board.SoundManager = null;
        var entity = board.PlayEntity!;
        var model = new AnswerLineModel(entity);
        model.SortByX();
        var lines = model.List;
        // Each tick draws a few lines: made now, the ticks make nothing new.
        entity.ReadyLines(lines);
        int count = lines.Count;
        // Fewer than three answer lines still draw, all at one tick.
        int drawCount = count == 0 ? 0 : Math.Max(1, count / 3);
        int perTick = drawCount == 0 ? 0 : count / drawCount;

        var builder = ZelTween.Multi();
        builder.Sequance(() =>
        {
            ZelTween.Interval(AutoCompleteTick, drawCount).SubscribeRepeat((_, k) =>
            {
                int end = k == drawCount ? count : k * perTick;
                for (int i = (k - 1) * perTick; i < end; i++)
                {
                    board.EnableLineAnimation(true);
                    try { entity.AddLine(lines[i].LowPointIndex, lines[i].HighPointIndex); }
                    finally { board.EnableLineAnimation(false); }
                }
            }).AddTo(builder);
            board.PlayPointFadeOutTween(0.5f).AddTo(builder);
            board.PlayFillColorTween().AddTo(builder);
            ZelTween.Delay(2f).AddTo(builder);
        });
        var show = builder.Play()!;
        // After the show's own groups took theirs.
        ZelTween.ReadyModels(firstTicksTweens(entity, lines, perTick, drawCount));
        return show;
    }

    // Tween models the auto-complete's first ticks start while the points' own entry pops still
    // hold theirs: each line's draw-out and, at both ends, the number's twinkle, or at a point's
    // last line its zero and complete pops. Later ticks take the models the entry gave back.
    private static int firstTicksTweens(NumberPlayEntity entity, IReadOnlyList<AnswerLineValue> lines, int perTick, int drawCount)
    {
        // The pops end, then the pool waits three frames before handing their models out again.
        int ticks = (int)MathF.Ceiling((NumberPointController.POP_SECONDS + 0.05f) / AutoCompleteTick);
        int first = drawCount <= ticks ? lines.Count : ticks * perTick;
        var points = entity.FacetraEntity.PointList;
        var left = new int[points.Count];
        for (int i = 0; i < left.Length; i++) left[i] = points[i].CurrentNumber.AsInt;
        int models = 0;
        for (int i = 0; i < first; i++)
            models += 1 + endTweens(left, lines[i].LowPointIndex) + endTweens(left, lines[i].HighPointIndex);
        return models;
    }

    private static int endTweens(int[] left, int point) =>
        --left[point] == 0 ? NumberPointController.COMPLETE_TWEENS : NumberPointController.NUMBER_TWEENS;
}
