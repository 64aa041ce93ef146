using Engine;
using Engine.UI;
using ZelUtil.Tween;

namespace ZelUtil.Ads;

/// <summary>A house interstitial: full-screen, with a countdown before its close button shows.</summary>
public class LocalInterstitialController : Component
{
    public Text? timeCountText;
    public PressButton? closeButton;
    public Action? OnClose;
    /// <summary>Seconds of the countdown.</summary>
    public int time;

    /// <summary>Hides the close button, shows the countdown and keeps its length.</summary>
    public void Load(int _time)
    {
        closeButton?.SceneObject.SetActive(false);
        timeCountText?.SceneObject.SetActive(true);
        time = _time;
    }

    /// <summary>Shows itself and counts down once a second; the close button comes after the last second.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        setCount(time);
        ZelTween.Interval(1f, time)
            .SetTargetObject(SceneObject)
            .SubscribeRepeat((_, count) => setCount(time - count + 1))
            .SubscribeComplete(() =>
            {
                closeButton?.SceneObject.SetActive(true);
                timeCountText?.SceneObject.SetActive(false);
            });
    }

    public void Close()
    {
        ZelTween.Cancel(SceneObject);
        OnClose?.Invoke();
        SceneObject.Destroy();
    }

    private void setCount(int _value)
    {
        if (timeCountText != null) timeCountText.Value = _value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
