/*
 * Tests the loaded order tables and dioramas against what the game expects and returns each broken
 * rule as text; an empty list means a pass. Check reads the art order from GameService, loads its
 * arts into a parallel list, then tests the tutorials, layout, prices and dioramas in turn. Each
 * tutorial check opens a fresh stage with ArtChecker.NewStage, draws the lesson's opening lines on
 * it and passes that same stage to remaining, which finishes the art. Check and checkDioramas need
 * the tables loaded beforehand, while PointCount and EraseLessonWorks work from an art alone.
 */
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;

namespace Facetra.Content.Check;

/// <summary>
/// What the game relies on in its order tables and dioramas, checked over the loaded tables (the game
/// service's tables must have loaded): the opening and fixed arts are rows, the three tutorial levels
/// lead and work as taught, floors, prices and cell sizes, and every diorama with its rules.
/// </summary>
public static class CatalogueChecker
{
    public const string FixedArtId = "acQRMKfKWSatW9hN9gZW";

    /// <summary>
    /// Check tests only that these ids and FixedArtId have a row, not where in the order they
    /// stand.
    /// </summary>
    public static readonly string[] OpeningArtIds =
    {
        "IkGdDNNHtuWl4h5HKyjo", "Q4vcyHMxOz3eu3F5zAwi", "rmxPXEOMAZcME7vKEQxN", "sR6eNG0JJ8PgMCZN3GuB", "96958372-6431-47fb-a545-3f33aa835f63",
    };

    public static int PointCount(FacetraValue art)
    {
        // Corners are merged by their integer coordinates, so two triangles sharing an edge count
        // as 4 points, not 6.
        var set = new HashSet<(int, int)>();
        foreach (var t in art.AnswerTriangleList)
            for (int k = 0; k < t.pointList.Count; k++) set.Add((t[k].AsVector.X, t[k].AsVector.Y));
        return set.Count;
    }

    public static List<string> Check()
    {
        var problems = new List<string>();
        var order = GameService.Instance.StaticArtOrderTable;
        // The bound is strict: 20 rows are reported, 21 pass.
        if (order.Count <= 20) problems.Add($"the art order has {order.Count} rows; the opening art needs more than 20");
        var ids = order.Select(r => r.ArtId.AsString).ToList();
        foreach (var id in OpeningArtIds.Append(FixedArtId))
            if (!ids.Contains(id)) problems.Add("no order row for " + id);
        if (ids.Distinct().Count() != ids.Count) problems.Add("an art is listed twice");
        // Order counts from 1 without gaps, so row 0 must hold 1 and row 20 must hold 21.
        for (int i = 0; i < order.Count; i++)
            if (order[i].Order.AsInt != i + 1) problems.Add($"row {i} has order {order[i].Order.AsInt}");

        var arts = new List<FacetraValue>();
        foreach (var row in order)
        {
            // A failed load ends the whole check, because the later steps pair arts[i] with
            // order[i] and a skipped art would shift all that follow it.
            try { arts.Add(row.ValueCache); }
            catch (Exception e) { problems.Add(row.ArtId.AsString + " does not load: " + e.Message); return problems; }
        }
        // Sizes grow along the order: small first arts, the largest last.
        for (int i = 0; i < arts.Count; i++)
        {
            // The cap follows the zero-based place: i = 4 still allows 25 points, i = 5 allows 36,
            // and from i = 28 on the cap is 95.
            int points = PointCount(arts[i]), cap = i < 5 ? 25 : i < 10 ? 36 : i < 19 ? 55 : i < 28 ? 75 : 95;
            if (points > cap) problems.Add($"art {i + 1} ({order[i].ArtId.AsString}) has {points} points; at this place at most {cap}");
        }
        for (int i = 0; i < 3 && i < order.Count; i++)
            if (order[i].UnlockType.AsEnum != UnlockType.None) problems.Add($"tutorial level {i + 1} is not free");
        // With fewer than three rows the lessons are skipped, since arts[0] to arts[2] would not
        // all exist; the row count above has already reported such a table.
        if (order.Count >= 3)
        {
            problems.AddRange(checkFirstTutorial(arts[0]).Select(p => "tutorial 1: " + p));
            problems.AddRange(checkSecondTutorial(arts[1]).Select(p => "tutorial 2: " + p));
            problems.AddRange(checkThirdTutorial(arts[2]).Select(p => "tutorial 3: " + p));
        }

        var sizes = order.Select(r => (r.UnitSize.AsVector.X, r.UnitSize.AsVector.Y)).Distinct().ToList();
        // Width and height are compared in order, so a 2x1 art does not stand in for a 1x2 one.
        foreach (var need in new[] { (1, 1), (2, 2), (3, 1), (2, 1), (1, 2) })
            if (!sizes.Contains(need)) problems.Add($"no art of cell size {need.Item1}x{need.Item2}");
        // The layout rewrites cell sizes in memory, so the sizes are read before it.
        var rows = StaticArtService.BuildCollectionArrange();
        var locks = StaticArtService.BuildFloorLock();
        if (rows.Length < 9) problems.Add($"{rows.Length} list rows: fewer than three floors");
        // The last row has index rows.Length - 1, and a multiple of the group size there means it
        // begins a new group. With groups of 3, for example, 10 rows would be reported (9 % 3 = 0)
        // and 11 would pass.
        if ((rows.Length - 1) % StaticArtService.LOCK_GROUP_FLOOR == 0) problems.Add("the last list row starts a floor, so its arts would be open from the start");
        if (!order.Any(r => r.UnlockType.AsEnum == UnlockType.Ads)) problems.Add("no art unlocked by an advertisement");

        // A star-point art must be affordable from the free arts before it.
        int earned = 0, starArts = 0;
        // Walking in order makes earned the total points of the free arts before the current row.
        // Arts unlocked in other ways add nothing, and prices are not subtracted from it.
        for (int i = 0; i < order.Count; i++)
        {
            var row = order[i];
            if (row.UnlockType.AsEnum == UnlockType.StarPoint)
            {
                starArts++;
                // A price must lie between 2 and half of what was earned, rounded down: with 45
                // points earned, 22 passes and 23 is reported.
                if (row.UnlockCount.AsInt <= 1 || row.UnlockCount.AsInt > earned / 2)
                    problems.Add($"star-point art {row.ArtId.AsString} costs {row.UnlockCount.AsInt} with {earned} points to earn before it");
            }
            else if (row.UnlockType.AsEnum == UnlockType.None) earned += PointCount(arts[i]);
        }
        if (starArts < 2) problems.Add("fewer than two star-point arts");
        if (locks.Count != rows.Length) problems.Add("floor locks do not match the list rows");
        // An art the floor build never reaches keeps floor 0, which is open from the start.
        foreach (var row in order)
            if (row.FloorIndex.AsInt == 0) problems.Add($"{row.ArtId.AsString} belongs to no floor");

        problems.AddRange(checkDioramas(ids));
        return problems;
    }

    private static List<string> checkFirstTutorial(FacetraValue art)
    {
        // Everything but the middle is drawn in advance; the hand shows one line, the player draws the rest.
        var problems = new List<string>();
        var e = ArtChecker.NewStage(art);
        int n = e.FacetraEntity.PointList.Count;
        if (n < 7) problems.Add($"{n} points, fewer than 7");
        e.DrawLineFromOutside(n - 2);
        // The returned pair is not needed; the call is made because it throws when the hint finds
        // no line. Only that exception becomes a problem, and any other one leaves the method.
        try { e.GetPointsIndexThatShouldConnect(); }
        catch (HintExceptoin) { problems.Add("no line for the hand to draw"); }
        // Two lines must be left: the one the hand shows and at least one for the player.
        problems.AddRange(remaining(e, 2));
        return problems;
    }

    private static List<string> checkSecondTutorial(FacetraValue art)
    {
        var problems = new List<string>();
        var e = ArtChecker.NewStage(art);
        problems.AddRange(eraseLesson(e));
        // The rest is drawn on the stage the erase lesson has just used, so the final grade also
        // reflects whatever those added and removed lines did to it. A failed lesson skips this
        // step.
        if (problems.Count == 0) problems.AddRange(remaining(e, 3));
        return problems;
    }

    /// <summary>
    /// The erase lesson of the second tutorial level works on this art: after the outer lines are drawn,
    /// two extra lines between different points are drawn, and the hand can erase both. Needs no loaded tables.
    /// </summary>
    public static bool EraseLessonWorks(FacetraValue art) => eraseLesson(ArtChecker.NewStage(art)).Count == 0;

    private static List<string> eraseLesson(NumberPlayEntity e)
    {
        var problems = new List<string>();
        int n = e.FacetraEntity.PointList.Count;
        if (n < 7) problems.Add($"{n} points, fewer than 7");
        // The amount drawn in advance depends on the point count: an art of 7 points passes 2
        // here, one of 20 passes 15.
        e.DrawLineFromOutside(n - 5);
        for (int k = 0; k < 2; k++)
        {
            // The first pair is added to the stage before the second is asked for, so the second
            // search runs with that line already drawn.
            var pair = e.GetPointsIndexTahtShouldConnectNotCompelte();
            if (pair == null) { problems.Add("no line to draw for the erase lesson"); return problems; }
            e.AddLine(pair.Value.first, pair.Value.second);
        }
        // DrewLineList can hold null entries, hence the test before the state is read. Only lines
        // in the Linked state count as erasable here, so an added line that ended in another state
        // makes the count fall short.
        var linked = e.DrewLineList.Where(l => l != null && l.State.AsEnum == LineState.Linked).ToList();
        if (linked.Count < 2) { problems.Add($"{linked.Count} lines to erase, not 2"); return problems; }
        // Both ends must match for the lines to count as the same; two lines that share a single
        // point are accepted.
        if (linked[0].LowPoint.Index == linked[1].LowPoint.Index && linked[0].HighPoint.Index == linked[1].HighPoint.Index)
        {
            problems.Add("the two lines to erase join the same points");
            return problems;
        }
        for (int k = 0; k < 2; k++)
        {
            // The search is repeated on each pass so that the second finds a line still drawn
            // after the first removal. First throws if no Linked line is left.
            var first = e.DrewLineList.First(l => l != null && l.State.AsEnum == LineState.Linked);
            e.RemoveLine(first.Index);
        }
        return problems;
    }

    private static List<string> checkThirdTutorial(FacetraValue art)
    {
        // This level sets no minimum of points itself; too small an art shows up through the four
        // lines that must remain after the same n - 5 start as in the second level.
        var e = ArtChecker.NewStage(art);
        int n = e.FacetraEntity.PointList.Count;
        e.DrawLineFromOutside(n - 5);
        return remaining(e, 4);
    }

    /// <summary>At least this many answer lines are left, and drawing them completes the art with 3 stars.</summary>
    private static List<string> remaining(NumberPlayEntity e, int atLeast)
    {
        var problems = new List<string>();
        // An art already complete at this point leaves the player nothing to do, so it is reported
        // before any line is drawn.
        if (e.CompleteRate.AsFloat >= 1f) { problems.Add("complete before the player draws anything"); return problems; }
        // An answer line counts as drawn when its low point is already linked to its high point,
        // which leaves only the lines still missing.
        var left = new AnswerLineModel(e).List.Where(l => !e.FacetraEntity.PointList[l.LowPointIndex].IsContainLinkedPoint(l.HighPointIndex)).ToList();
        if (left.Count < atLeast) problems.Add($"only {left.Count} lines left to draw, fewer than {atLeast}");
        foreach (var l in left)
        {
            e.AddLine(l.LowPointIndex, l.HighPointIndex);
            e.calcCompleteRate(0, 0);
        }
        if (e.CompleteRate.AsFloat < 1f || e.Grade.AsInt != 3) problems.Add("cannot be finished with 3 stars");
        return problems;
    }

    private static List<string> checkDioramas(List<string> orderIds)
    {
        var problems = new List<string>();
        var table = GameService.Instance.StaticDioramaOrderTable;
        if (table.Count < 2) problems.Add($"{table.Count} dioramas, fewer than 2");
        // These flags gather over all the dioramas, so one matching rule anywhere in the table
        // satisfies each of them.
        bool anyBlocked = false, anyPriced = false, anyOwn = false;
        foreach (var row in table)
        {
            var dio = row.ValueCache;
            var name = row.DioramaId.AsString;
            if (dio == null) { problems.Add("diorama " + name + " does not load"); continue; }
            if (dio.ArtList.Count < 4 || dio.ArtList.Count > 6) problems.Add($"diorama {name} places {dio.ArtList.Count} arts");
            if (dio.Size.AsVector.X <= 0 || dio.Size.AsVector.Y <= 0) problems.Add($"diorama {name} has no size");
            foreach (var placed in dio.ArtList)
            {
                // The loaded art is dropped; the call only proves that the id can be loaded, and a
                // failure does not stop the other arts from being tried.
                try { StaticArtService.LoadFacetraValueOnResource(placed.ArtId.AsString); }
                catch (Exception e) { problems.Add($"diorama {name}: art {placed.ArtId.AsString} does not load: {e.Message}"); }
            }
            foreach (var rule in row.UnlockInfoList)
            {
                if (!dio.ArtList.Any(a => a.ArtId.AsString == rule.ArtId.AsString)) problems.Add($"diorama {name}: rule for {rule.ArtId.AsString}, which is not placed");
                anyBlocked |= !rule.IsPlayable.AsBool;
                // An art is diorama-only when its id is missing from the art order. Every rule
                // that sets anyPriced therefore sets anyOwn too, so a table without diorama-only
                // rules yields both messages.
                anyPriced |= rule.UnlockType.AsEnum != UnlockType.None && !orderIds.Contains(rule.ArtId.AsString);
                anyOwn |= !orderIds.Contains(rule.ArtId.AsString);
            }
        }
        if (!anyBlocked) problems.Add("no diorama rule that is not playable");
        if (!anyPriced) problems.Add("no diorama-only art with its own price");
        if (!anyOwn) problems.Add("no diorama-only art");
        return problems;
    }
}
