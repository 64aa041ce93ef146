using Engine;
using ZelDB.Variable;

namespace ZelUtil.UI;

/// <summary>A check button that shows one set of objects when on and another when off; a tap toggles it.</summary>
public class CheckButtonWithChangeActive : Component, ICheckButton
{
    public Engine.UI.Button? targetButton;
    public List<SceneObject> enableAtOnObjects = new();
    public List<SceneObject> disableAtOnObjects = new();

    public virtual BoolVariable IsSelect { get; set; } = new(false);
    /// <summary>An on button ignores the tap that would switch it off.</summary>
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
        bool on = v.AsBool;
        foreach (var o in enableAtOnObjects) o?.SetActive(on);
        foreach (var o in disableAtOnObjects) o?.SetActive(!on);
    }
}
