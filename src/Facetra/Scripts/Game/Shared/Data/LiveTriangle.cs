using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// A live answer or quest triangle with its corner and colour components at hand, so that the
/// undo history compares it with a saved state without looking each component up by name.
/// </summary>
internal sealed class LiveTriangle
{
    public readonly RecordContainer Triangle;
    public readonly bool IsAnswer;
    private readonly int columns;
    private readonly ListContainer<VectorIntVariable> list;
    private readonly VectorIntVariable[] corners;
    private readonly IntVariable[] xy;
    private readonly ColorVariable? color;
    private readonly FloatVariable[] rgba = Array.Empty<FloatVariable>();

    /// <summary>Its index in the live list when last looked at.</summary>
    public int Index;

    /// <param name="triangle">An answer or quest triangle of the record.</param>
    /// <param name="onChange">Called with this view whenever a corner or colour component of the triangle is set.</param>
    public LiveTriangle(RecordContainer triangle, Action<LiveTriangle>? onChange)
    {
        Triangle = triangle;
        IsAnswer = triangle is TriangleAnswerData;
        columns = triangle.Count;
        list = triangle switch
        {
            TriangleAnswerData a => a.pointList,
            TriangleQuestData q => q.pointList,
            _ => throw new ArgumentException("not a triangle of an art", nameof(triangle)),
        };
        corners = list.ToArray();
        xy = new IntVariable[2 * corners.Length];
        // A component missing (read from an odd text) leaves the triangle to be compared by its text.
        for (int k = 0; k < corners.Length; k++)
        {
            complete &= corners[k].TryGetValue("x", out var x) & corners[k].TryGetValue("y", out var y);
            xy[2 * k] = x ?? new IntVariable(0);
            xy[2 * k + 1] = y ?? new IntVariable(0);
        }
        if (triangle is TriangleAnswerData answer)
        {
            color = answer.Color;
            rgba = new FloatVariable[4];
            string[] names = { "r", "g", "b", "a" };
            for (int i = 0; i < 4; i++)
            {
                complete &= color.TryGetValue(names[i], out var c);
                rgba[i] = c ?? new FloatVariable(1f);
            }
        }
        if (onChange == null) return;
        Action<IVariableReadOnly> changed = _ => onChange(this);
        foreach (var c in xy) c.Subscribe(changed, false);
        foreach (var c in rgba) c.Subscribe(changed, false);
    }

    /// <summary>Still this triangle as it was taken: the same corner objects and colour, no column added.</summary>
    public bool Describes(RecordContainer triangle)
    {
        if (!ReferenceEquals(triangle, Triangle) || triangle.Count != columns || list.Count != corners.Length) return false;
        for (int k = 0; k < corners.Length; k++)
            if (!ReferenceEquals(list[k], corners[k])) return false;
        return color == null || ReferenceEquals(((TriangleAnswerData)triangle).Color, color);
    }

    /// <summary>Only its own columns (corners, and the colour of an answer triangle).</summary>
    public bool IsPlain => complete && columns == (IsAnswer ? 2 : 1);

    private readonly bool complete = true;

    public int CornerCount => corners.Length;

    public Vector2Int Corner(int k) => new(xy[2 * k].AsInt, xy[2 * k + 1].AsInt);

    public Color Color => rgba.Length == 4 ? new Color(rgba[0].AsFloat, rgba[1].AsFloat, rgba[2].AsFloat, rgba[3].AsFloat) : Color.White;
}
