using System.Diagnostics.CodeAnalysis;
using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// A point of the number game: its answer links (triangle edges of the art) and drawn links,
/// the number still to draw from it, and right and wrong flags recomputed on every drawn change.
/// </summary>
public class LinkedPointValue : PointValueBase
{
    public BoolVariable IsRightAnswer = new(false);
    public BoolVariable IsSelected = new(false);
    public BoolVariable IsDrawingLinked = new(false);
    public IntVariable HintLineCount = new(0);
    public BoolVariable IsWrongAnswer = new(false);

    /// <summary>Answer links minus drawn links: the number shown. May go negative.</summary>
    public VirtualIntVariable CurrentNumber = null!;

    /// <summary>Number of answer links.</summary>
    public VirtualIntVariable FullNumber = null!;

    public ListContainer<IntVariable> AnswerLinkedPointList = new();
    public ListContainer<IntVariable> LinkedPointList = new();
    public int Index;

    public override void AddAnswerLinkedPoints(int[] pointIndexs)
    {
        for (int i = 0; i < pointIndexs.Length; i++) addAnswerLinkedPoint(pointIndexs[i]);
    }

    public override void Init(int x, int y, int index)
    {
        X = x;
        Y = y;
        CurrentNumber = new VirtualIntVariable(getCurrentNumber, null);
        FullNumber = new VirtualIntVariable(getFullNumber, null);
        Index = index;
        AnswerLinkedPointList.SubscribeOnAdded(_ => FullNumber.NotifyChanged());
        LinkedPointList.SubscribeOnAdded(_ => CurrentNumber.NotifyChanged());
        LinkedPointList.SubscribeOnRemoved(_ => CurrentNumber.NotifyChanged());
        CurrentNumber.Subscribe(_ => checkRightAnswer(), false);
    }

    /// <summary>Adds an answer neighbour once; never the point itself (two corners of a triangle at one place join nothing).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void addAnswerLinkedPoint(int pointIndex)
    {
        // A self link could never be drawn: the point's number would never reach 0 and the art never complete.
        if (pointIndex == Index) return;
        if (indexOf(AnswerLinkedPointList, pointIndex) >= 0) return;
        AnswerLinkedPointList.Add(new IntVariable(pointIndex));
    }

    public void AddLinkedPoint(int pointIndex)
    {
        if (indexOf(LinkedPointList, pointIndex) >= 0) return;
        LinkedPointList.Add(new IntVariable(pointIndex));
    }

    /// <summary>As <see cref="AddLinkedPoint(int)"/>, with an entry made ahead that holds the other point's index.</summary>
    internal void AddLinkedPoint(IntVariable entry)
    {
        if (indexOf(LinkedPointList, entry.AsIntWithoutNotify) >= 0) return;
        LinkedPointList.Add(entry);
    }

    public void RemoveLinkedPoint(int pointIndex)
    {
        for (int i = LinkedPointList.Count - 1; i >= 0; i--)
        {
            if (LinkedPointList[i].AsInt == pointIndex) LinkedPointList.RemoveAt(i);
        }
    }

    public bool IsContainLinkedPoint(int pointIndex) => indexOf(LinkedPointList, pointIndex) >= 0;

    public bool IsContainAnswerLinkedPoint(int pointIndex) => indexOf(AnswerLinkedPointList, pointIndex) >= 0;

    public bool IsFullLink => FullNumber.AsInt == LinkedPointList.Count;

    public bool IsFullHint => HintLineCount.AsInt == FullNumber.AsInt;

    private int getCurrentNumber() => AnswerLinkedPointList.Count - LinkedPointList.Count;

    private int getFullNumber() => AnswerLinkedPointList.Count;

    private bool isRightAnswer()
    {
        if (AnswerLinkedPointList.Count != LinkedPointList.Count) return false;
        for (int i = 0; i < LinkedPointList.Count; i++)
        {
            if (indexOf(AnswerLinkedPointList, LinkedPointList[i].AsInt) < 0) return false;
        }
        return true;
    }

    private void checkRightAnswer()
    {
        IsRightAnswer.AsBool = isRightAnswer();
        IsWrongAnswer.AsBool = LinkedPointList.Count == AnswerLinkedPointList.Count && !IsRightAnswer.AsBool;
    }

    private static int indexOf(ListContainer<IntVariable> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].AsInt == value) return i;
        return -1;
    }

    /// <summary>Index and position, for messages.</summary>
    public string Describe() => $"#{Index}({X},{Y})";
}
