using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelDB.Variable;
using ZelUtil.MVCSystem;
using ZelUtil.ObjectPuller;

namespace Facetra.NumberGame;

/// <summary>
/// The view of one line on the number board: a strip between two ends whose width keeps its
/// screen size while the board is zoomed in, coloured by the line's state, with a cut icon at
/// its middle while the line is wrong. Views are pooled: <see cref="Init"/> on take,
/// <see cref="UnBind"/> on return.
/// </summary>
public class LineController : Component, IPullingObject
{
    /// <summary>Screen width of a line at board scales of 1 and more; the most it is in art units.</summary>
    public const float WIDTH = 40f;

    /// <summary>Material value under which the renderer gets the glow factor.</summary>
    public const string GLOW_MATERIAL = LineRenderer.GlowValue;

    public LineRenderer line = null!;
    public Color rightAnswerColor;
    public Color linkedColor;
    public Color eraseColor;
    public Color wrongColor;
    public Color drawColor;
    public float lightScaleFactor = 1.5f;
    /// <summary>This view's <see cref="WIDTH"/>: a board that shows its art as a picture (the splash) draws finer lines.</summary>
    public float width = WIDTH;
    public SceneObject cutIcon = null!;

    [NonCopied] private ModelBinder binder = new();
    [NonCopied] private LineValue? lineValue;
    [NonCopied] private Action<IVariableReadOnly>? onScale;
    // Made with the view (a pooled view is made ahead), so showing a line makes none of them.
    [NonCopied] private readonly Action<IEnumVariable<LineState>> onState;
    [NonCopied] private readonly Action<Vector4> onEnd;

    public LineController()
    {
        onState = state => SetColor(state.AsEnum);
        onEnd = v => SetPosition(1, new Vector2(v.X, v.Y));
    }

    /// <summary>Moves the end to a tween's value (x, y): a line that draws itself out.</summary>
    public Action<Vector4> EndFollower => onEnd;

    /// <summary>Index of the shown line in the drawn-line list; -1 when none is bound.</summary>
    public int LineIndex { get; set; } = -1;

    public float LineWidth
    {
        get => line.StartWidth;
        set => line.Width = value;
    }

    /// <summary>Index 0 moves the start, any other the end; the cut icon stays at the middle.</summary>
    public void SetPosition(int index, Vector2 position)
    {
        ensureEnds();
        line.Positions[index == 0 ? 0 : 1] = new Vector3(position, 0);
        cutIcon.Transform.LocalPosition = new Vector3(GetCenterPosition(), 0);
    }

    public Vector2 GetPosition(int index)
    {
        ensureEnds();
        var p = line.Positions[index == 0 ? 0 : 1];
        return new Vector2(p.X, p.Y);
    }

    public Vector2 GetCenterPosition() => (GetPosition(0) + GetPosition(1)) * 0.5f;

    /// <summary>Follows the board scale: the width and the cut icon keep their screen size when zoomed in.</summary>
    public void Bind(FloatVariable boardScale)
    {
        onScale ??= applyScale;
        binder.BindModelToController(boardScale, onScale, true);
    }

    /// <summary>Sets the width and the cut icon for a board scale, for a view whose board follows the scale for it.</summary>
    public void ApplyScale(float boardScale)
    {
        LineWidth = MathF.Min(width / boardScale, width);
        cutIcon.Transform.LocalScale = new Vector3(1 / boardScale, 1 / boardScale, 0);
    }

    /// <summary>Shows a drawn line: its slot and, from now on, its state's colour.</summary>
    public void Bind(LineValue lineValue)
    {
        // One line at a time; its state is followed directly, which keeps no undo record to make.
        this.lineValue?.StopFollowAsView(onState);
        this.lineValue = lineValue;
        LineIndex = lineValue.Index;
        lineValue.FollowAsView(onState);
    }

    public void SetColor(LineState lineState)
    {
        cutIcon.SetActive(false);
        switch (lineState)
        {
            case LineState.Draw: setColor(drawColor); break;
            case LineState.Linked: setColor(linkedColor); break;
            case LineState.Answer: setColor(rightAnswerColor); break;
            case LineState.Erase: setColor(eraseColor); break;
            case LineState.Wrong:
                setColor(wrongColor);
                cutIcon.SetActive(true);
                break;
        }
    }

    /// <summary>A clean view as taken from the pool: linked colour at the origin, unscaled.</summary>
    public void Init()
    {
        setLineColor(linkedColor);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = new Vector3(1, 1, 0);
    }

    /// <summary>A view in the pool keeps room for its glow value, so showing a line later makes nothing new.</summary>
    public void ReadyPulling() => line.Material.EnsureCapacity(1);

    public void ReadyUsing() { }

    public void UnBind()
    {
        binder.ClearBinding();
        lineValue?.StopFollowAsView(onState);
        lineValue = null;
        LineIndex = -1;
    }

    private void applyScale(IVariableReadOnly scale) => ApplyScale(scale.AsFloat);

    private void setColor(Color color)
    {
        setLineColor(color);
        line.Material.Set(GLOW_MATERIAL, lightScaleFactor);
    }

    private void setLineColor(Color color)
    {
        line.StartColor = color;
        line.EndColor = color;
    }

    private void ensureEnds()
    {
        while (line.Positions.Count < 2) line.Positions.Add(Vector3.Zero);
    }
}
