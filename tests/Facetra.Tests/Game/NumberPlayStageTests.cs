/*
 * Plays stages from the first line to completion and checks line states, the mistake count,
 * grades, payment and the saved record. A test opens a GameFixture, builds a stage, may preset
 * EraseCount or the stored record, and then draws. DrawAllAnswers pairs AddLine with
 * calcCompleteRate, and finishing the board there pays star points and may save progress. Points
 * and records are read from the static GameService and StaticArtService, so presets must be in
 * place before the last line is drawn. At and DrawAllAnswers also serve NumberPlayHintTests.
 */
using System.Numerics;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;

namespace Facetra.Tests.Game;

/// <summary>Whole stages driven through the number play state over the fixture's packaged arts.</summary>
public class NumberPlayStageTests
{
    /// <summary>
    /// Scans for an exact match of both coordinates, so tests do not depend on the order in which
    /// the art's points were built. A missing point throws, so a mistyped position cannot pass as
    /// index -1.
    /// </summary>
    internal static int At(NumberPlayEntity e, int x, int y)
    {
        var list = e.FacetraEntity.PointList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].X == x && list[i].Y == y) return i;
        throw new ArgumentException($"no point at {x},{y}");
    }

    /// <summary>
    /// The rate is calculated after each line with that line's two ends, so the last pair brings it
    /// to 1 and sets off completion inside this call. Set mistakes or records before calling it.
    /// </summary>
    internal static void DrawAllAnswers(NumberPlayEntity e)
    {
        foreach (var line in new AnswerLineModel(e).List)
        {
            e.AddLine(line.LowPointIndex, line.HighPointIndex);
            e.calcCompleteRate(line.LowPointIndex, line.HighPointIndex);
        }
    }

    private static int StarPoints => GameService.Goods[GoodsType.StarPoint].AsInt;

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void TriangleWithTwoCornersAtOnePlaceLinksNoPointToItselfAndCompletes(int difficulty)
    {
        using var fx = new GameFixture();
        // The second triangle has two corners at (100,0). Without a check for this the point would
        // list itself as an answer, a link that AddLine refuses, and the art could never be
        // completed.
        fx.WriteArt(Arts.Make("pinched", new[] { (0, 0), (100, 0), (0, 100) }, new[] { (100, 0), (100, 0), (100, 100) }));
        var stage = GameFixture.NewStage("pinched", difficulty);
        var points = stage.FacetraEntity.PointList;
        Assert.Equal(4, points.Count);
        Assert.All(points, p => Assert.DoesNotContain(p.AnswerLinkedPointList, v => v.AsInt == p.Index));
        // The three neighbours of (100,0) are (0,0) and (0,100) from the first triangle and
        // (100,100) from the pinched one.
        Assert.Equal(3, points[At(stage, 100, 0)].FullNumber.AsInt);

        DrawAllAnswers(stage);
        Assert.Equal(1f, stage.CompleteRate.AsFloat);
    }

    [Theory]
    [InlineData(GameFixture.Square, 4)]
    [InlineData(GameFixture.Diamond, 5)]
    [InlineData(GameFixture.Grid, 12)]
    public void DrawingEveryAnswerLineCompletesPaysPointsSavesGrade3Perfect(string artId, int points)
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(artId);
        Assert.Equal(points, stage.FacetraEntity.PointList.Count);
        Assert.Equal(0, StarPoints);

        DrawAllAnswers(stage);

        Assert.Equal(1f, stage.CompleteRate.AsFloat);
        Assert.All(stage.DrewLineList, l => Assert.Equal(LineState.Answer, l.State.AsEnum));
        Assert.Equal(0, stage.EraseCount.AsInt);
        // Completion pays one star point for each point of the art: 4, 5 or 12 here.
        Assert.Equal(points, StarPoints);
        Assert.Equal(3, stage.StaticArtEntity.Grade.AsInt);
        Assert.True(stage.StaticArtEntity.IsPerfact.AsBool);
        Assert.Equal(1, StaticArtService.ClearedLevelCount);
        Assert.True(File.Exists(fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE)));
        // Encrypted: the art id does not appear in clear.
        Assert.DoesNotContain(artId, File.ReadAllText(fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE)));

        // The record, points and cleared count are read again after NextRun, which checks what was
        // saved as well as what the stage held.
        fx.NextRun();
        var saved = StaticArtService.GetEntity(artId);
        Assert.NotNull(saved);
        Assert.Equal(3, saved!.Grade.AsInt);
        Assert.True(saved.IsPerfact.AsBool);
        Assert.Equal(points, StarPoints);
        Assert.Equal(1, StaticArtService.ClearedLevelCount);
    }

    [Fact]
    public void WrongLineCountsOnceStaysWrongAndErasingRestoresThePoint()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Diamond);
        int a = At(stage, 0, 50), centre = At(stage, 50, 50), top = At(stage, 50, 0), right = At(stage, 100, 50), bottom = At(stage, 50, 100);
        var toCentre = stage.AddLine(a, centre);
        var toTop = stage.AddLine(a, top);
        // Point a needs the centre, top and bottom. This third link reaches the full number with
        // the wrong set, so a turns wrong. Only the line outside its answers becomes Wrong, while
        // the two answer lines stay Linked, and one mistake is counted.
        var across = stage.AddLine(a, right); // not an edge of any triangle

        Assert.Equal(LineState.Wrong, across.State.AsEnum);
        Assert.Equal(LineState.Linked, toCentre.State.AsEnum);
        Assert.Equal(LineState.Linked, toTop.State.AsEnum);
        Assert.Equal(1, stage.EraseCount.AsInt);
        Assert.False(stage.IsPerfact.AsBool);
        Assert.Equal(2, stage.GetWrongLineIndex());

        // The stage shows a wrong line as erasing under the finger, then puts its state back.
        across.State.AsEnum = LineState.Erase;
        across.State.AsEnum = LineState.Wrong;
        Assert.Equal(1, stage.EraseCount.AsInt);

        // Removal empties the slot and keeps the list's length, so the indexes held by other lines
        // stay valid. The removed line itself keeps its Wrong state.
        stage.RemoveLine(across.Index);
        Assert.Null(stage.DrewLineList[2]);
        Assert.Equal(3, stage.DrewLineList.Count);
        Assert.False(stage.FacetraEntity.PointList[a].IsWrongAnswer.AsBool);
        Assert.Equal(LineState.Wrong, across.State.AsEnum);
        // Erasing the emptied slot again changes nothing.
        stage.RemoveLine(across.Index);
        Assert.Null(stage.DrewLineList[2]);
        Assert.Equal(2, stage.FacetraEntity.PointList[a].LinkedPointList.Count);

        var toBottom = stage.AddLine(a, bottom);
        // The new line takes slot 3 instead of filling the emptied slot 2. With its third right
        // link point a becomes right, and its earlier lines turn to Answer with it.
        Assert.Equal(3, toBottom.Index);
        Assert.Equal(LineState.Answer, toBottom.State.AsEnum);
        Assert.Equal(LineState.Answer, toCentre.State.AsEnum);
        Assert.True(stage.IsRightAnswerLine(0));
        Assert.Equal(1, stage.EraseCount.AsInt);
        // One mistake is within the limit of 2, so the grade stays 3, though the perfect flag is
        // already lost.
        Assert.Equal(3, stage.Grade.AsInt);
    }

    [Fact]
    public void RemovedLinesNeverCountAsMistakes()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Grid);
        // Corner (0,0) has the answer links (100,0) and (0,100).
        int corner = At(stage, 0, 0), neighbour = At(stage, 100, 0), far1 = At(stage, 300, 200), far2 = At(stage, 300, 0);
        stage.AddLine(corner, neighbour);
        var wrong = stage.AddLine(corner, far1);   // two links, not the right ones: wrong
        Assert.Equal(LineState.Wrong, wrong.State.AsEnum);
        Assert.Equal(1, stage.EraseCount.AsInt);
        var extra = stage.AddLine(corner, far2);   // three links: neither right nor wrong
        Assert.Equal(LineState.Linked, extra.State.AsEnum);

        // Taking the extra line away makes the corner wrong again; the line leaving the board does not count.
        stage.RemoveLine(extra.Index);
        Assert.True(stage.FacetraEntity.PointList[corner].IsWrongAnswer.AsBool);
        Assert.Equal(1, stage.EraseCount.AsInt);

        // A removed line whose end turns wrong later does not count either; only the new wrong line does.
        stage.RemoveLine(wrong.Index);
        int p = At(stage, 300, 200);
        var pPoint = stage.FacetraEntity.PointList[p];
        Assert.Equal(2, pPoint.FullNumber.AsInt);
        // Point p was an end of the removed wrong line. It now gets one right and one wrong link,
        // reaching its full number of 2 and turning wrong. The count goes from 1 to 2 for the new
        // line alone; a removed line still reacting would make it 3.
        stage.AddLine(p, At(stage, 300, 100));
        stage.AddLine(p, At(stage, 0, 200));
        Assert.True(pPoint.IsWrongAnswer.AsBool);
        Assert.Equal(2, stage.EraseCount.AsInt);
    }

    [Fact]
    public void AddLineOfOnePointTwiceThrowsAndLinksNothing()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Square);
        // Assert.Throws accepts only the exact type, so a class derived from Exception would fail
        // here. The refusal must come before any link or hint count is changed, as the empty lists
        // show.
        var e = Assert.Throws<Exception>(() => stage.AddLine(1, 1));
        Assert.StartsWith("Same Point ", e.Message);
        Assert.Empty(stage.FacetraEntity.PointList[1].LinkedPointList);
        Assert.Empty(stage.DrewLineList);

        e = Assert.Throws<Exception>(() => stage.AddHintLine(1, 1));
        Assert.StartsWith("Same Point ", e.Message);
        Assert.Equal(0, stage.FacetraEntity.PointList[1].HintLineCount.AsInt);
        Assert.Empty(stage.HintLineList);
    }

    /// <summary>
    /// The Grid's 12 triangles allow 2 mistakes for grade 3 and 6 for grade 2, both inclusive. The
    /// rate is 1 - mistakes / 6 and stops at 0, so 7 mistakes do not make it negative.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1f)]
    [InlineData(2, 3, 2f / 3f)]
    [InlineData(3, 2, 0.5f)]
    [InlineData(6, 2, 0f)]
    [InlineData(7, 1, 0f)]
    public void GradeFollowsTheMistakeCount(int mistakes, int grade, float rate)
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Grid);
        stage.EraseCount.AsInt = mistakes;
        Assert.Equal(grade, stage.Grade.AsInt);
        Assert.Equal(rate, stage.GradeRate.AsFloat, 5);
        Assert.Equal(mistakes == 0, stage.IsPerfact.AsBool);
        stage.EraseCount.AsInt = 0;
        Assert.Equal(3, stage.Grade.AsInt);
        // Grade is worked out from the current count and recovers when the count returns to 0, but
        // a perfect flag once lost stays lost.
        Assert.Equal(mistakes == 0, stage.IsPerfact.AsBool); // nothing sets it back
    }

    /// <summary>
    /// The expected limits fit a fifth and a half of the triangles, rounded down and capped at 20
    /// and 40: 12 gives 2 and 6, 30 gives 6 and 15, and 100 would give 50 but stops at 40. The
    /// grade 1 limit has no such cap: 300 gives 301.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 6)]     // fewer than 12 triangles count as 12
    [InlineData(7, 2, 6)]
    [InlineData(30, 6, 15)]
    [InlineData(100, 20, 40)]
    [InlineData(300, 20, 40)]
    public void GradeLimits(int triangles, int forGrade3, int forGrade2)
    {
        using var fx = new GameFixture();
        var stage = new NumberPlayEntity(Arts.Strip("strip" + triangles, triangles));
        stage.FacetraEntity.BuildTriangles(VisibleType.EachState, new Vector2(600, 600));
        Assert.Equal(forGrade3, stage.GetEraseCountForGrade(3));
        Assert.Equal(forGrade2, stage.GetEraseCountForGrade(2));
        Assert.Equal(Math.Max(triangles, 12) + 1, stage.GetEraseCountForGrade(1));
    }

    /// <summary>
    /// Two stages of the same art take the same steps, one with its lines prepared by ReadyLines
    /// and one without. After every step both must show the same slots, ends, states and mistakes.
    /// </summary>
    [Fact]
    public void LinesMadeAheadStayPlainUntilDrawnAndThenFollowTheirPointsAsNewLinesDo()
    {
        using var fx = new GameFixture();
        var ahead = GameFixture.NewStage(GameFixture.Diamond);
        var plain = GameFixture.NewStage(GameFixture.Diamond);
        var answers = new AnswerLineModel(ahead).List;
        var points = ahead.FacetraEntity.PointList;
        // A pair that is no answer line: drawing it is a mistake.
        var (a, b) = Enumerable.Range(0, points.Count).SelectMany(i => Enumerable.Range(i + 1, points.Count - i - 1).Select(j => (i, j)))
            .First(p => !points[p.i].IsContainAnswerLinkedPoint(p.j));
        var wrong = new AnswerLineValue(a, new(points[a].X, points[a].Y), b, new(points[b].X, points[b].Y));
        ahead.ReadyLines(answers.Append(wrong).ToList());
        // Made ahead, the lines leave the play state as it was.
        Assert.Empty(ahead.DrewLineList);
        Assert.Equal(0, ahead.EraseCount.AsInt);

        // The steps draw the wrong pair, then half the answers with their ends swapped, erase the
        // wrong line in slot 0, draw that pair again the other way round, and finish the answers.
        // This covers both end orders and a pair drawn twice.
        var steps = new List<Action<NumberPlayEntity>> { e => e.AddLine(a, b) };
        foreach (var line in answers.Take(answers.Count / 2)) steps.Add(e => e.AddLine(line.HighPointIndex, line.LowPointIndex));
        steps.Add(e => e.RemoveLine(0));
        steps.Add(e => e.AddLine(b, a));
        foreach (var line in answers.Skip(answers.Count / 2)) steps.Add(e => e.AddLine(line.LowPointIndex, line.HighPointIndex));
        foreach (var step in steps)
        {
            step(ahead);
            step(plain);
            // An emptied slot is written as "-", so the comparison also covers where the gaps are.
            Assert.Equal(plain.DrewLineList.Select(l => l == null ? "-" : $"{l.Index}:{l.LowPoint.Index}-{l.HighPoint.Index}:{l.State.AsEnum}"),
                ahead.DrewLineList.Select(l => l == null ? "-" : $"{l.Index}:{l.LowPoint.Index}-{l.HighPoint.Index}:{l.State.AsEnum}"));
            Assert.Equal(plain.EraseCount.AsInt, ahead.EraseCount.AsInt);
        }
        // Shows that the steps did cause a mistake; otherwise the equal counts could all be zeros.
        Assert.True(ahead.EraseCount.AsInt > 0);
        Assert.Equal(LineState.Answer, ahead.DrewLineList[^1].State.AsEnum);
    }

    [Fact]
    public void ReplayBelowAPerfectThreePaysButLeavesProgressUntouched()
    {
        using var fx = new GameFixture();
        var record = StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Diamond);
        record.Grade.AsInt = 3;
        record.IsPerfact.AsBool = true;
        var stage = GameFixture.NewStage(GameFixture.Diamond);
        // Three mistakes pass the limit of 2, so this replay ends at grade 2, below the saved 3.
        // The points are still paid, but no table file is written and no diorama is announced.
        stage.EraseCount.AsInt = 3; // grade 2
        DrawAllAnswers(stage);

        Assert.Equal(5, StarPoints);
        Assert.Equal(3, record.Grade.AsInt);
        Assert.True(record.IsPerfact.AsBool);
        Assert.False(File.Exists(fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE)));
        Assert.Equal("", StaticArtService.NewCompleteDioramaId.AsString);
    }

    /// <summary>
    /// An equal grade counts as good enough to save, and the flag is written along with it. A
    /// replay with mistakes therefore turns a saved perfect into false.
    /// </summary>
    [Fact]
    public void ReplayAtTheSavedGradeOverwritesThePerfectFlag()
    {
        using var fx = new GameFixture();
        var record = StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Square);
        record.Grade.AsInt = 2;
        record.IsPerfact.AsBool = true;
        var stage = GameFixture.NewStage(GameFixture.Square);
        stage.EraseCount.AsInt = 3;
        DrawAllAnswers(stage);
        Assert.Equal(2, record.Grade.AsInt);
        Assert.False(record.IsPerfact.AsBool);
        Assert.True(File.Exists(fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE)));
    }

    [Fact]
    public void FirstCompletionMarksTheDioramaSkippingAMissingOneAndSaves()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Diamond);
        // Seven mistakes pass the grade 2 limit of 6. Even the lowest grade is saved when the art
        // has no earlier result.
        stage.EraseCount.AsInt = 7; // grade 1
        DrawAllAnswers(stage);

        Assert.Equal(GameFixture.DioramaWithDiamond, StaticArtService.NewCompleteDioramaId.AsString);
        fx.NextRun();
        var saved = StaticArtService.GetEntity(GameFixture.Diamond)!;
        Assert.Equal(1, saved.Grade.AsInt);
        Assert.False(saved.IsPerfact.AsBool);
    }

    [Fact]
    public void CompletionSavesProgressEvenWithoutADioramaTable()
    {
        using var fx = new GameFixture();
        // Without the file no diorama can be marked, so the id stays empty, but this must not stop
        // the grade from being saved.
        File.Delete(Path.Combine(fx.ResourceFolder, "Data", "Diorama", GameFixture.DioramaWithDiamond + ".xml"));
        var stage = GameFixture.NewStage(GameFixture.Diamond);
        DrawAllAnswers(stage);
        Assert.Equal("", StaticArtService.NewCompleteDioramaId.AsString);
        Assert.Equal(3, StaticArtService.GetEntity(GameFixture.Diamond)!.Grade.AsInt);
        Assert.True(File.Exists(fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE)));
    }

    /// <summary>
    /// With no points there is nothing to divide by and indexes 0 and 0 match no point. The rate
    /// must stay 0, or an empty art would count as complete and pay.
    /// </summary>
    [Fact]
    public void ArtWithoutPointsNeverCompletes()
    {
        using var fx = new GameFixture();
        var stage = new NumberPlayEntity(new FacetraValue());
        stage.FacetraEntity.CreateMesh(VisibleType.EachState, new Vector2(600, 600));
        stage.EnableCompleteCheck();
        stage.calcCompleteRate(0, 0);
        Assert.Equal(0f, stage.CompleteRate.AsFloat);
        Assert.Equal(0, StarPoints);
    }

    [Fact]
    public void PointScaleFollowsTheBoardScaleWithinTheFormat()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Grid);
        // Here l is 2.828. The three results multiplied by the board scale are 0.354, 0.25 and 1,
        // which fits scale / l (0.354, 0.177 and 3.54) held between 0.25 and 1.
        float l = stage.FacetraEntity.ScaleForLongLineMax; // 400 / 141.42
        stage.Scale.AsFloat = 1f;
        Assert.Equal(1f / l, stage.PointScale.AsFloat, 4);
        stage.Scale.AsFloat = 0.5f;
        Assert.Equal(0.25f / 0.5f, stage.PointScale.AsFloat, 4);
        stage.Scale.AsFloat = 10f;
        Assert.Equal(0.1f, stage.PointScale.AsFloat, 4);

        stage.numberPointFormat = new Facetra.Game.Shared.Controller.NumberPointFormatValue(40, 60, 0.1f, 0.5f);
        stage.Scale.AsFloat = 2f;
        Assert.Equal(0.25f, stage.PointScale.AsFloat, 4); // lower bound above the upper: the lower wins
        stage.Scale.AsFloat = 0f;
        // A board scale of 0 must not leave an infinite or NaN point scale.
        Assert.True(float.IsFinite(stage.PointScale.AsFloat));
    }
}
