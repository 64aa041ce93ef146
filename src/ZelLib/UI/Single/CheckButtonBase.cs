using Engine;
using ZelDB.Variable;

namespace ZelUtil.UI;

/// <summary>What the two check buttons share: the state, the tap that toggles it, the view that follows it.</summary>
public abstract class CheckButtonBase : Component, ICheckButton
{
    public Engine.UI.PressButton? targetButton;

    [field: NonCopied] public virtual BoolVariable IsSelect { get; set; } = new(false);
    /// <summary>An on button ignores the tap that would switch it off.</summary>
    public virtual bool IgnoreUnselectTouch { get; set; }

    protected override void Awake()
    {
        IsSelect.Subscribe(v => UpdateView(v.AsBool), true);
        targetButton?.OnClick.AddListener(toggle);
    }

    protected abstract void UpdateView(bool on);

    protected override void OnCloned(Component source, CloneMap map) => IsSelect = new BoolVariable(((CheckButtonBase)source).IsSelect.AsBool);

    private void toggle()
    {
        if (IgnoreUnselectTouch && IsSelect.AsBool) return;
        IsSelect.AsBool = !IsSelect.AsBool;
    }
}
