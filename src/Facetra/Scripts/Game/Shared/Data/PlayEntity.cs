using System.Numerics;
using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// Play state of one art in the drag-points mode and the level editor. The processed art holds
/// the answer side; this entity holds the quest side in lists parallel to it, built whenever the
/// processed art is (re)built.
/// </summary>
public class PlayEntity : PlayEntityBase<PointValue>
{
    public EnumVariable<DrawType> DrawMode = new(DrawType.Quest);
    public ListContainer<PointValue> QuestPointList = new();
    public ListContainer<ProcessedTriangle> QuestTriangleList = new();
    public BoolVariable IsComplete = new(false);
    private int selectedPointIndex = -1;
    public ViewMode ViewMode;
    public StageSnapshot Snapshot;
    public PlayAssist PlayAssist;

    // Which quest points have taken their position from a quest corner in the current build.
    private readonly List<bool> questPlaced = new();
    private readonly List<bool> questSeen = new();
    // A check has set some flag of a point or triangle since the processed art was last built.
    private bool flagsMaySet;

    public PlayEntity(FacetraValue facetraValue, ViewMode viewMode, PlayAssist playAssist)
    {
        StaticArtValue = facetraValue;
        FacetraEntity = new FacetraEntity<PointValue>(facetraValue);
        scale = new FloatVariableWithSetter(v => v, 1f);
        ViewMode = viewMode;
        PlayAssist = playAssist;
        // The quest side follows every rebuild of the answer side.
        FacetraEntity.TriangleList.SubscribeOnAdded(onAnswerTriangleAdded);
        FacetraEntity.TriangleList.OnClearedValueActions += clearQuest;
        Snapshot = new StageSnapshot(this);
    }

    public override FloatVariableWithSetter Scale => scale;

    public override int SelectedPointIndex
    {
        get => selectedPointIndex;
        set => selectedPointIndex = value;
    }

    // ------------------------------------------------------------------ positions

    public Vector2 GetPointPosition(int pointIndex, DrawType type) => toVector(points(type)[pointIndex]);

    public Vector2 GetPointPosition(int triangleIndex, int pointIndexOfTriangle, DrawType type) =>
        GetPointPosition(triangles(type)[triangleIndex], pointIndexOfTriangle, type);

    public Vector2 GetPointPosition(ProcessedTriangle triangle, int index, DrawType type) =>
        GetPointPosition(triangle[index], type);

    public PointValue GetPoint(int triangleIndex, int pointIndexOfTriangle, DrawType type) =>
        points(type)[triangles(type)[triangleIndex][pointIndexOfTriangle]];

    public Vector2 GetCenterPosition(ProcessedTriangle triangle, DrawType type) =>
        (GetPointPosition(triangle, 0, type) + GetPointPosition(triangle, 1, type) + GetPointPosition(triangle, 2, type)) / 3f;

    public Vector2 GetCenterPosition(int triangleIndex, DrawType type) => GetCenterPosition(triangles(type)[triangleIndex], type);

    // ------------------------------------------------------------------ picking

    /// <summary>The nearest enabled point strictly closer than aroundDistance + 1; -1 when none.</summary>
    public int GetPointIndexAroundPosition(Vector2 currentPosition, float aroundDistance, DrawType type)
    {
        var list = points(type);
        int best = -1;
        float bestDistance = aroundDistance + 1f;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsEnable.AsBool) continue;
            float d = Vector2.Distance(toVector(list[i]), currentPosition);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>The nearest enabled point when it lies within searchDistance; -1 otherwise.</summary>
    public int GetAvailablePointIndexAroundPosition(Vector2 currentPosition, DrawType type, float searchDistance)
    {
        var list = points(type);
        int best = -1;
        float bestDistance = 9999f;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsEnable.AsBool) continue;
            float d = Vector2.Distance(toVector(list[i]), currentPosition);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best >= 0 && bestDistance <= searchDistance ? best : -1;
    }

    /// <summary>The point index of the first corner of another triangle strictly closer than aroundDistance; -1 when none.</summary>
    public int GetAnotherTrianglePointIndexAroundPosition(int excludeTriangleIndex, Vector2 currentPosition, float aroundDistance, DrawType type)
    {
        var list = triangles(type);
        for (int t = 0; t < list.Count; t++)
        {
            if (t == excludeTriangleIndex) continue;
            for (int k = 0; k < 3; k++)
            {
                if (Vector2.Distance(GetPointPosition(list[t], k, type), currentPosition) < aroundDistance) return list[t][k];
            }
        }
        return -1;
    }

    // ------------------------------------------------------------------ play

    /// <summary>Moves the selected quest point, snapped to a near answer point, unless another quest point is already there.</summary>
    public bool MoveSelectedPointWithoutOverlap(Vector2 position)
    {
        if (SelectedPointIndex < 0) return false;
        int snap = GetPointIndexAroundPosition(position, 30f / Scale.AsFloat, DrawType.Answer);
        var target = snap >= 0
            ? FacetraEntity.PointList[snap].AsVector
            : new Vector2Int((int)position.X, (int)position.Y);
        foreach (var q in QuestPointList)
            if (q.Equals(target)) return false;
        QuestPointList[SelectedPointIndex].AsVector = target;
        return true;
    }

    /// <summary>Marks every triangle whose quest corners sit on its answer corners; solved stays solved.</summary>
    public void CheckAnswer()
    {
        bool all = true;
        var answers = FacetraEntity.TriangleList;
        for (int t = 0; t < answers.Count; t++)
        {
            var quest = QuestTriangleList[t];
            if (!quest.IsSuccess.AsBool)
            {
                bool same = true;
                for (int k = 0; k < 3 && same; k++)
                    same = GetPointPosition(answers[t], k, DrawType.Answer) == GetPointPosition(quest, k, DrawType.Quest);
                if (same)
                {
                    quest.IsSuccess.AsBool = true;
                    flagsMaySet = true;
                }
            }
            all = all && quest.IsSuccess.AsBool;
        }
        IsComplete.AsBool = all;
    }

    /// <summary>A point whose quest position is already its answer can no longer be picked, on either side.</summary>
    public void CheckPointAssist()
    {
        var answers = FacetraEntity.PointList;
        for (int i = 0; i < answers.Count; i++)
        {
            if (!answers[i].Equals(QuestPointList[i].AsVector)) continue;
            flagsMaySet = true;
            answers[i].IsEnable.AsBool = false;
            QuestPointList[i].IsEnable.AsBool = false;
        }
    }

    public int SuccessTriangleCount => QuestTriangleList.Count(t => t.IsSuccess.AsBool);

    public int EnableTriangleCount => QuestTriangleList.Count(t => !t.IsHide.AsBool);

    // ------------------------------------------------------------------ editor

    public HashSet<Color> GetUsedColors()
    {
        var set = new HashSet<Color>();
        foreach (var t in FacetraEntity.TriangleList) set.Add(t.Color.AsColor);
        return set;
    }

    /// <summary>
    /// Marks every triangle that overlaps an earlier one and counts the pairs; also returns a
    /// suspiciously small triangle (largest area above 50 times the smallest), else -1.
    /// </summary>
    public (int overlapCount, int smallTriangleIndex) GetWrongTriangle()
    {
        var list = FacetraEntity.TriangleList;
        int overlaps = 0, smallestIndex = -1;
        float smallest = float.MaxValue, largest = 0f;
        var shapes = new TriangleIntersectionChecker.Triangle[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            list[i].IsOverturn.AsBool = false;
            shapes[i] = ToTriangle(list[i]);
            float area = TriangleIntersectionChecker.GetArea(shapes[i]);
            largest = MathF.Max(largest, area);
            if (area < smallest) { smallest = area; smallestIndex = i; }
            for (int k = 0; k < i; k++)
            {
                if (!TriangleIntersectionChecker.IsIntersecting(shapes[i], shapes[k])) continue;
                list[i].IsOverturn.AsBool = true;
                flagsMaySet = true;
                overlaps++;
            }
        }
        if (largest > 50f * smallest) Log.Info("zero triangle maybe");
        else smallestIndex = -1;
        if (overlaps == 0) Log.Info("Check Good map");
        else
        {
            FacetraEntity.LoadVertices(DrawType.Answer, -1);
            Log.Info("Check Find Wrong " + overlaps);
        }
        return (overlaps, smallestIndex);
    }

    public TriangleIntersectionChecker.Triangle ToTriangle(ProcessedTriangle triangle) => new(
        new Vector3(GetPointPosition(triangle, 0, DrawType.Answer), 0f),
        new Vector3(GetPointPosition(triangle, 1, DrawType.Answer), 0f),
        new Vector3(GetPointPosition(triangle, 2, DrawType.Answer), 0f));

    /// <summary>
    /// Moves the art's centre to the origin and scales it to the fit-all scale of the last build,
    /// its quest corners with it (they would stay behind as stray start points).
    /// </summary>
    public void AlignCenter()
    {
        var (center, s) = CenterMove;
        foreach (var t in StaticArtValue.AnswerTriangleList) moveCorners(t.pointList, center, s);
        foreach (var t in StaticArtValue.QuestTriangleList) moveCorners(t.pointList, center, s);
    }

    /// <summary>
    /// What <see cref="AlignCenter"/> does to a corner p: (p − Center) × Scale, truncated. The centre is
    /// truncated to whole units first, so corners a unit apart stay apart at any scale from 1 up.
    /// </summary>
    public (Vector2Int Center, float Scale) CenterMove
    {
        get
        {
            var center = FacetraEntity.FacetraRect.Center;
            return (new Vector2Int((int)center.X, (int)center.Y), FacetraEntity.ScaleForViewAll);
        }
    }

    private static void moveCorners(ListContainer<VectorIntVariable> corners, Vector2Int c, float s)
    {
        foreach (var corner in corners)
        {
            var p = corner.AsVector;
            corner.AsVector = new Vector2Int((int)((p.X - c.X) * s), (int)((p.Y - c.Y) * s));
        }
    }

    /// <summary>
    /// After the record's answer corners moved as whole points (or colours changed) in the given
    /// answer triangles (null: any), moves those points, places the quest points as a build
    /// would (all of them when questChanged) and rewrites the vertices involved, see
    /// <see cref="FacetraEntity{T}.TryFollowMovedPoints"/>. False, changing nothing, when the
    /// mesh must be built anew.
    /// </summary>
    public bool TryFollowMovedPoints(IReadOnlyList<int>? changedTriangles, bool questChanged, VisibleType visibleType, Vector2 boardSize)
    {
        if (!questSideAsBuilt() || !FacetraEntity.TryFollowMovedPoints(changedTriangles, visibleType, boardSize)) return false;
        if (questChanged) placeQuestPoints();
        else foreach (var u in FacetraEntity.MovedPoints) placeQuestPoint(u);
        return true;
    }

    /// <summary>
    /// Moves a unique answer point with all its corners in the record, as
    /// <see cref="FacetraValue.SetAnswerPointAll"/> and a new build would (see
    /// <see cref="FacetraEntity{T}.TryMovePoint"/>). False, changing nothing, when that needs a build.
    /// </summary>
    public bool TryMoveAnswerPoint(int pointIndex, Vector2Int to, VisibleType visibleType, Vector2 boardSize)
    {
        if (!questSideAsBuilt() || !FacetraEntity.TryMovePoint(pointIndex, to, visibleType, boardSize)) return false;
        foreach (var u in FacetraEntity.MovedPoints) placeQuestPoint(u);
        return true;
    }

    // A build makes both sides anew with every flag clear. In the editor the flags are set only
    // by this entity's checks, so none is set while none of them has run since the last build.
    private bool questSideAsBuilt()
    {
        var art = FacetraEntity;
        return ViewMode == ViewMode.Edit && !flagsMaySet
            && QuestPointList.Count == art.PointList.Count && QuestTriangleList.Count == art.TriangleList.Count;
    }

    // ------------------------------------------------------------------ quest side

    // Where a build puts a quest point: at the quest corner of its first answer corner, else at its answer position.
    private void placeQuestPoint(int pointIndex)
    {
        int first = FacetraEntity.FirstCornerOf(pointIndex);
        var answer = FacetraEntity.TriangleList[first / 3];
        var records = StaticArtValue.QuestTriangleList;
        var quest = answer.triangleIndex < records.Count ? records[answer.triangleIndex] : null;
        var target = quest != null && first % 3 < quest.pointList.Count ? quest[first % 3].AsVector : FacetraEntity.PointList[pointIndex].AsVector;
        if (!QuestPointList[pointIndex].Equals(target)) QuestPointList[pointIndex].AsVector = target;
    }

    // Where a build puts each quest point: the first quest corner met for it, else its answer position.
    private void placeQuestPoints()
    {
        var answers = FacetraEntity.TriangleList;
        var records = StaticArtValue.QuestTriangleList;
        questSeen.Clear();
        for (int i = 0; i < QuestPointList.Count; i++) questSeen.Add(false);
        for (int t = 0; t < answers.Count; t++)
        {
            var answer = answers[t];
            var quest = answer.triangleIndex < records.Count ? records[answer.triangleIndex] : null;
            for (int k = 0; k < 3; k++)
            {
                int p = answer[k];
                if (questSeen[p]) continue;
                questSeen[p] = true;
                var target = quest != null && k < quest.pointList.Count ? quest[k].AsVector : FacetraEntity.PointList[p].AsVector;
                if (!QuestPointList[p].Equals(target)) QuestPointList[p].AsVector = target;
            }
        }
    }

    private void onAnswerTriangleAdded(ProcessedTriangle answer)
    {
        var answerPoints = FacetraEntity.PointList;
        while (QuestPointList.Count < answerPoints.Count)
        {
            int i = QuestPointList.Count;
            var made = new PointValue();
            made.Init(answerPoints[i].X, answerPoints[i].Y, i);
            questPlaced.Add(false);
            QuestPointList.Add(made);
        }
        var quest = answer.triangleIndex < StaticArtValue.QuestTriangleList.Count
            ? StaticArtValue.QuestTriangleList[answer.triangleIndex]
            : null;
        for (int k = 0; k < 3; k++)
        {
            int pointIndex = answer[k];
            // The first quest corner met for a point gives its quest position.
            if (questPlaced[pointIndex]) continue;
            questPlaced[pointIndex] = true;
            if (quest != null && k < quest.pointList.Count) QuestPointList[pointIndex].AsVector = quest[k].AsVector;
        }
        QuestTriangleList.Add(new ProcessedTriangle(answer[0], answer[1], answer[2], answer.Color, answer.triangleIndex));
    }

    private void clearQuest()
    {
        flagsMaySet = false;
        questPlaced.Clear();
        QuestTriangleList.Clear();
        QuestPointList.Clear();
    }

    private ListContainer<PointValue> points(DrawType type) => type == DrawType.Quest ? QuestPointList : FacetraEntity.PointList;

    private ListContainer<ProcessedTriangle> triangles(DrawType type) => type == DrawType.Quest ? QuestTriangleList : FacetraEntity.TriangleList;

    private static Vector2 toVector(PointValue p) => new(p.X, p.Y);
}
