using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the stage on the first art of the order table, entered as the game
/// enters it, for a returning player past the tutorial levels who has seen the tips: just
/// opened; half solved after a mistake past the third star (two stars, the repair button counting, the free
/// hints, one wrong line left in red); and solved after those mistakes, the completion show
/// running or, later, ended with the next button in place.
/// </summary>
internal static class StageScenes
{
    public const string Start = "dev-stage";
    public const string Mistakes = "dev-stage-mistakes";
    public const string Complete = "dev-stage-complete";

    [DeveloperScreen(Start, "one level of the stage just opened: grade stars, numbered points, the settings, tips and hint buttons")]
    private static void startScreen() => Build(0f, false);

    [DeveloperScreen(Mistakes, "the stage half solved with a mistake too many: a star lost, a wrong line, the repair crown")]
    private static void mistakesScreen() => Build(0.5f, true);

    [DeveloperScreen(Complete, "the completion show: the art filling, points flying to the star counter, fireworks")]
    private static void completeScreen() => Build(1f, true);

    /// <summary>The stage on an art (the order table's first when none), a share of its lines drawn.</summary>
    internal static void Build(float share, bool mistakes, string? artId = null)
    {
        // Five levels cleared, in memory only: no tutorial and no tips popup.
        var stage = BoardScene.BuildOpened(() =>
        {
            StaticArtService.ClearedLevelCount = 5;
            Preferences.SetInt(GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE, 1);
        }, artId);
        if (stage?.NumberPlayEntity is not { } entity) return;
        // One mistake past the third star's limit: two stars. The lines come first, the wrong
        // ones then fill a point that still lacks one answer, again and again.
        var model = new AnswerLineModel(entity);
        model.SortByX();
        int lines = (int)MathF.Round(model.List.Count * share);
        // A solved art holds its last lines back until the mistakes are made.
        bool solve = share >= 1f && lines > 0;
        int first = solve ? lines - Math.Max(1, lines / 4) : lines;
        for (int i = 0; i < first; i++) entity.AddLine(model.List[i].LowPointIndex, model.List[i].HighPointIndex);
        if (mistakes) makeMistakes(entity, entity.GetEraseCountForGrade(3) + 1, solve);
        for (int i = first; i < lines; i++) entity.AddLine(model.List[i].LowPointIndex, model.List[i].HighPointIndex);
    }

    // A point lacking exactly one answer, filled with the nearest point that is not one: that
    // line turns wrong (a mistake) and is erased again, the last one only when asked.
    private static void makeMistakes(NumberPlayEntity entity, int count, bool eraseLast)
    {
        var points = entity.FacetraEntity.PointList;
        var p = points.FirstOrDefault(v => v.FullNumber.AsInt - v.LinkedPointList.Count == 1 && nearestWrong(entity, v) != null);
        if (p == null) return;
        var q = nearestWrong(entity, p)!;
        for (int i = 0; i < count; i++)
        {
            var line = entity.AddLine(p.Index, q.Index);
            if (i < count - 1 || eraseLast) entity.RemoveLine(line.Index);
        }
    }

    private static LinkedPointValue? nearestWrong(NumberPlayEntity entity, LinkedPointValue p) =>
        entity.FacetraEntity.PointList
            .Where(q => q.Index != p.Index && !p.IsContainAnswerLinkedPoint(q.Index) && !p.IsContainLinkedPoint(q.Index) && !q.IsFullLink)
            .OrderBy(q => (q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y)).FirstOrDefault();
}
