/*
 * Sets up two play assists by subscribing to triangle state, so later drags drive them without
 * further calls. Solving a triangle can disable its corners, while the hide assist keeps the art
 * hidden and reveals it through a solve callback. That callback spends a budget on extendTriangle,
 * which places new corners beside triangles and clears their IsHide, and clearing it enables the
 * corners through another subscription. Setup runs once the play entity is bound to the board, and
 * positions come from the shared quest point list.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Game.Play;

public partial class GameManager
{
    /// <summary>
    /// Serves twice: the most triangles one solve reveals through extendTriangle, and how near the
    /// solved count must be to the enabled count before it reveals them.
    /// </summary>
    private const int RevealBudget = 5;

    // Triangle assist: the corners of a solved triangle can no longer be picked or snapped to.
    private void setupTriangleAssist(PlayEntity e)
    {
        for (int t = 0; t < e.QuestTriangleList.Count; t++)
        {
            // A for loop has one t for all its passes, so a callback capturing t would see the
            // final count instead of its own triangle.
            int index = t;
            e.QuestTriangleList[t].IsSuccess.Subscribe(v =>
            {
                if (v.AsBool) setTrianglePointsEnabled(e, index, false);
            }, false);
        }
    }

    // Hide assist: the art shows triangle by triangle, growing out from the first one.
    private void setupHideAssist(PlayEntity e)
    {
        foreach (var p in e.FacetraEntity.PointList) p.IsEnable.AsBool = false;
        foreach (var p in e.QuestPointList) p.IsEnable.AsBool = false;
        var quests = e.QuestTriangleList;
        for (int t = 1; t < quests.Count; t++) quests[t].IsHide.AsBool = true;
        if (quests.Count > 0)
        {
            var first = quests[0];
            var a0 = e.GetPointPosition(0, 0, DrawType.Answer);
            var a1 = e.GetPointPosition(0, 1, DrawType.Answer);
            var a2 = e.GetPointPosition(0, 2, DrawType.Answer);
            // Two corners start on their answers and fix the scale and place of the picture. The
            // third goes on the same side as its answer but at equal side lengths: answers (0,0),
            // (100,0), (20,80) put it at (50,86).
            e.QuestPointList[first[0]].AsVector = truncate(a0);
            e.QuestPointList[first[1]].AsVector = truncate(a1);
            e.QuestPointList[first[2]].AsVector = truncate(nextRegularTrianglePoint(a0, a1, a2, true));
        }
        for (int t = 0; t < quests.Count; t++)
        {
            int index = t;
            quests[t].IsHide.Subscribe(v =>
            {
                if (!v.AsBool) setTrianglePointsEnabled(e, index, true);
            }, true);
            quests[t].IsSuccess.Subscribe(v =>
            {
                if (v.AsBool) onHiddenAssistSuccess(e, index);
            }, true);
        }
        e.CheckPointAssist();
        board.ReloadVerticesAuto();
    }

    private void onHiddenAssistSuccess(PlayEntity e, int solved)
    {
        var quests = e.QuestTriangleList;
        // A hidden triangle can be solved by the corners of its shown neighbours; left hidden, it
        // would be a hole in the finished picture.
        if (quests[solved].IsHide.AsBool)
        {
            quests[solved].IsHide.AsBool = false;
            board.ReloadVerticesAuto();
        }
        // With 12 enabled triangles nothing more is revealed until 7 are solved; with 5 or fewer,
        // the first solve is enough.
        if (e.SuccessTriangleCount < e.EnableTriangleCount - RevealBudget) return;
        int budget = RevealBudget;
        for (int t = 0; t < quests.Count && budget > 0; t++)
            if (!quests[t].IsHide.AsBool) budget = extendTriangle(e, t, budget);
        // Budget left after growing from shown triangles is spent from hidden ones too, which
        // reaches groups sharing no edge with the shown part.
        for (int t = 0; t < quests.Count && budget > 0; t++) budget = extendTriangle(e, t, budget);
    }

    /// <summary>
    /// Reveals hidden triangles sharing an edge with the source and returns the budget left.
    /// </summary>
    private int extendTriangle(PlayEntity e, int from, int budget)
    {
        if (budget <= 0) return 0;
        var quests = e.QuestTriangleList;
        var source = quests[from];
        int last = -1;
        for (int n = 0; n < quests.Count; n++)
        {
            var next = quests[n];
            if (!next.IsHide.AsBool || sharedCorners(source, next) < 2) continue;
            for (int k = 0; k < 3; k++)
            {
                int c = next[k];
                if (Array.IndexOf(source.pointIndexList, c) >= 0) continue;
                var quest = e.QuestPointList[c];
                bool home = quest.Equals(e.FacetraEntity.PointList[c].AsVector);
                // A corner already home or enabled keeps its place, since moving it would undo a
                // placement or distort a shown triangle.
                if (home || quest.IsEnable.AsBool) continue;
                var shared = next.pointIndexList.Where(i => Array.IndexOf(source.pointIndexList, i) >= 0).ToArray();
                var p1 = e.GetPointPosition(shared[0], DrawType.Quest);
                var p2 = e.GetPointPosition(shared[1], DrawType.Quest);
                var centre = e.GetCenterPosition(source, DrawType.Quest);
                quest.AsVector = truncate(nextRegularTrianglePoint(p1, p2, centre, false));
            }
            next.IsHide.AsBool = false;
            budget--;
            last = n;
            if (budget == 0)
            {
                board.ReloadVerticesAuto();
                return 0;
            }
        }
        // Continues from the last triangle revealed; a call that reveals none leaves last at -1,
        // which ends the recursion.
        if (last >= 0 && budget > 0) budget = extendTriangle(e, last, budget);
        if (last >= 0) board.ReloadVerticesAuto();
        return budget;
    }

    /// <summary>
    /// The third corner of the equilateral triangle over p1 and p2: on the side away from the
    /// direction point, or on its side when reversed. Single precision throughout.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static Vector2 nextRegularTrianglePoint(Vector2 point1, Vector2 point2, Vector2 directionPoint, bool reverse)
    {
        var v = point2 - point1;
        var w = directionPoint - point1;
        // The formula below turns v clockwise for a positive angle, with Y up. For (0,0), (100,0)
        // and direction (50,30) the angle is +60 degrees, giving about (50,-86.6), or (50,86.6)
        // when reversed.
        float a = MathF.Atan2(w.Y, w.X) - MathF.Atan2(v.Y, v.X) > 0f ? 1.0471976f : -1.0471976f;
        if (reverse) a = -a;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector2(point1.X + cos * v.X + sin * v.Y, point1.Y - sin * v.X + cos * v.Y);
    }

    private static void setTrianglePointsEnabled(PlayEntity e, int triangleIndex, bool isEnabled)
    {
        for (int k = 0; k < 3; k++)
        {
            e.GetPoint(triangleIndex, k, DrawType.Quest).IsEnable.AsBool = isEnabled;
            e.GetPoint(triangleIndex, k, DrawType.Answer).IsEnable.AsBool = isEnabled;
        }
    }

    /// <summary>
    /// Compares point indexes, not positions, so two means a common edge even while corners are
    /// displaced.
    /// </summary>
    private static int sharedCorners(ProcessedTriangle a, ProcessedTriangle b) =>
        b.pointIndexList.Count(i => Array.IndexOf(a.pointIndexList, i) >= 0);

    private static Vector2Int truncate(Vector2 p) => new((int)p.X, (int)p.Y);
}
