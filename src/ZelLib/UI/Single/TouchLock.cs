using Engine;
using Engine.UI;
using ZelUtil.Tween;

namespace ZelUtil.UI;

/// <summary>
/// A button's touch lock: after a click it ignores touches for a moment, so a double tap acts once.
/// A button that takes a new message or role (<see cref="PressButton.TakeNewRole"/>) is let go at
/// once: the lock belongs to the click before, and the next click is meant for the new role.
/// </summary>
public sealed class TouchLock
{
    private readonly TweenTracker delay = new();
    private PressButton? locked;

    /// <summary>Locks the button for the seconds, unless it took a new role during the click that locks it.</summary>
    public void Take(PressButton button, SceneObject owner, float seconds)
    {
        if (seconds <= 0f || button.TookNewRoleSinceClick) return;
        delay.Cancel();
        locked = button;
        button.Interactable = false;
        ZelTween.Delay(seconds).SetTargetObject(owner).SetTracker(delay).SubscribeComplete(release);
    }

    /// <summary>Lets the button go now, when this lock holds it.</summary>
    public void Release()
    {
        delay.Cancel();
        release();
    }

    private void release()
    {
        var b = locked;
        locked = null;
        if (b != null) b.Interactable = true;
    }
}
