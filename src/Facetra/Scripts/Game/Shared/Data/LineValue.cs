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

    public LineValue(LinkedPointValue point1, LinkedPointValue point2, int index)
    {
        if (point1.Index == point2.Index) throw new Exception("Same Point " + point1.Describe() + "," + point2.Describe());
        State = new EnumVariable<LineState>(LineState.Linked);
        Index = index;
        if (point1.Index < point2.Index) { LowPoint = point1; HighPoint = point2; }
        else { LowPoint = point2; HighPoint = point1; }
        point1.IsRightAnswer.Subscribe(rightCheck, true);
        point2.IsRightAnswer.Subscribe(rightCheck, true);
        point1.IsWrongAnswer.Subscribe(setWrong, true);
        point2.IsWrongAnswer.Subscribe(setWrong, true);
    }

    /// <summary>Only plain and wrong lines can be erased; an answer line stays.</summary>
    public bool canRemove => State.AsEnum == LineState.Linked || State.AsEnum == LineState.Wrong;

    public void rightCheck(IVariableReadOnly isRightAnswerPoint)
    {
        if (isRightAnswerPoint.AsBool) State.AsEnum = LineState.Answer;
    }

    public void setWrong(IVariableReadOnly isWrong)
    {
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
