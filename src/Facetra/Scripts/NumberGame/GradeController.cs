using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using ZelDB.Variable;
using ZelUtil.MVCSystem;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// A grade of one to three stars with the perfect wings and, on the stage, the grade-rate bar.
/// Bound to a stage's play state it animates each change: lost stars blink, the bar slides with a
/// colour flash and the wings follow the perfect flag. A list cell, without a bar, only calls
/// <see cref="SetGrade"/>.
/// </summary>
public class GradeController : Component
{
    public const float BlinkInterval = 0.2f;
    public const int BlinkCount = 6;
    public const float FlashStep = 0.1f;
    public const float SlideTime = 0.3f;

    public Image[] stars = Array.Empty<Image>();
    /// <summary>The grade-rate bar; none in the list cells.</summary>
    public Slider? graph;
    /// <summary>The bar's fill, whose colour flashes.</summary>
    public Image? graphBar;
    /// <summary>The mark on the bar where the third star is lost.</summary>
    public Image? grade3Bar;
    public Color colorOn;
    public Color colorOff;
    /// <summary>Wing i takes the place of star i while the grade is perfect.</summary>
    public SceneObject[] wings = Array.Empty<SceneObject>();
    public NumberPlayEntity? numberPlayEntity;

    // Per copy: list cells are copies of one template.
    [NonCopied] private readonly TweenTracker tracker = new();
    [NonCopied] private readonly ModelBinder binder = new();

    private static readonly Vector4 white = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 red = new(1f, 0f, 0f, 1f);
    private static readonly Vector4 yellow = new(1f, 1f, 0f, 1f);

    /// <summary>Follows a stage's play state; the stage binds it once the difficulty is set.</summary>
    public void Bind(NumberPlayEntity playEntity)
    {
        binder.BindModelToController(playEntity.Grade, onChangedGrade, false);
        SetGrade(playEntity.Grade.AsInt, playEntity.IsPerfact.AsBool);
        if (graph == null) return;
        binder.BindModelToController(playEntity.GradeRate, onChangedGradeRate, false);
        binder.BindModelToController(playEntity.IsPerfact, v => setWing(v.AsBool), true);
        graph.Value = playEntity.GradeRate.AsFloat;
        placeGrade3Marker(playEntity);
    }

    /// <summary>Stops following; a running blink still plays to its end.</summary>
    public void Unbind()
    {
        binder.ClearBinding();
        tracker.Cancel();
    }

    /// <summary>Shows a grade and the perfect flag at once.</summary>
    public void SetGrade(int grade, bool isPerfact)
    {
        for (int i = 0; i < stars.Length; i++) stars[i].Color = i < grade ? colorOn : colorOff;
        setWing(isPerfact);
        showGraphFor(grade);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setGraph(float gradeRate)
    {
        if (graph != null) graph.Value = gradeRate;
    }

    /// <summary>Whether the bar's animation is still running.</summary>
    public bool IsGraphAnimating => !tracker.IsComplete;

    private void setWing(bool isPerfact)
    {
        for (int i = 0; i < wings.Length; i++)
        {
            wings[i].SetActive(isPerfact);
            if (i < stars.Length) stars[i].SceneObject.SetActive(!isPerfact);
        }
    }

    private void onChangedGrade(IVariableReadOnly value)
    {
        int grade = value.AsInt;
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            var target = i < grade ? colorOn : colorOff;
            if (star.Color == target) continue;
            if (grade >= 3)
            {
                star.Color = target;
                continue;
            }
            // Three blinks, ending in the lost colour.
            ZelTween.Interval(BlinkInterval, BlinkCount).SubscribeRepeat((_, n) => star.Color = n % 2 == 1 ? colorOn : colorOff);
        }
        showGraphFor(grade);
    }

    private void onChangedGradeRate(IVariableReadOnly value)
    {
        float rate = value.AsFloat;
        tracker.Cancel();
        if (graph == null) return;
        if (rate >= 1f)
        {
            graph.Value = 1f;
            setBarColor(white);
            return;
        }
        var slider = graph;
        var flash = ZelTween.Sequance();
        ZelTween.Value(white, red, FlashStep).SubscribeUpdate(setBarColor).AddTo(flash);
        ZelTween.Delay(FlashStep).AddTo(flash);
        ZelTween.Value(yellow, white, FlashStep).SubscribeUpdate(setBarColor).AddTo(flash);
        var group = ZelTween.Spawn();
        flash.AddTo(group);
        ZelTween.Value(slider.Value, rate, SlideTime).SubscribeUpdate(v => slider.Value = v.X).AddTo(group);
        group.SetTracker(tracker).Play();
    }

    private void setBarColor(Vector4 c)
    {
        if (graphBar != null) graphBar.Color = new Color(c.X, c.Y, c.Z, graphBar.Color.A);
    }

    private void showGraphFor(int grade)
    {
        if (graph != null) graph.SceneObject.SetActive(grade != 1);
    }

    // Where the grade rate reaches the third star's limit, measured from the bar's centre.
    private void placeGrade3Marker(NumberPlayEntity playEntity)
    {
        if (graph == null || grade3Bar == null) return;
        float w = graph.RectTransform.Width;
        float m = MathF.Min(playEntity.GetEraseCountForGrade(3) / (float)playEntity.GetEraseCountForGrade(2), 1f);
        var p = grade3Bar.Transform.LocalPosition;
        grade3Bar.Transform.LocalPosition = new Vector3(-w / 2 + (1f - m) * w, p.Y, p.Z);
    }
}
