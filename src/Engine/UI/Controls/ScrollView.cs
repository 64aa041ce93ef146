/*
 * Moves a content rect through its anchored position in answer to pointer events, the wheel,
 * inertia and code. Entry points measure the content and the view in the view's local space with
 * updateBounds, work out a target, correct it with calculateOffset and write it. Pointer handlers
 * move the content at once, while LateUpdate runs the glide and the spring and samples the
 * velocity of a drag. Since calculateOffset reads the stored bounds, updateBounds must run before
 * it. A change is found by comparing with the state stored at the last check, so a still view
 * raises nothing.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scrolls a content rect inside a viewport (a RectMask on the viewport clips it) by drags,
/// inertia and the mouse wheel. The content must be a child of the viewport. Elastic content
/// can be pulled past its edges and springs back; clamped content stops at them. The
/// normalized position runs 0 to 1 per axis (vertical 1 = top, horizontal 0 = left).
/// <see cref="OnValueChanged"/> is raised whenever the content moves or resizes: drags,
/// inertia, the elastic return, the wheel and programmatic sets.
/// </summary>
[ExecutionOrder(-50)]
public class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content;
    private RectTransform? viewport;
    private Vector2 velocity;
    /// <summary>
    /// A wheel step sets scrolling, and the end of LateUpdate clears it; in between it softens the
    /// elastic return.
    /// </summary>
    private bool dragging, scrolling;
    /// <summary>
    /// Both are taken when a drag begins. OnDrag works from this pair and not from the last event,
    /// so rounding and edge corrections do not add up.
    /// </summary>
    private Vector2 pointerStartLocal, contentStartPosition;
    /// <summary>
    /// In the view's local space, and current only right after updateBounds. The content bounds are
    /// padded to at least the view's size.
    /// </summary>
    private Rect viewBounds, contentBounds;
    private Rect prevViewBounds, prevContentBounds;
    private Vector2 prevPosition, velocityPrevPosition;
    /// <summary>
    /// False means there is nothing to compare with: the next check stores the state without
    /// raising the event. Swapping the content or viewport, or cloning, resets it.
    /// </summary>
    private bool hasPrev;
    [NonCopied] private UiEvent<Vector2> onValueChanged = new();

    public RectTransform? Content { get => content; set { content = value; hasPrev = false; } }
    /// <summary>The visible window; this object's rect when not set.</summary>
    public RectTransform? Viewport { get => viewport; set { viewport = value; hasPrev = false; } }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Time in seconds the elastic return takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;
    /// <summary>
    /// In units per second. With Inertia on and no drag running, setting it starts a glide at the
    /// next LateUpdate.
    /// </summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;
    public UiEvent<Vector2> OnValueChanged => onValueChanged;

    public RectTransform ViewRect => viewport ?? RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are set one after the other, so a change on both raises OnValueChanged twice.
        set { setNormalizedPosition(value.X, 0); setNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get => getNormalizedPosition(0);
        set => setNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => getNormalizedPosition(1);
        set => setNormalizedPosition(value, 1);
    }

    /// <summary>Stops the glide of inertia (not an elastic return).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null) return;
        updateBounds();
        pointerStartLocal = ViewRect.InverseTransformPoint(e.WorldPosition);
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || !IsActiveAndEnabled || content == null) return;
        var local = ViewRect.InverseTransformPoint(e.WorldPosition);
        updateBounds();
        var position = contentStartPosition + (local - pointerStartLocal);
        // The bounds were measured at the content's current position, so the offset is asked for
        // the step from there and not from the start of the drag.
        var offset = calculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset points back to the limit and was just added, so the content stands at its
            // edge here; subtracting the damped part lets it stick out again by less than the
            // pointer pulled.
            if (offset.X != 0) position.X -= rubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= rubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null || e.ScrollDelta == 0) return;
        updateBounds();
        // Away from the user shows what lies above (or to the left).
        float d = e.ScrollDelta * ScrollSensitivity;
        // Vertical wins when both axes are on. One notch of +1 at a sensitivity of 120 moves the
        // content down by 120.
        var delta = Vertical ? new Vector2(0, -d) : new Vector2(d, 0);
        var position = content.AnchoredPosition + delta;
        // Elastic content may pass its edge here; LateUpdate then springs it back.
        if (MovementType == MovementType.Clamped) position += calculateOffset(position - content.AnchoredPosition);
        scrolling = true;
        SetContentAnchoredPosition(position);
    }

    // ---- frame ----

    protected override void LateUpdate()
    {
        if (content == null || content.SceneObject.IsDestroyed) return;
        updateBounds();
        float dt = SceneObject.Host.Time.UnscaledDeltaTime;
        // With no step added, this is how far the content lies outside its limits right now; zero
        // means it is inside.
        var offset = calculateOffset(Vector2.Zero);
        bool gliding = !dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero);
        if (gliding)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = get(offset, axis);
                float v = get(velocity, axis);
                float p = get(position, axis);
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // In a frame with a wheel step the spring is three times slower, 0.3 instead
                    // of 0.1 seconds by default, so that it does not fight the wheel.
                    float smooth = Elasticity * (scrolling ? 3f : 1f);
                    // The spring only creeps toward its target, so the last hundredth of a unit is
                    // jumped to let the content come to rest.
                    if (MathF.Abs(off) < 0.01f) { p += off; v = 0; }
                    else
                    {
                        p = smoothDamp(p, p + off, ref v, smooth, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to the frame time makes the decay independent of the frame
                    // rate: at 0.135, a velocity of 1000 is about 367 after half a second and 135
                    // after a full one.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                set(ref position, axis, p);
                set(ref velocity, axis, v);
            }
            if (MovementType == MovementType.Clamped) position += calculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            // Measured against the position at the end of the last LateUpdate, so it covers all
            // drag events of the frame.
            var newVelocity = (content.AnchoredPosition - velocityPrevPosition) / dt;
            // Blending evens out jumpy pointer steps: a 60 Hz frame takes a sixth of the new
            // velocity, one of 0.1 seconds or longer takes it whole. Holding still before the
            // release thus lets the velocity fade.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        // Stored in frames without a drag too, or the first drag frame would measure from an old
        // position.
        velocityPrevPosition = content.AnchoredPosition;
        // A still frame has not moved the content since the bounds were measured above.
        if (gliding) raiseIfChanged();
        else raiseIfBoundsChanged();
        scrolling = false;
    }

    protected override void OnDisable()
    {
        // OnDrag does nothing without this flag, so a drag cut off here stays ended after enabling
        // again until a new one begins.
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        onValueChanged = ((ScrollView)source).onValueChanged.CloneFor(map);
        hasPrev = false;
    }

    // ---- geometry ----

    /// <summary>Moves the content (only along enabled axes) and raises the change at once.</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var cur = content.AnchoredPosition;
        // An axis that is off keeps its current position whatever the caller asks for.
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur) content.AnchoredPosition = position;
        raiseIfChanged();
    }

    // Measures the bounds afresh, so callers that just moved the content need not.
    private void raiseIfChanged()
    {
        if (content == null) return;
        updateBounds();
        raiseIfBoundsChanged();
    }

    private void raiseIfBoundsChanged()
    {
        if (content == null) return;
        var pos = content.AnchoredPosition;
        // The bounds are compared too, so content that grows without moving still raises the
        // event.
        if (hasPrev && pos == prevPosition && viewBounds == prevViewBounds && contentBounds == prevContentBounds) return;
        bool first = !hasPrev;
        hasPrev = true;
        // Stored before the event is raised, so a listener that moves the content is compared with
        // this state and not with the one before it.
        prevPosition = pos;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
        if (!first) onValueChanged.Invoke(NormalizedPosition);
    }

    private float getNormalizedPosition(int axis)
    {
        updateBounds();
        float cs = size(contentBounds, axis), vs = size(viewBounds, axis);
        float cmin = min(contentBounds, axis), vmin = min(viewBounds, axis);
        // Content that fits has no range to divide by, and padding makes both sizes equal, so the
        // answer is just one end or the other.
        if (cs <= vs + 0.0001f) return vmin > cmin + 0.0001f ? 1 : 0;
        // For content 1000 high in a view from 0 to 400, a lower edge at -600 gives 600 / 600 = 1,
        // the top, and one at 0 gives 0, the bottom.
        return (vmin - cmin) / (cs - vs);
    }

    private void setNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        updateBounds();
        float hidden = size(contentBounds, axis) - size(viewBounds, axis);
        // The inverse of getNormalizedPosition. The value is not clamped, so one outside 0 to 1
        // places the content past its edge.
        float newMin = min(viewBounds, axis) - value * hidden;
        float delta = newMin - min(contentBounds, axis);
        // So small a step counts as already there: nothing moves and the velocity is kept.
        if (MathF.Abs(delta) <= 0.01f) return;
        // Only the velocity of this axis is dropped, so that a glide does not carry the content
        // away from the place just set.
        var p = content.AnchoredPosition;
        set(ref p, axis, get(p, axis) + delta);
        set(ref velocity, axis, 0);
        // Programmatic sets move along the axis even when dragging along it is off.
        content.AnchoredPosition = p;
        raiseIfChanged();
    }

    private void updateBounds()
    {
        viewBounds = ViewRect.Rect;
        if (content == null) { contentBounds = default; return; }
        contentBounds = contentBoundsInView();
        // Content smaller than the view counts as view-sized, kept at its pivot side.
        var size = contentBounds.Size;
        var center = contentBounds.Center;
        var excess = viewBounds.Size - size;
        if (excess.X > 0) { center.X -= excess.X * (content.Pivot.X - 0.5f); size.X = viewBounds.Width; }
        // Content 100 high with pivot y 1 at the top of a 400 high view spans 300 to 400. The
        // excess of 300 moves its center from 350 to 200, so it spans 0 to 400 and needs no
        // offset.
        if (excess.Y > 0) { center.Y -= excess.Y * (content.Pivot.Y - 0.5f); size.Y = viewBounds.Height; }
        contentBounds = new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    private Rect contentBoundsInView()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        content!.GetWorldCorners(corners);
        var view = ViewRect;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        // Taking the extremes of all four corners gives an upright box even when the content is
        // rotated or scaled against the view.
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(new Vector2(corners[i].X, corners[i].Y));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content must move to be back inside its limits after moving by delta.</summary>
    private Vector2 calculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted || content == null) return offset;
        var min = contentBounds.Min;
        var max = contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            // Padded content is never smaller than the view, so at most one edge per axis can lie
            // inside it and a single correction is enough.
            if (min.X > viewBounds.X) offset.X = viewBounds.X - min.X;
            else if (max.X < viewBounds.XMax) offset.X = viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            if (max.Y < viewBounds.YMax) offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.Y) offset.Y = viewBounds.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Damps a pull past the edge; the result grows with the pull but stays below the view size.
    /// Pulling 100 past the edge of a 400 high view gives (1 - 1 / 1.1375) * 400, about 48.
    /// </summary>
    private static float rubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1e-3f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring toward the target.
    private static float smoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps an Elasticity of zero from dividing by zero; the return is then almost instant.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power of -x, and stays between 0 and 1 however long the frame was.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step went past the target: from 0 toward 10, an output of 10.5 ends at 10
        // with no velocity, while 9 is kept.
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>
    /// In these helpers axis 0 is X and width, and any other value is Y and height.
    /// </summary>
    private static float get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    private static float size(Rect r, int axis) => axis == 0 ? r.Width : r.Height;
    private static float min(Rect r, int axis) => axis == 0 ? r.X : r.Y;
}
