using System.Globalization;
using System.Text;
using Engine;
using ZelDB.Container;
using ZelDB.Storage;

namespace ZelDB.Variable;

/// <summary>Integer 2D vector of two int components "x", "y"; text form "x,y".</summary>
public class VectorIntVariable : DictionaryContainer<IntVariable>, IVariable, IVariableReadOnly
{
    /// <summary>Vector-change callbacks.</summary>
    public event Action<VectorIntVariable>? OnChangedValueActions;

    public VectorIntVariable() : this(0, 0) { }

    public VectorIntVariable(int x, int y)
    {
        Add("x", new IntVariable(x));
        Add("y", new IntVariable(y));
    }

    public virtual int X
    {
        get => Var("x").AsInt;
        set { Var("x").AsInt = value; NotifyChanged(); }
    }

    public virtual int Y
    {
        get => Var("y").AsInt;
        set { Var("y").AsInt = value; NotifyChanged(); }
    }

    public Vector2Int AsVector
    {
        get => new(X, Y);
        set
        {
            Var("x").AsInt = value.X;
            Var("y").AsInt = value.Y;
            NotifyChanged();
        }
    }

    public virtual string AsString
    {
        get => string.Format(CultureInfo.InvariantCulture, "{0},{1}", X, Y);
        set
        {
            // Each part that reads is applied on its own, with its own vector notification.
            var parts = (value ?? "").Split(',');
            if (NumberText.TryParseIntPlain(parts[0], out var x)) X = x;
            if (NumberText.TryParseIntPlain(parts[1], out var y)) Y = y;
        }
    }

    public bool Equals(Vector2Int _target) => X == _target.X && Y == _target.Y;

    public virtual void NotifyChanged() => OnChangedValueActions?.Invoke(this);

    public virtual int AsInt { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public virtual float AsFloat => throw new NotImplementedException();
    public virtual bool AsBool { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    void IVariableReadOnly.Subscribe(Action<IVariableReadOnly> _callback, bool _needFirstCall) => throw new NotImplementedException();
    void IVariableReadOnly.Unsubscribe(Action<IVariableReadOnly> _callback) => throw new NotImplementedException();

    public override void BuildVariable(string _json, ref int _counter, IStringParser _parser)
    {
        if (_counter < _json.Length && _json[_counter] == '"') _parser.BuildStringVariable(this, _json, ref _counter);
        else _parser.BuildDictionaryContainer<IntVariable>(this, _json, ref _counter);
    }

    public override void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IVariable)this, _stringBuilder);

    private IntVariable Var(string key)
    {
        if (!data.TryGetValue(key, out var v))
        {
            v = new IntVariable();
            data[key] = v;
        }
        return v;
    }
}
