/*
 * Pins down the FacetraValue record: its JSON text, with key order, defaults and accepted input
 * forms, and the queries and edits on its answer and quest triangles. The tests need no screen or
 * store; they build a record, often through the Arts helpers, and act on it directly. Answer and
 * quest lists are separate, and several tests check that an edit to one leaves the other alone.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Tests.Game;

public class ArtRecordTests
{
    [Fact]
    public void NewRecordWritesKeysInColumnOrderWithDefaults()
    {
        var text = new FacetraValue().ToString();
        var keys = new[] { "\"artId\"", "\"NO\"", "\"Answer\"", "\"Qeust\"", "\"TT\"", "\"UE\"", "\"UH\"", "\"UB\"", "\"UC\"", "\"US\"", "\"ct\"" };
        int at = -1;
        foreach (var k in keys)
        {
            // IndexOf gives -1 for a missing key, which is never greater than the last position,
            // so this one check catches absent keys as well as misplaced ones.
            int next = text.IndexOf(k, StringComparison.Ordinal);
            Assert.True(next > at, k + " out of order in " + text);
            at = next;
        }
        // Alpha is left out of a new record's text, yet reads back as 1 below, so the default has
        // to come from the record and not from the JSON.
        Assert.DoesNotContain("Alpha", text);
        var back = new FacetraValue();
        Assert.True(back.ParseJson(text));
        Assert.Equal(0.5f, back.EffectBrigtness.AsFloat);
        Assert.Equal(1f, back.Alpha.AsFloat);
        Assert.False(back.UseEffect.AsBool);
    }

    [Fact]
    public void TriangleWritesCornersAsTextAndColourAsHexShadeInSteps()
    {
        var art = new FacetraValue();
        art.AddTriangle(new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(10, 0), new Vector2Int(0, 10), new Color(1, 0, 0, 0.5f)));
        var text = art.ToString();
        Assert.Contains("\"0,0\"", text);
        Assert.Contains("\"10,0\"", text);
        Assert.Contains("\"0,10\"", text);
        Assert.Contains("\"#FF000080\"", text);

        var back = new FacetraValue();
        Assert.True(back.ParseJson(text));
        // 0.5 × 255 = 127.5 was written as hex 80, which is 128, so the alpha comes back as about
        // 0.502. Writing it again gives the same text: the loss happens once.
        Assert.Equal(128f / 255f, back.AnswerTriangleList[0].Color.A, 5);
        Assert.Equal(text, back.ToString());
    }

    [Fact]
    public void ReadingAcceptsObjectFormsKeepsUnknownKeysLeavesMissingAtDefault()
    {
        // Mixes both forms on purpose: the first corner and the colour are objects, the other
        // corners are "x,y" text, one with a negative number. The title is missing and "zz" is a
        // key the record does not know.
        var text = "{\"artId\":\"a1\",\"Answer\":[{\"PL\":[{\"x\":3,\"y\":4},\"5,6\",\"7,-8\"],\"CR\":{\"r\":1,\"g\":0,\"b\":0,\"a\":1}}],\"zz\":\"keep\"}";
        var art = new FacetraValue();
        Assert.True(art.ParseJson(text));
        Assert.Equal(new Vector2Int(3, 4), art.AnswerTriangleList[0][0].AsVector);
        Assert.Equal(new Vector2Int(7, -8), art.AnswerTriangleList[0][2].AsVector);
        Assert.Equal(new Color(1, 0, 0, 1), art.AnswerTriangleList[0].Color.AsColor);
        Assert.Equal("", art.Title.AsString);
        // An unknown key has to survive reading and writing, or saving a record would drop it.
        Assert.Contains("\"zz\"", art.ToString());
    }

    /// <summary>
    /// Compares whole strings, so key order and number format count as well as the values.
    /// </summary>
    [Fact]
    public void PackagedTextReadsAndWritesBackTheSameText()
    {
        var original = Arts.Grid("g", 2, 1).ToString();
        var art = new FacetraValue();
        Assert.True(art.ParseJson(original));
        Assert.Equal(original, art.ToString());
    }

    [Theory]
    [InlineData(0, 0, false)]        // corner
    [InlineData(5, 0, false)]        // edge midpoint
    [InlineData(3.33f, 3.33f, true)] // centroid
    [InlineData(9, 9, false)]        // outside
    public void IsInTriangleStrictInteriorEitherWinding(float x, float y, bool expected)
    {
        // The second call swaps the first and last corners, which reverses the winding; the answer
        // must not depend on it.
        var p = new Vector2(x, y);
        Assert.Equal(expected, FacetraValue.isInTriangle(p, new(0, 0), new(10, 0), new(0, 10)));
        Assert.Equal(expected, FacetraValue.isInTriangle(p, new(0, 10), new(10, 0), new(0, 0)));
    }

    /// <summary>
    /// Corners in one line enclose no area. The first point is itself a corner and the second lies
    /// on the line, and neither counts as inside.
    /// </summary>
    [Fact]
    public void IsInTriangleCollinearHoldsNothing()
    {
        Assert.False(FacetraValue.isInTriangle(new(5, 5), new(0, 0), new(5, 5), new(10, 10)));
        Assert.False(FacetraValue.isInTriangle(new(3, 3), new(0, 0), new(5, 5), new(10, 10)));
    }

    [Fact]
    public void QueriesOverlapsPickLowerIndexCornerNearPositionCountsByPoints()
    {
        // Triangles 0 and 1 overlap and share the corner (0, 0), while 2 lies apart. The point
        // (10, 10) is inside both, so index 0 wins.
        var art = Arts.Make("q", new[] { (0, 0), (100, 0), (0, 100) }, new[] { (0, 0), (50, 0), (0, 50) }, new[] { (200, 200), (210, 200), (200, 210) });
        Assert.Equal(0, art.GetTriangleIndexHasPosition(new Vector2(10, 10)));
        Assert.Equal(-1, art.GetTriangleIndexHasPosition(new Vector2(500, 500)));
        // Corner 1 is (50, 0), and (48, 1) is √5 ≈ 2.24 from it, under the limit of 3.
        Assert.Equal(1, art.GetAnswerPointIdexOfTriangleAroundPosition(1, new Vector2(48, 1), 3f));
        Assert.Equal(-1, art.GetAnswerPointIdexOfTriangleAroundPosition(1, new Vector2(47, 0), 3f)); // exactly 3 away: not closer
        Assert.Equal(2, art.GetTriangleCountHasPoints(new[] { new Vector2Int(0, 0) }));
        // Every given point must be a corner of the same triangle: (0, 0) fits two, but adding
        // (100, 0) leaves only triangle 0.
        Assert.Equal(1, art.GetTriangleCountHasPoints(new[] { new Vector2Int(0, 0), new Vector2Int(100, 0) }));
        // No points means no condition, so all three triangles count.
        Assert.Equal(3, art.GetTriangleCountHasPoints(Array.Empty<Vector2Int>()));
        // A repeated point may match the same corner twice.
        Assert.True(art.AnswerTriangleList[0].HasPoints(new[] { new Vector2Int(0, 0), new Vector2Int(0, 0) }));
    }

    [Fact]
    public void SetAnswerPointAllRefusesAnOccupiedTargetMovesEveryCornerOtherwise()
    {
        var art = Arts.Square("s");
        var before = art.ToString();
        // The target is already a corner, so the move would merge two points. A refusal must leave
        // the text as it was.
        Assert.False(art.SetAnswerPointAll(new Vector2Int(0, 0), new Vector2Int(100, 100)));
        Assert.Equal(before, art.ToString());
        Assert.False(art.SetAnswerPointAll(new Vector2Int(0, 0), new Vector2Int(0, 0)));

        // Both triangles have this corner at index 2, and both must move or the shared edge would
        // split. The quest list keeps the old point until SetQuestPointAll is called.
        Assert.True(art.SetAnswerPointAll(new Vector2Int(0, 100), new Vector2Int(0, 120)));
        Assert.Equal(new Vector2Int(0, 120), art.AnswerTriangleList[0][2].AsVector);
        Assert.Equal(new Vector2Int(0, 120), art.AnswerTriangleList[1][2].AsVector);
        Assert.Equal(new Vector2Int(0, 100), art.QuestTriangleList[0][2].AsVector);
        Assert.True(art.SetQuestPointAll(new Vector2Int(0, 100), new Vector2Int(5, 5)));
        Assert.Equal(new Vector2Int(5, 5), art.QuestTriangleList[1][2].AsVector);
    }

    [Fact]
    public void FillQuestTrimsFromTheEndAndCopiesMissingAnswers()
    {
        var art = Arts.Grid("g", 2, 1); // 4 triangles
        art.QuestTriangleList[0][0].AsVector = new Vector2Int(-1, -1);
        // Deleting index 0 twice removes the first two answers, as the rest move down. That leaves
        // 2 answers against 4 quests.
        art.DeleteAnswerTriangle(0);
        art.DeleteAnswerTriangle(0);
        art.FillQuest();
        Assert.Equal(2, art.QuestTriangleList.Count);
        Assert.Equal(new Vector2Int(-1, -1), art.QuestTriangleList[0][0].AsVector); // the deleted answer's quest stayed

        art.AddTriangle(new TriangleAnswerData(new Vector2Int(7, 7), new Vector2Int(8, 7), new Vector2Int(7, 8), Color.White));
        // Now 3 answers face 2 quests, so the answer at index 2 is copied to fill the gap; (8, 7)
        // is its second corner.
        art.FillQuest();
        Assert.Equal(3, art.QuestTriangleList.Count);
        Assert.Equal(new Vector2Int(8, 7), art.QuestTriangleList[2][1].AsVector);
    }

    [Fact]
    public void GetAnswerRectHoldsTruncatedCentre()
    {
        // The first two numbers are the centre. X runs from -3 to 0, so -1.5 is cut toward zero to
        // -1, where rounding down would give -2; the size stays 3 by 4.
        var art = Arts.Make("r", new[] { (-3, 0), (0, 0), (0, 4) });
        Assert.Equal(new Rect(-1, 2, 3, 4), art.GetAnswerRect());
        // A record without triangles gives a 1 by 1 rect at the origin, not an empty one.
        Assert.Equal(new Rect(0, 0, 1, 1), new FacetraValue().GetAnswerRect());
    }

    [Fact]
    public void EdgeLengths()
    {
        // A 3-4-5 right triangle, so the longest side is a whole number.
        var t = new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(3, 0), new Vector2Int(0, 4), Color.White);
        Assert.Equal(3f, t.GetDistanceLineMin());
        Assert.Equal(5f, t.GetDistanceLineMax());
    }

    [Fact]
    public void ApplySnapshotReplacesBothTriangleLists()
    {
        // The grid has 4 triangles and the snapshot 2; a count of 2 shows the lists were replaced
        // and not added to.
        var art = Arts.Grid("g", 2, 1);
        var small = Arts.Square("s").ToString();
        art.ApplySnapshot(small);
        Assert.Equal(2, art.AnswerTriangleList.Count);
        Assert.Equal(2, art.QuestTriangleList.Count);
        Assert.Equal("s", art.ArtId.AsString);
    }
}
