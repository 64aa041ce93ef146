using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

// Difficulty set-up and hint searches of a stage. Positions are in art units.
public partial class NumberPlayEntity
{
    /// <summary>3 changes nothing; 2 and 1 pre-draw from the outside and pre-load the mistake count.</summary>
    public void SetDifficulty(int difficulty)
    {
        if (difficulty == 3) return;
        int n = FacetraEntity.PointList.Count;
        int k = difficulty switch
        {
            2 => (int)(n * 0.3f),
            1 => (int)(n * 0.7f),
            _ => 0,
        };
        DrawLineFromOutside(k);
        EraseCount.AsInt = GetEraseCountForGrade(difficulty + 1) + 2;
    }

    /// <summary>Draws the missing answer lines of the drawCount - 1 points farthest from the centring offset.</summary>
    public void DrawLineFromOutside(int drawCount)
    {
        if (drawCount < 1) return;
        var c = FacetraEntity.MinScaleCenterPosition;
        // OrderByDescending is stable: equal distances keep index order.
        var ordered = FacetraEntity.PointList
            .OrderByDescending(p => Vector2.Distance(new Vector2(p.X, p.Y), c))
            .ToList();
        for (int i = 0; i < drawCount - 1 && i < ordered.Count; i++)
            drawAnswerLineAll(ordered[i]);
    }

    /// <summary>Draws the point's answer lines to neighbours that are not right yet.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void drawAnswerLineAll(LinkedPointValue point)
    {
        var points = FacetraEntity.PointList;
        var neighbours = point.AnswerLinkedPointList.Select(v => v.AsInt).ToArray();
        foreach (var j in neighbours)
        {
            if (!points[j].IsRightAnswer.AsBool) AddLine(point.Index, j);
        }
    }

    /// <summary>The next pair of points to join. Throws <see cref="HintExceptoin"/> when there is none.</summary>
    public (int first, int second) GetPointsIndexThatShouldConnect()
    {
        var points = FacetraEntity.PointList;
        LinkedPointValue? first = null;
        if (DrewLineList.Count == 0)
        {
            for (int i = 0; i < points.Count; i++)
            {
                if (first == null || points[i].LinkedPointList.Count < first.LinkedPointList.Count) first = points[i];
            }
        }
        else
        {
            for (int i = 0; i < points.Count; i++)
            {
                int current = points[i].CurrentNumber.AsInt;
                if (current != 0 && current != points[i].FullNumber.AsInt) { first = points[i]; break; }
            }
        }
        if (first == null) throw new HintExceptoin("Not Found Points Connect");

        foreach (var neighbour in first.AnswerLinkedPointList)
        {
            int j = neighbour.AsInt;
            if (!first.IsContainLinkedPoint(j) && !points[j].IsRightAnswer.AsBool) return (first.Index, j);
        }
        throw new HintExceptoin("Not Found Points Connect");
    }

    /// <summary>The tutorial's move: two neighbours that both still lack two or more lines; null when none.</summary>
    public (int first, int second)? GetPointsIndexTahtShouldConnectNotCompelte()
    {
        var points = FacetraEntity.PointList;
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i].CurrentNumber.AsInt <= 1) continue;
            foreach (var neighbour in points[i].AnswerLinkedPointList)
            {
                int j = neighbour.AsInt;
                if (points[j].CurrentNumber.AsInt > 1)
                {
                    Log.Info("draw one");
                    return (i, j);
                }
            }
        }
        Log.Info("not find one");
        return null;
    }

    /// <summary>Slot of the first drawn line that is no triangle edge. Throws <see cref="HintExceptoin"/> when there is none.</summary>
    public int GetWrongLineIndex()
    {
        for (int i = 0; i < DrewLineList.Count; i++)
        {
            var line = DrewLineList[i];
            if (line == null) continue;
            // Answer links are exactly the corners sharing a triangle, so this is the triangle test
            // without walking every triangle for every line.
            if (!line.LowPoint.IsContainAnswerLinkedPoint(line.HighPoint.Index)) return i;
        }
        throw new HintExceptoin("Not Found Wrong Line");
    }

    /// <summary>Hint lines from the point to each answer neighbour that is not fully hinted.</summary>
    public void DrawHintLineToPoint(int pointIndex)
    {
        var points = FacetraEntity.PointList;
        var neighbours = points[pointIndex].AnswerLinkedPointList.Select(v => v.AsInt).ToArray();
        foreach (var j in neighbours)
        {
            if (points[j].HintLineCount.AsInt != points[j].FullNumber.AsInt) AddHintLine(pointIndex, j);
        }
    }

    // What a hint would still draw to each point, kept as the points' counts change, so a big
    // art's hint search reads one array instead of every point's lists and numbers.
    private int[]? hintNeeds;
    private bool hintNeedsFollowPoints;

    /// <summary>
    /// Each point's need of hint lines, by index: its answer links less its hint lines and drawn
    /// links; -1 for a point that is right or fully hinted. Made on first use and kept up to date.
    /// </summary>
    public ReadOnlySpan<int> HintNeeds => hintNeeds ??= makeHintNeeds();

    /// <summary>Makes <see cref="HintNeeds"/> now, so the first hint does not pay for it.</summary>
    public void ReadyHintNeeds() => hintNeeds ??= makeHintNeeds();

    /// <summary>The need a hint sees in the point, as <see cref="HintNeeds"/> keeps it.</summary>
    public static int HintNeedOf(LinkedPointValue p)
    {
        if (p.IsRightAnswer.AsBool) return -1;
        int full = p.AnswerLinkedPointList.Count, hinted = p.HintLineCount.AsInt;
        return hinted == full ? -1 : full - hinted - p.LinkedPointList.Count;
    }

    private int[] makeHintNeeds()
    {
        var points = FacetraEntity.PointList;
        if (!hintNeedsFollowPoints)
        {
            // Points made anew (a rebuilt art) are followed by a new array.
            hintNeedsFollowPoints = true;
            points.SubscribeOnAdded(_ => hintNeeds = null);
            points.SubscribeOnRemoved(_ => hintNeeds = null);
            points.OnClearedValueActions += () => hintNeeds = null;
        }
        var needs = new int[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            int at = i;
            needs[at] = HintNeedOf(p);
            Action<IVariableReadOnly> follow = _ => needs[at] = HintNeedOf(p);
            Action<IntVariable> followList = _ => needs[at] = HintNeedOf(p);
            p.HintLineCount.Subscribe(follow, false);
            p.IsRightAnswer.Subscribe(follow, false);
            p.LinkedPointList.SubscribeOnAdded(followList);
            p.LinkedPointList.SubscribeOnRemoved(followList);
            p.AnswerLinkedPointList.SubscribeOnAdded(followList);
            p.LinkedPointList.OnClearedValueActions += () => needs[at] = HintNeedOf(p);
        }
        return needs;
    }

    /// <summary>The board scale at which the point's longest answer line is 350 long, at most 5.</summary>
    public float GetScaleForMaxLineViewOfPoint(LinkedPointValue targetPoint)
    {
        var points = FacetraEntity.PointList;
        float longest = float.MinValue;
        foreach (var neighbour in targetPoint.AnswerLinkedPointList)
        {
            var other = points[neighbour.AsInt];
            int dx = other.X - targetPoint.X, dy = other.Y - targetPoint.Y;
            longest = MathF.Max(longest, MathF.Sqrt(dx * dx + dy * dy));
        }
        // A point without answer neighbours has nothing to show: the closest zoom.
        if (!(longest > 0f)) return 5f;
        return MathF.Min(5f, 350f / longest);
    }
}
