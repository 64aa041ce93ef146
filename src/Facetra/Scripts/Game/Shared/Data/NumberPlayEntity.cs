using System.Diagnostics.CodeAnalysis;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Shared.Data;
using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// Play state of one stage of the number game: drawn and hint lines, mistakes, grade, completion
/// and reward. Every effect runs synchronously inside the variable and list notifications.
/// </summary>
public partial class NumberPlayEntity : PlayEntityBase<LinkedPointValue>, IFacetScaleData
{
    public StaticArtEntity StaticArtEntity;
    public ListContainer<LineValue> DrewLineList;
    public ListContainer<LineValue> HintLineList;
    public FloatVariable CompleteRate;
    private readonly FloatVariable pointScale;
    public IntVariable TakenPoint;

    /// <summary>The mistake count.</summary>
    public IntVariable EraseCount;

    public IntVariable Grade;
    public FloatVariable GradeRate;
    public BoolVariable IsPerfact;

    /// <summary>The point a line is being drawn from; set and cleared by the stage's touch handling.</summary>
    public LinkedPointValue? SelectedPoint;

    public NumberPointFormatValue numberPointFormat;

    // Lines whose state is followed for mistakes, and the lines already counted: a line counts at
    // most once, also when the stage puts a wrong line's state back after showing it as erasing.
    private readonly Dictionary<LineValue, Action<IEnumVariable<LineState>>> followedLines = new();
    private readonly HashSet<LineValue> countedLines = new();
    // Lines made ahead by their point indices (low, high), taken as they are drawn; each with the
    // entry its low point links (holding the high index) and the one its high point links.
    private readonly record struct ReadyLine(LineValue Line, IntVariable LowEntry, IntVariable HighEntry);
    private Dictionary<(int, int), ReadyLine>? readyLines;

    public NumberPlayEntity(FacetraValue value)
    {
        DrewLineList = new ListContainer<LineValue>();
        HintLineList = new ListContainer<LineValue>();
        CompleteRate = new FloatVariable(0f);
        pointScale = new FloatVariable(1f);
        TakenPoint = new IntVariable(0);
        EraseCount = new IntVariable(0);
        Grade = new IntVariable(3);
        GradeRate = new FloatVariable(1f);
        IsPerfact = new BoolVariable(true);
        numberPointFormat = new NumberPointFormatValue(40f, 60f, 1f, 0.25f);

        FacetraEntity = new FacetraEntity<LinkedPointValue>(value);
        scale = new FloatVariableWithSetter(v => v, 1f);
        StaticArtValue = value;
        StaticArtEntity = StaticArtService.GetOrCrateStaticArtEntity(value);

        Scale.Subscribe(updatePointScale, true);
        DrewLineList.SubscribeOnAdded(followLine);
        DrewLineList.SubscribeOnRemoved(unfollowLine);
    }

    public override FloatVariableWithSetter Scale => scale;

    /// <summary>Index of <see cref="SelectedPoint"/>, -1 for none. Setting does nothing.</summary>
    public override int SelectedPointIndex
    {
        get => SelectedPoint?.Index ?? -1;
        set { }
    }

    public virtual FloatVariable PointScale => pointScale;

    /// <summary>Links both points, then appends a line whose index is its slot. No crossing or duplicate check.</summary>
    public LineValue AddLine(int pointIndex1, int pointIndex2)
    {
        var (point1, point2) = twoPoints(pointIndex1, pointIndex2);
        LineValue line;
        if (readyLines != null && readyLines.Remove(lineKey(pointIndex1, pointIndex2), out var ready))
        {
            bool lowFirst = pointIndex1 < pointIndex2;
            point1.AddLinkedPoint(lowFirst ? ready.LowEntry : ready.HighEntry);
            point2.AddLinkedPoint(lowFirst ? ready.HighEntry : ready.LowEntry);
            line = ready.Line;
            line.Wake(point1, point2, DrewLineList.Count);
        }
        else
        {
            point1.AddLinkedPoint(pointIndex2);
            point2.AddLinkedPoint(pointIndex1);
            line = new LineValue(point1, point2, DrewLineList.Count);
        }
        DrewLineList.Add(line);
        return line;
    }

    /// <summary>
    /// Makes the lines between these point pairs ahead of a show that draws them (the splash's
    /// opening art), with their points' link entries and room for them in the lists, so drawing
    /// them makes nothing new. A line made ahead stays plain and uncounted until
    /// <see cref="AddLine"/> draws it.
    /// </summary>
    public void ReadyLines(IReadOnlyList<AnswerLineValue> lines)
    {
        readyLines ??= new Dictionary<(int, int), ReadyLine>(lines.Count);
        var points = FacetraEntity.PointList;
        for (int i = 0; i < lines.Count; i++)
        {
            int low = Math.Min(lines[i].LowPointIndex, lines[i].HighPointIndex), high = Math.Max(lines[i].LowPointIndex, lines[i].HighPointIndex);
            var key = (low, high);
            if (low == high || readyLines.ContainsKey(key)) continue;
            var line = LineValue.MakeAhead(points[low], points[high]);
            // Its mistake follower listens already; drawing the line only gives it the first call.
            Action<IEnumVariable<LineState>> follower = state => eraseCouting(line, state.AsEnum);
            line.ReadyFollower = follower;
            line.State.Subscribe(follower, false);
            line.KeepViewPlace();
            readyLines[key] = new ReadyLine(line, new IntVariable(high), new IntVariable(low));
            points[low].LinkedPointList.EnsureCapacity(points[low].AnswerLinkedPointList.Count);
            points[high].LinkedPointList.EnsureCapacity(points[high].AnswerLinkedPointList.Count);
        }
        DrewLineList.EnsureCapacity(DrewLineList.Count + lines.Count);
        followedLines.EnsureCapacity(followedLines.Count + lines.Count);
    }

    private static (int, int) lineKey(int pointIndex1, int pointIndex2) =>
        pointIndex1 < pointIndex2 ? (pointIndex1, pointIndex2) : (pointIndex2, pointIndex1);

    /// <summary>A hint line: counts on both points, links nothing, counts no mistake.</summary>
    public LineValue AddHintLine(int pointIndex1, int pointIndex2)
    {
        var (point1, point2) = twoPoints(pointIndex1, pointIndex2);
        point1.HintLineCount.AsInt += 1;
        point2.HintLineCount.AsInt += 1;
        var line = new LineValue(point1, point2, 0);
        HintLineList.Add(line);
        return line;
    }

    /// <summary>Unlinks the line's points and empties its slot; slots are never reused. An empty slot stays as it is.</summary>
    public void RemoveLine(int lineIndex)
    {
        var line = DrewLineList[lineIndex];
        // A second erase of the same slot (two touches on one line) finds nothing left to take.
        if (line == null) return;
        // Stop following first: unlinking may flag an endpoint wrong, and a line already taken
        // off the board must not count as a mistake.
        unfollowLine(line);
        line.HighPoint.RemoveLinkedPoint(line.LowPoint.Index);
        line.LowPoint.RemoveLinkedPoint(line.HighPoint.Index);
        DrewLineList[lineIndex] = null!;
    }

    public bool IsRightAnswerLine(int lineIndex) => DrewLineList[lineIndex]?.State.AsEnum == LineState.Answer;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void calcCompleteRate(int pointIndex1, int pointIndex2) => CompleteRate.AsFloat = getCompleteRate();

    /// <summary>Share of points that are right; 0 for an art without points.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public float getCompleteRate()
    {
        var points = FacetraEntity.PointList;
        if (points.Count == 0) return 0f;
        int right = 0;
        for (int i = 0; i < points.Count; i++)
            if (points[i].IsRightAnswer.AsBool) right++;
        return right / (float)points.Count;
    }

    /// <summary>Starts grading and the completion check; call once, before the difficulty is applied.</summary>
    public void EnableCompleteCheck()
    {
        EraseCount.Subscribe(setGrade, false);
        CompleteRate.Subscribe(onCompleteRate, false);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setGrade(IVariableReadOnly eraseCount) => setGrade(eraseCount.AsInt);

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setGrade(int eraseCount)
    {
        int g3 = GetEraseCountForGrade(3);
        int g2 = GetEraseCountForGrade(2);
        int grade = eraseCount <= g3 ? 3 : eraseCount > g2 ? 1 : 2;
        if (Grade.AsInt != grade) Grade.AsInt = grade;
        GradeRate.AsFloat = 1f - MathF.Min(eraseCount / (float)g2, 1f);
        if (eraseCount >= 1 && IsPerfact.AsBool) IsPerfact.AsBool = false;
    }

    /// <summary>The most mistakes that still give the grade: n/5 (at most 20) for 3, n/2 (at most 40) for 2, n = max(triangles, 12).</summary>
    public int GetEraseCountForGrade(int grade)
    {
        int n = Math.Max(FacetraEntity.TriangleList.Count, 12);
        return grade switch
        {
            3 => Math.Min(n / 5, 20),
            2 => Math.Min(n / 2, 40),
            _ => n + 1,
        };
    }

    /// <summary>Adds one star point per point of the art and saves the goods table.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void takeReward()
    {
        int count = FacetraEntity.PointList.Count;
        GameService.Goods.SaveValue(get =>
        {
            var starPoint = get(GoodsType.StarPoint);
            starPoint.AsInt = starPoint.AsInt + count;
        }, null);
    }

    /// <summary>Keeps the better grade and the perfect flag in the progress record and saves the progress table.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void saveCompleteGrade()
    {
        var record = StaticArtEntity;
        if (!record.IsCompleted)
        {
            // The badge is a nicety: whatever goes wrong there, the progress is still saved.
            try
            {
                StaticArtService.UpdateDioramaBadge(StaticArtValue.ArtId.AsString);
            }
            catch (Exception e)
            {
                Log.Error("[NumberPlayEntity] diorama badge failed: " + e.Message);
            }
        }
        if (Grade.AsInt < record.Grade.AsInt) return;
        if (!(record.Grade.AsInt == 3 && record.IsPerfact.AsBool))
            record.IsPerfact.AsBool = Grade.AsInt == 3 && IsPerfact.AsBool;
        record.Grade.AsInt = Grade.AsInt;
        StaticArtService.SaveStaticArtEntity();
    }

    // ------------------------------------------------------------------ private

    // Refused before anything is linked or counted, so a bad call leaves the board as it was.
    private (LinkedPointValue, LinkedPointValue) twoPoints(int pointIndex1, int pointIndex2)
    {
        var points = FacetraEntity.PointList;
        var point1 = points[pointIndex1];
        var point2 = points[pointIndex2];
        if (pointIndex1 == pointIndex2) throw new Exception("Same Point " + point1.Describe() + "," + point2.Describe());
        return (point1, point2);
    }

    private void onCompleteRate(IVariableReadOnly rate)
    {
        if (!(rate.AsFloat >= 1f)) return;
        // The reward and the completed level land together: a stop in between must not leave
        // the stars paid on a level still to play (which would pay again).
        using (BackgroundFileWriter.Together())
        {
            takeReward();
            saveCompleteGrade();
        }
    }

    private void followLine(LineValue line)
    {
        if (line == null || followedLines.ContainsKey(line)) return;
        if (line.ReadyFollower is { } ready)
        {
            line.ReadyFollower = null;
            followedLines[line] = ready;
            ready(line.State);
            return;
        }
        followNew(line);
    }

    // Apart from followLine: the closure over the line is made on entry to the method that holds it.
    private void followNew(LineValue line)
    {
        Action<IEnumVariable<LineState>> follower = state => eraseCouting(line, state.AsEnum);
        followedLines[line] = follower;
        line.State.Subscribe(follower, true);
    }

    private void unfollowLine(LineValue line)
    {
        if (line == null || !followedLines.Remove(line, out var follower)) return;
        line.State.Unsubscribe(follower);
    }

    private void eraseCouting(LineValue line, LineState state)
    {
        if (state != LineState.Wrong) return;
        if (!countedLines.Add(line)) return;
        EraseCount.AsInt += 1;
    }

    private void updatePointScale(IVariableReadOnly boardScale)
    {
        float s = boardScale.AsFloat;
        float l = FacetraEntity.ScaleForLongLineMax;
        float factor = clampLowerWins(s / l, numberPointFormat.MinScale, numberPointFormat.MaxScale);
        float value = factor / s;
        // A zero or broken board scale must not put an infinite size on the point views.
        pointScale.AsFloat = float.IsFinite(value) ? value : 1f;
    }

    private static float clampLowerWins(float x, float lo, float hi)
    {
        if (lo > hi) return lo;
        if (x < lo) return lo;
        if (x > hi) return hi;
        return float.IsNaN(x) ? hi : x;
    }
}
