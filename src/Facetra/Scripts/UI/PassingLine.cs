using Engine;
using Engine.UI;
using ZelUtil.Tween;

namespace Facetra.UI;

/// <summary>A short line of text that goes by itself; a new one restarts its time.</summary>
public static class PassingLine
{
    /// <summary>Shows the message for the given seconds, with its bar (when it has one) shown while it stands.</summary>
    public static void Show(Text? text, string message, float seconds, SceneObject? bar = null)
    {
        if (text == null) return;
        text.Value = message;
        bar?.SetActive(true);
        var owner = text.SceneObject;
        ZelTween.Cancel(owner);
        ZelTween.Delay(seconds).SetTargetObject(owner).SubscribeComplete(() =>
        {
            text.Value = "";
            bar?.SetActive(false);
        });
    }
}
