using Engine;
using Engine.UI;
using ZelDB.Variable;

namespace ZelUtil.UI;

/// <summary>A check button whose image shows one sprite when on and another when off; a tap toggles it.</summary>
public class CheckButtonWithChangeSprite : Component, ICheckButton
{
    public Engine.UI.Button? targetButton;
    public Image? targetImage;
    public Sprite? onSprite, offSprite;

    public virtual BoolVariable IsSelect { get; set; } = new(false);
    public virtual bool IgnoreUnselectTouch { get; set; }

    protected override void Awake()
    {
        IsSelect.Subscribe(updateView, true);
        targetButton?.OnClick.AddListener(toggle);
    }

    private void toggle()
    {
        if (IgnoreUnselectTouch && IsSelect.AsBool) return;
        IsSelect.AsBool = !IsSelect.AsBool;
    }

    private void updateView(IVariableReadOnly v)
    {
        if (targetImage != null) targetImage.Sprite = v.AsBool ? onSprite : offSprite;
    }
}
