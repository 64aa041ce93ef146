using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.Tween;

namespace ZelUtil.UI;

/// <summary>
/// The toolkit's button that swells while pressed (back at once when released or left) and
/// ignores touches for a moment after each click, unless it takes a new role meanwhile. Skins colour it through <see cref="SetUIColor"/>.
/// </summary>
public class Button : PressButton
{
    /// <summary>Keeps the designer's colour against skins.</summary>
    public bool UseCustomColor;
    public float onClickScaleUpRate = 1.05f;
    public float disableTouchTimeAfterTouch = 0.5f;
    [NonCopied] private readonly TouchLock touchLock = new();

    /// <summary>Only the point colour is taken, and only without a custom colour: it tints the button's image.</summary>
    public virtual void SetUIColor(UIColorType _type, Color _color)
    {
        if (_type != UIColorType.Point || UseCustomColor) return;
        if ((TargetGraphic ?? SceneObject.GetComponent<Graphic>()) is { } g) g.Color = _color;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && onClickScaleUpRate != 1f) Transform.LocalScale = new Vector3(onClickScaleUpRate, onClickScaleUpRate, 1f);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (IsInteractable() && onClickScaleUpRate != 1f) Transform.LocalScale = Vector3.One;
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        if (IsInteractable() && onClickScaleUpRate != 1f) Transform.LocalScale = Vector3.One;
    }

    protected override void Awake()
    {
        base.Awake();
        if (disableTouchTimeAfterTouch > 0f) OnClick.AddListener(lockTouch);
        NewRole += touchLock.Release;
    }

    protected override void OnDestroy()
    {
        try { ZelTween.Cancel(SceneObject); }
        catch (Exception) { /* the pool may already be gone with the scene */ }
        NewRole -= touchLock.Release;
        base.OnDestroy();
    }

    private void lockTouch() => touchLock.Take(this, SceneObject, disableTouchTimeAfterTouch);
}
