using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelDB.Variable;
using ZelUtil.MVCSystem;

namespace Facetra.NumberGame;

/// <summary>The view of one line on the number board; its colour follows the line's state.</summary>
public class LineController : Component
{
    public const float WIDTH = 40f;
    public LineRenderer line = null!;
    public Color rightAnswerColor = new(1f, 0.8f, 0.3f);
    public Color linkedColor = new(0.6f, 0.8f, 1f);
    public Color eraseColor = new(1f, 0.4f, 0.4f, 0.8f);
    public Color wrongColor = new(1f, 0.25f, 0.3f);
    public Color drawColor = new(1f, 1f, 1f, 0.8f);
    public float lightScaleFactor = 1f;
    public SceneObject cutIcon = null!;
    [NonCopied] private ModelBinder binder = new();
    [NonCopied] private LineValue? lineValue;

    public int LineIndex { get; set; } = -1;

    public float LineWidth
    {
        get => line.StartWidth;
        set => line.Width = value;
    }

    public void SetPosition(int _index, Vector2 _position)
    {
        ensurePositions();
        line.Positions[_index == 0 ? 0 : 1] = new Vector3(_position, 0f);
        var c = GetCenterPosition();
        cutIcon.Transform.LocalPosition = new Vector3(c, 0f);
    }

    public Vector2 GetPosition(int _index)
    {
        ensurePositions();
        var p = line.Positions[_index == 0 ? 0 : 1];
        return new Vector2(p.X, p.Y);
    }

    public Vector2 GetCenterPosition() => (GetPosition(0) + GetPosition(1)) * 0.5f;

    public void Bind(FloatVariable _boardScale) => binder.BindModelToController(_boardScale, onScale, true);

    public void Bind(LineValue _lineValue)
    {
        lineValue = _lineValue;
        LineIndex = _lineValue.Index;
        binder.BindModelToController(_lineValue.State, s => SetColor(s.AsEnum), true);
    }

    public void SetColor(LineState _lineState)
    {
        cutIcon.SetActive(false);
        Color? c = _lineState switch
        {
            LineState.Draw => drawColor,
            LineState.Linked => linkedColor,
            LineState.Answer => rightAnswerColor,
            LineState.Erase => eraseColor,
            LineState.Wrong => wrongColor,
            _ => null,
        };
        if (c is not Color color) return;
        if (_lineState == LineState.Wrong) cutIcon.SetActive(true);
        setColor(color);
    }

    public void Init()
    {
        setColor(linkedColor);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = new Vector3(1f, 1f, 0f);
    }

    public void UnBind()
    {
        binder.ClearBinding();
        lineValue = null;
        LineIndex = -1;
    }

    private void setColor(Color c)
    {
        line.StartColor = c;
        line.EndColor = c;
    }

    private void onScale(IVariableReadOnly s)
    {
        float scale = s.AsFloat;
        LineWidth = MathF.Min(WIDTH / scale, WIDTH);
        cutIcon.Transform.LocalScale = new Vector3(1f / scale, 1f / scale, 0f);
    }

    private void ensurePositions()
    {
        while (line.Positions.Count < 2) line.Positions.Add(Vector3.Zero);
    }
}
