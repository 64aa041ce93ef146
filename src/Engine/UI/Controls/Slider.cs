/*
 * Turns a pointer position into a value, and the value into anchors for the fill and handle rects.
 * A press or drag goes to updateDrag, which finds the fraction along the track and hands it
 * through NormalizedValue and Value to set. There the limits and rounding apply, and only a
 * changed value is stored, shown and raised. Changing a limit or the rounding sends the current
 * value through set again without raising the event.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider.
/// The fill rect stretches from the start to the value, the handle rect sits at the value
/// (both by their anchors, inside their parents). Drags start at once: a slider inside a
/// scroll view keeps its drags.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private RectTransform? fillRect, handleRect;
    [NonCopied] private UiEvent<float> onValueChanged = new();
    [NonCopied] private UiEvent<float> onReleased = new();

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; updateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; updateVisuals(); } }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>
    /// The visuals are updated separately because set returns early when the value stays: with a
    /// value of 5, raising the maximum from 10 to 20 still moves the handle from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; set(this.value, false); updateVisuals(); } }
    public float MaxValue { get => maxValue; set { maxValue = value; set(this.value, false); updateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; set(this.value, false); updateVisuals(); } }
    public UiEvent<float> OnValueChanged => onValueChanged;
    /// <summary>The press that moved the value has ended (also a press without a change), with the value it left.</summary>
    public UiEvent<float> OnReleased => onReleased;

    public float Value { get => value; set => set(value, true); }

    public float NormalizedValue
    {
        // Equal limits leave nothing to divide by and give 0. Swapped limits work: 8 between a
        // minimum of 10 and a maximum of 0 gives -2 / -10 = 0.2.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => set(v, false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) updateDrag(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        // Read before the base call clears it. A release without a press here, or after disabling
        // ended the press, raises nothing.
        bool pressed = IsPointerDown;
        base.OnPointerUp(e);
        if (pressed) onReleased.Invoke(value);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) updateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    protected override void Awake()
    {
        base.Awake();
        updateVisuals();
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        onValueChanged = ((Slider)source).onValueChanged.CloneFor(map);
        onReleased = ((Slider)source).onReleased.CloneFor(map);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void set(float v, bool notify)
    {
        // The limits are put in order first, as Math.Clamp throws when its minimum is above its
        // maximum.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        // Keeps a drag that stays on the same value from raising the event again and again.
        if (v == value) return;
        value = v;
        updateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void updateDrag(PointerEventData e)
    {
        // The anchors are fractions of the parent rect, so measuring in the handle's parent puts
        // the handle under the pointer. The fill's parent and the slider's own rect are the
        // fallbacks.
        var area = handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? SceneObject.RectTransform;
        if (area == null) return;
        var local = area.InverseTransformPoint(e.WorldPosition);
        var r = area.Rect;
        // A local X of -20 in a rect that starts at -100 and is 200 wide gives 80 / 200 = 0.4, or
        // 0.6 when reversed. The lower bound on the size avoids dividing by zero.
        float t = Axis == 0 ? (local.X - r.X) / MathF.Max(1e-6f, r.Width) : (local.Y - r.Y) / MathF.Max(1e-6f, r.Height);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void updateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (fillRect != null && !fillRect.SceneObject.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // A reversed fill grows from the far end: at 0.3 it spans 0.7 to 1.
            if (Reversed) set(ref min, axis, 1f - n); else set(ref max, axis, n);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null && !handleRect.SceneObject.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Both anchors get the same place along the axis, so the handle sits at a point there
            // while its anchors span the parent across it.
            float p = Reversed ? 1f - n : n;
            set(ref min, axis, p);
            set(ref max, axis, p);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
}
