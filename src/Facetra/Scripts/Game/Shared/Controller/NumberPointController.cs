using System.Globalization;
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared;
using ZelDB.Variable;
using ZelUtil.MVCSystem;
using ZelUtil.Tween;

namespace Facetra.Game.Shared.Controller;

/// <summary>
/// The view of one point of the number game: a back disc, a glow behind it, a complete mark and
/// the number of lines still to start from the point. Bound to one point, it follows its
/// position, numbers, the board's point scale and the right, selected and drawing-linked states.
/// </summary>
public class NumberPointController : Component
{
    public RectTransform rectTransform = null!;
    public SpriteRenderer glowSprite = null!;
    public SpriteRenderer backSprite = null!;
    public SpriteRenderer completeSprite = null!;
    public TextRenderer text = null!;
    public Color normalColor;
    public Color rightAnswerColor;
    public Color selectedColor;
    public Color textNormalColor;
    public Color textSelectedColor;

    /// <summary>Line height of the number over its disc's diameter; wider numbers shrink to fit.</summary>
    public const float TEXT_TO_BACK = 1f;
    public const float TEXT_WIDTH_TO_BACK = 0.87f;

    /// <summary>Tween models a change of the number starts: its twinkle (a sequence of two).</summary>
    public const int NUMBER_TWEENS = 3;
    /// <summary>The most tween models the change to 0 starts: the zero pop, then the complete pop (each a twinkle and two groups of two).</summary>
    public const int COMPLETE_TWEENS = 18;
    /// <summary>The longest pop or twinkle, in seconds.</summary>
    public const float POP_SECONDS = 0.5f;

    [NonCopied] private ModelBinder binder = new();
    [NonCopied] private LinkedPointValue? pointValue;
    [NonCopied] private NumberPointFormatValue formatValue = new();
    private float size = 1f;

    // The glow's own colour carries its translucency; fades scale it rather than replace it.
    private Color glowColor;
    private float alpha = 1f;
    // A fade of the stage's clip edge, over the view's own.
    private float edgeFade = 1f;

    /// <summary>The bound point, none after <see cref="Unbind"/>.</summary>
    public LinkedPointValue? PointValue => pointValue;

    public Vector2 Size => new(size, size);

    /// <summary>The glow's diameter in the view's own units (its scale not applied).</summary>
    public float GlowSize => glowSprite.DrawSize.Y;

    /// <summary>Fades the whole view by the stage's clip edge, on top of its own fades; 1 shows it as it is.</summary>
    public void SetEdgeFade(float fade)
    {
        fade = Math.Clamp(fade, 0f, 1f);
        if (fade == edgeFade) return;
        edgeFade = fade;
        setAlpha(alpha);
    }

    public void Bind(LinkedPointValue _pointValue, IFacetScaleData _scaleData, NumberPointFormatValue _formatValue)
    {
        setAlpha(1f);
        pointValue = _pointValue;
        formatValue = _formatValue;
        binder.BindModelToController(_pointValue, p => Transform.LocalPosition = new Vector3(p.X, p.Y, 0f), true);
        binder.BindModelToController(_pointValue.FullNumber, v => setNumberAndSize(v.AsInt), true);
        binder.BindModelToController(_pointValue.CurrentNumber, v => setNumber(v.AsInt), true);
        binder.BindModelToController(_scaleData.PointScale, v => Transform.LocalScale = new Vector3(v.AsFloat, v.AsFloat, 0f), true);
        binder.BindModelToController(_pointValue.IsRightAnswer, onRightAnswer, true);
        binder.BindModelToController(_pointValue.IsSelected, onSelected, false);
        binder.BindModelToController(_pointValue.IsDrawingLinked, _ => SetColorAuto(), false);
    }

    public void Unbind()
    {
        binder.ClearBinding();
        pointValue = null;
    }

    public void SetEnableText(bool _isEnabled) => text.SceneObject.SetActive(_isEnabled);

    public void SetWhiteGlow()
    {
        setBackColor(rightAnswerColor);
        glowSprite.Enabled = true;
    }

    /// <summary>Colours the view by the point's state; the first refresh that finds it right pops it.</summary>
    public void SetColorAuto()
    {
        var point = pointValue!;
        glowSprite.Enabled = true;
        setBackColor(Color.White);
        completeSprite.Enabled = false;
        if (point.IsRightAnswer.AsBool)
        {
            if (glowColor != rightAnswerColor)
            {
                playScaleUpDownTween();
                setGlowColor(rightAnswerColor);
                completeSprite.Enabled = true;
            }
            return;
        }
        if (point.IsDrawingLinked.AsBool || !point.IsSelected.AsBool)
        {
            setGlowColor(normalColor);
            setTextColor(textNormalColor);
        }
        else
        {
            setGlowColor(selectedColor);
            setTextColor(textSelectedColor);
        }
    }

    /// <summary>Back, glow, text and mark fade from full to none; the caller adds it to its own group.</summary>
    public TweenModel PlayFadeOutTween(float _time) =>
        ZelTween.Value(1f, 0f, _time).SubscribeUpdate(v => setAlpha(v.X));

    public TweenModel PlayMoveWorldTween(Vector2 _graphPosition)
    {
        var p = Transform.Position;
        return ZelTween.MoveWorldWithSpeed(SceneObject, p, new Vector3(_graphPosition, 0f), 300f);
    }

    // ------------------------------------------------------------------ private

    private void onRightAnswer(IVariableReadOnly isRight)
    {
        SetEnableText(!isRight.AsBool);
        SetColorAuto();
    }

    private void onSelected(IVariableReadOnly isSelected)
    {
        if (isSelected.AsBool) SetColorAuto();
        else pointValue!.IsRightAnswer.NotifyChanged();
    }

    private void setNumberAndSize(int fullNumber)
    {
        setNumber(fullNumber);
        size = formatValue.SizeOf(fullNumber);
        rectTransform.SizeDelta = new Vector2(size, size);
        var back = new Vector2(formatValue.DiscSizeOf(fullNumber), formatValue.DiscSizeOf(fullNumber));
        backSprite.Size = back;
        glowSprite.Size = back * 4f;
        fitText(back.X);
    }

    // The number fills its disc: a fixed text size left the digits small in every disc, and the
    // disc cannot grow without crowding the neighbours of dense arts.
    private void fitText(float back)
    {
        float font = back * TEXT_TO_BACK;
        float width = text.Measure(font).X;
        float room = back * TEXT_WIDTH_TO_BACK;
        text.FontSize = width > room ? font * room / width : font;
    }

    private void setNumber(int number)
    {
        text.Text = number.ToString(CultureInfo.InvariantCulture);
        if (text.Text == "0" && text.SceneObject.ActiveSelf)
        {
            setBackColor(GamePalette.Alarm);
            setTextColor(Color.White);
            playScaleUpDownTween();
        }
        else
        {
            setBackColor(Color.White);
            playTwinkleTween(1.2f);
        }
    }

    private TweenModel playTwinkleTween(float _size)
    {
        var glow = glowSprite.SceneObject;
        var to = new Vector3(_size, _size, 0f);
        var sequence = ZelTween.Sequance();
        ZelTween.Scale(glow, to, 0.15f).AddTo(sequence);
        ZelTween.Scale(glow, to, new Vector3(1f, 1f, 0f), 0.3f).SetEase(EaseType.OutBack).AddTo(sequence);
        return sequence.Play(true);
    }

    private void playScaleUpDownTween()
    {
        var back = backSprite.SceneObject;
        var big = new Vector3(1.5f, 1.5f, 0f);
        var sequence = ZelTween.Sequance();
        ZelTween.Scale(back, big, 0.15f).AddTo(sequence);
        ZelTween.Scale(back, big, new Vector3(1f, 1f, 0f), 0.3f).SetEase(EaseType.OutBack).AddTo(sequence);
        sequence.Play(true);

        playTwinkleTween(2f);

        var mark = completeSprite.SceneObject;
        mark.Transform.LocalScale = Vector3.Zero;
        var spawn = ZelTween.Spawn();
        ZelTween.Scale(mark, Vector3.Zero, new Vector3(0.5f, 0.5f, 0f), 0.45f).SetEase(EaseType.OutBack).AddTo(spawn);
        ZelTween.RotateZ(mark, 0f, 360f, 0.5f).AddTo(spawn);
        spawn.Play(true);
    }

    private void setAlpha(float value)
    {
        alpha = value;
        float shown = value * edgeFade;
        backSprite.Color = backSprite.Color.WithAlpha(shown);
        glowSprite.Color = glowColor.WithAlpha(glowColor.A * shown);
        text.Color = text.Color.WithAlpha(shown);
        completeSprite.Color = completeSprite.Color.WithAlpha(shown);
    }

    private void setBackColor(Color c) => backSprite.Color = c.WithAlpha(c.A * alpha * edgeFade);

    private void setTextColor(Color c) => text.Color = c.WithAlpha(c.A * alpha * edgeFade);

    private void setGlowColor(Color c)
    {
        glowColor = c;
        glowSprite.Color = c.WithAlpha(c.A * alpha * edgeFade);
    }
}
