using System.Numerics;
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

    /// <summary>Builds the closed view: a rounded plate with a star and the balance.</summary>
    public static GoodsView Create(SceneObject parent) =>
        new Template("GoodsView", () => build(parent)).Create().GetComponent<GoodsView>()!;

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

    private static SceneObject build(SceneObject parent)
    {
        var plate = UiBuilder.Image(parent, "GoodsView", new Color(0.2f, 0.23f, 0.34f), Sprite.Rounded(300, 100, 50));
        UiBuilder.AnchorAt(plate.RectTransform, new Vector2(1, 1), new Vector2(-190, -85), new Vector2(300, 100));
        var star = UiBuilder.Image(plate.SceneObject, "Star", new Color(1f, 0.84f, 0.3f), Sprite.Star(70));
        star.RaycastTarget = false;
        UiBuilder.AnchorAt(star.RectTransform, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(70, 70));
        var shadow = UiBuilder.Text(plate.SceneObject, "Shadow", "0", 54, new Color(0, 0, 0, 0.4f), TextAlign.Right);
        UiBuilder.Inset(shadow.RectTransform, 110, 3, 27, -3);
        var text = UiBuilder.Text(plate.SceneObject, "Balance", "0", 54, Color.White, TextAlign.Right);
        UiBuilder.Inset(text.RectTransform, 105, 0, 30, 0);
        var view = plate.SceneObject.AddComponent<GoodsView>();
        view.starPointBackground = new[] { plate };
        view.starPointText = new[] { shadow, text };
        return plate.SceneObject;
    }
}
