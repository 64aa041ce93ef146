using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.Tween;

namespace ZelUtil.UI;

/// <summary>
/// Makes a UI button swell while pressed, bounce back after a click, ignore touches for a moment
/// after a click, and announce every click with its name on <see cref="OnClicked"/>.
/// </summary>
public class ZelButton : Component, IPointerDownHandler, IPointerExitHandler
{
    /// <summary>Raised after every click of any such button in this run, with the button's name.</summary>
    public static event Action<string>? OnClicked
    {
        add => listeners.Value.Heard += value;
        remove => listeners.Value.Heard -= value;
    }

    public string buttonName = "";
    public PressButton? button;
    /// <summary>Scale while pressed and at the start of the bounce; 1 switches scaling off.</summary>
    public float onClickScaleUpRate = 1.1f;
    public float onClickScaleDownTime = 0.1f;
    /// <summary>Seconds the button ignores touches after a click; 0 or less switches the lock off.</summary>
    public float disableTouchTimeAfterTouch = 0.5f;
    [NonCopied] private readonly TweenTracker scaleTracker = new();
    [NonCopied] private readonly TouchLock touchLock = new();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (button == null || !button.IsInteractable() || onClickScaleUpRate == 1f) return;
        Transform.LocalScale = new Vector3(onClickScaleUpRate, onClickScaleUpRate, 1f);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (button == null || !button.IsInteractable() || onClickScaleUpRate == 1f) return;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Awake()
    {
        button ??= SceneObject.GetComponent<PressButton>();
        if (button == null) return;
        button.OnClick.AddListener(bounce);
        button.OnClick.AddListener(lockTouch);
        button.OnClick.AddListener(announce);
        button.NewRole += touchLock.Release;
    }

    protected override void OnDestroy()
    {
        scaleTracker.Cancel();
        ZelTween.Cancel(SceneObject);
        if (button != null) button.NewRole -= touchLock.Release;
    }

    private void bounce()
    {
        if (onClickScaleUpRate == 1f) return;
        scaleTracker.Cancel();
        Transform.LocalScale = new Vector3(onClickScaleUpRate, onClickScaleUpRate, 1f);
        ZelTween.Scale(SceneObject, Vector3.One, onClickScaleDownTime).SetTracker(scaleTracker);
    }

    private void lockTouch()
    {
        if (button != null) touchLock.Take(button, SceneObject, disableTouchTimeAfterTouch);
    }

    private void announce()
    {
        listeners.Value.Heard?.Invoke(buttonName.Length > 0 ? buttonName : SceneObject.Name);
    }

    // Kept by the run, so tests beside each other hear only their own clicks.
    private static readonly RunState<ClickListeners> listeners = new(static () => new ClickListeners());

    private sealed class ClickListeners
    {
        public Action<string>? Heard;
    }
}
