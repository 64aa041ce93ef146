using System.Diagnostics.CodeAnalysis;
using System.Text;
using ZelDB;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// A drawn or hint line between two points. Its state follows its endpoints' right and wrong
/// flags by itself; lines are never stored.
/// </summary>
public class LineValue : IDataBase
{
    public LinkedPointValue LowPoint;
    public LinkedPointValue HighPoint;
    public EnumVariable<LineState> State;

    /// <summary>Slot in the drawn-line list; 0 for hint lines.</summary>
    public int Index;

    // A line made ahead of its drawing already listens to its points but follows them only once drawn.
    private bool asleep;

    public LineValue(LinkedPointValue point1, LinkedPointValue point2, int index) : this(point1, point2, index, false) { }

    private LineValue(LinkedPointValue point1, LinkedPointValue point2, int index, bool asleep)
    {
        if (point1.Index == point2.Index) throw new Exception("Same Point " + point1.Describe() + "," + point2.Describe());
        State = new EnumVariable<LineState>(LineState.Linked);
        Index = index;
        this.asleep = asleep;
        if (point1.Index < point2.Index) { LowPoint = point1; HighPoint = point2; }
        else { LowPoint = point2; HighPoint = point1; }
        point1.IsRightAnswer.Subscribe(rightCheck, !asleep);
        point2.IsRightAnswer.Subscribe(rightCheck, !asleep);
        point1.IsWrongAnswer.Subscribe(setWrong, !asleep);
        point2.IsWrongAnswer.Subscribe(setWrong, !asleep);
    }

    /// <summary>A line between two points made before it is drawn: it stays plain, whatever its points do, until <see cref="Wake"/>.</summary>
    internal static LineValue MakeAhead(LinkedPointValue point1, LinkedPointValue point2) => new(point1, point2, 0, true);

    /// <summary>Whether the line was made ahead and is not drawn yet.</summary>
    internal bool IsAsleep => asleep;

    /// <summary>
    /// Draws a line made ahead into slot <paramref name="index"/>: from here on it is what a line
    /// made now between <paramref name="point1"/> and <paramref name="point2"/> would be.
    /// </summary>
    internal void Wake(LinkedPointValue point1, LinkedPointValue point2, int index)
    {
        asleep = false;
        Index = index;
        rightCheck(point1.IsRightAnswer);
        rightCheck(point2.IsRightAnswer);
        setWrong(point1.IsWrongAnswer);
        setWrong(point2.IsWrongAnswer);
    }

    /// <summary>The mistake follower its play state made ahead with it, already listening to <see cref="State"/>.</summary>
    internal Action<IEnumVariable<LineState>>? ReadyFollower;

    // A line made ahead keeps its view a place among the state's followers, so showing the line
    // subscribes nothing new; the place passes the state on to the view that holds it.
    private bool hasViewPlace;
    private Action<IEnumVariable<LineState>>? viewFollower;

    /// <summary>Keeps the view's place after the followers subscribed so far.</summary>
    internal void KeepViewPlace()
    {
        if (hasViewPlace) return;
        hasViewPlace = true;
        State.Subscribe(s => viewFollower?.Invoke(s), false);
    }

    /// <summary>Follows <see cref="State"/> for the line's view, with a first call: in the kept place while it is free.</summary>
    internal void FollowAsView(Action<IEnumVariable<LineState>> follower)
    {
        if (!hasViewPlace || viewFollower != null)
        {
            State.Subscribe(follower, true);
            return;
        }
        viewFollower = follower;
        follower(State);
    }

    /// <summary>Ends what <see cref="FollowAsView"/> began.</summary>
    internal void StopFollowAsView(Action<IEnumVariable<LineState>> follower)
    {
        if (viewFollower != null && viewFollower.Equals(follower)) viewFollower = null;
        else State.Unsubscribe(follower);
    }

    /// <summary>Only plain and wrong lines can be erased; an answer line stays.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public bool canRemove => State.AsEnum == LineState.Linked || State.AsEnum == LineState.Wrong;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void rightCheck(IVariableReadOnly isRightAnswerPoint)
    {
        if (asleep) return;
        if (isRightAnswerPoint.AsBool) State.AsEnum = LineState.Answer;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setWrong(IVariableReadOnly isWrong)
    {
        if (asleep) return;
        var state = State.AsEnum;
        if (state == LineState.Answer || state == LineState.Wrong) return;
        LinkedPointValue wrong, other;
        if (HighPoint.IsWrongAnswer.AsBool) { wrong = HighPoint; other = LowPoint; }
        else if (LowPoint.IsWrongAnswer.AsBool) { wrong = LowPoint; other = HighPoint; }
        else
        {
            State.AsEnum = LineState.Linked;
            return;
        }
        State.AsEnum = wrong.IsContainAnswerLinkedPoint(other.Index) ? LineState.Linked : LineState.Wrong;
    }

    public void BuildVariable(string _json, ref int _counter, IStringParser _parser) => throw new NotImplementedException();

    public void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) => throw new NotImplementedException();

    public DataType Type => throw new NotImplementedException();

    public IVariable? AsVariable => throw new NotImplementedException();
}
