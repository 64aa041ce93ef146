using Engine;
using Engine.UI;
using Facetra.Shared.Data;
using ZelDB.Variable;
using ZelUtil.Tween;

namespace Facetra.UI;

/// <summary>
/// The star-point balance in the list screens' header. It follows the balance also while
/// closed, so it opens showing the current value, and blinks red when a price is not met.
/// </summary>
public class GoodsView : Component
{
    public Image[] starPointBackground = Array.Empty<Image>();
    public Text[] starPointText = Array.Empty<Text>();

    [NonCopied] private bool isOpen;
    [NonCopied] private IVariableReadOnly? balance;
    [NonCopied] private Action<IVariableReadOnly>? onBalance;
    [NonCopied] private Action<TweenModel, int>? onBlink;

    public void Bind()
    {
        Unbind();
        balance = GameService.Goods[GoodsType.StarPoint];
        onBalance ??= showBalance;
        balance.Subscribe(onBalance, true);
    }

    public void Unbind()
    {
        if (balance != null && onBalance != null) balance.Unsubscribe(onBalance);
        balance = null;
    }

    public void Open()
    {
        isOpen = true;
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        isOpen = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Red at once, then five switches 0.15 s apart, ending without red.</summary>
    public void ShakeAndRedStarPointView()
    {
        setRed(1f);
        onBlink ??= (_, n) => setRed(n % 2 == 1 ? 0f : 1f);
        ZelTween.Interval(0.15f, 5).SubscribeRepeat(onBlink);
    }

    protected override void Awake()
    {
        if (!isOpen) SceneObject.SetActive(false);
    }

    private void showBalance(IVariableReadOnly value)
    {
        var text = value.AsString;
        foreach (var t in starPointText) t.Value = text;
    }

    private void setRed(float red)
    {
        foreach (var image in starPointBackground)
        {
            var c = image.Color;
            image.Color = new Color(red, c.G, c.B, c.A);
        }
    }
}
