/*
 * Swells its own object while a separate button is pressed, and locks that button's touches for a
 * time after a click. Pointer events set the scale directly; Awake ties the lock to the button's
 * click and NewRole events, so the target must be assigned before it runs.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.Tween;

namespace ZelUtil.UI;

/// <summary>The in-house button's swell and touch lock, for a plain toolkit button next to it.</summary>
public class ButtonReactionController : Component, IPointerDownHandler, IPointerExitHandler, IPointerUpHandler
{
    public PressButton? targetButton;
    public float onClickScaleUpRate = 1.05f;
    public float disableTouchTimeAfterTouch = 0.5f;
    [NonCopied] private readonly TouchLock touchLock = new();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (Reacts) Transform.LocalScale = new Vector3(onClickScaleUpRate, onClickScaleUpRate, 1f);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (Reacts) Transform.LocalScale = Vector3.One;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (Reacts) Transform.LocalScale = Vector3.One;
    }

    protected override void Awake()
    {
        // The time is tested only here: at zero or less no listener is added, and raising it later
        // brings no lock.
        if (targetButton != null && disableTouchTimeAfterTouch > 0f) targetButton.OnClick.AddListener(lockTouch);
        if (targetButton != null) targetButton.NewRole += touchLock.Release;
    }

    protected override void OnDestroy()
    {
        try { ZelTween.Cancel(SceneObject); }
        catch (Exception) { /* the pool may already be gone with the scene */ }
        // The button can outlive this component, so its event must drop the reference to the lock.
        if (targetButton != null) targetButton.NewRole -= touchLock.Release;
    }

    private bool Reacts => targetButton != null && targetButton.IsInteractable() && onClickScaleUpRate != 1f;

    /// <summary>
    /// Reached only through the listener Awake adds after its null check, hence the "!".
    /// </summary>
    private void lockTouch() => touchLock.Take(targetButton!, SceneObject, disableTouchTimeAfterTouch);
}
