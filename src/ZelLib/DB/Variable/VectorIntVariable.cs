using System.Globalization;
using Engine;

namespace ZelDB.Variable;

/// <summary>Integer 2D vector of two int components "x", "y"; text form "x,y".</summary>
public class VectorIntVariable : ComposedVariable<IntVariable>
{
    /// <summary>Vector-change callbacks.</summary>
    public event Action<VectorIntVariable>? OnChangedValueActions;

    public VectorIntVariable() : this(0, 0) { }

    public VectorIntVariable(int x, int y) : base(2)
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

    /// <summary>x and y joined by a comma, as the format "{0},{1}".</summary>
    public override string AsString
    {
        get => string.Create(CultureInfo.InvariantCulture, $"{X},{Y}");
        set => AssignText((value ?? "").AsSpan());
    }

    /// <summary>
    /// Each comma-separated part that reads is applied on its own, with its own vector
    /// notification; a text without a second part fails after applying the first.
    /// </summary>
    internal void AssignText(ReadOnlySpan<char> text)
    {
        int comma = text.IndexOf(',');
        if (NumberText.TryParseIntPlain(comma < 0 ? text : text[..comma], out var x)) X = x;
        if (comma < 0) throw new IndexOutOfRangeException("[ZelDB] vector text has no second part");
        var rest = text[(comma + 1)..];
        int next = rest.IndexOf(',');
        if (NumberText.TryParseIntPlain(next < 0 ? rest : rest[..next], out var y)) Y = y;
    }

    public bool Equals(Vector2Int _target) => X == _target.X && Y == _target.Y;

    public virtual void NotifyChanged() => OnChangedValueActions?.Invoke(this);

    protected override IntVariable NewComponent() => new();
}
