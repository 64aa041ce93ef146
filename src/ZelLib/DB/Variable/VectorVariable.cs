using System.Numerics;

namespace ZelDB.Variable;

/// <summary>Float 2D vector of two float components "x", "y"; text form "x,y".</summary>
public class VectorVariable : ComposedVariable<FloatVariable>
{
    /// <summary>Vector-change callback; called by <see cref="AsVector"/> set only.</summary>
    public Action<VectorVariable>? OnChangedValueActions;

    /// <summary>(0, 0); typed lists make their elements this way.</summary>
    public VectorVariable() : this(0f, 0f) { }

    public VectorVariable(float x, float y) : base(2)
    {
        Add("x", new FloatVariable(x));
        Add("y", new FloatVariable(y));
    }

    /// <summary>The component variable itself; changing it notifies only its own subscribers.</summary>
    public FloatVariable X => Var("x");
    public FloatVariable Y => Var("y");

    public Vector2 AsVector
    {
        get => new(X.AsFloat, Y.AsFloat);
        set
        {
            X.AsFloat = value.X;
            Y.AsFloat = value.Y;
            NotifyChanged();
        }
    }

    public override string AsString
    {
        get => X.AsString + "," + Y.AsString;
        set => AssignText((value ?? "").AsSpan());
    }

    /// <summary>Each part that reads goes to its component; no vector notification.</summary>
    internal void AssignText(ReadOnlySpan<char> text)
    {
        int comma = text.IndexOf(',');
        if (NumberText.TryParseFloatPlain(comma < 0 ? text : text[..comma], out var x)) X.AsFloat = x;
        if (comma < 0) throw new IndexOutOfRangeException("[ZelDB] vector text has no second part");
        var rest = text[(comma + 1)..];
        int next = rest.IndexOf(',');
        if (NumberText.TryParseFloatPlain(next < 0 ? rest : rest[..next], out var y)) Y.AsFloat = y;
    }

    public virtual void NotifyChanged() => OnChangedValueActions?.Invoke(this);

    protected override FloatVariable NewComponent() => new();
}
