using Engine;
using ZelDB.Variable;

namespace ZelUtil.UI;

/// <summary>One check button on at a time: the selected index follows touches, and writing it switches the buttons.</summary>
public class RadioButtonGroup : Component
{
    public List<SceneObject> checkButtons = new();
    private readonly List<ICheckButton> buttons = new();
    [NonCopied] public IntVariable SelectedButtonIndex = new(0);

    public IReadOnlyList<ICheckButton> Buttons => buttons;

    protected override void OnCloned(Component source, CloneMap map) =>
        SelectedButtonIndex.AsIntWithoutNotify = ((RadioButtonGroup)source).SelectedButtonIndex.AsInt;

    protected override void Awake()
    {
        foreach (var o in checkButtons)
        {
            var b = o.GetComponent<ICheckButton>() ?? throw new InvalidOperationException("[RadioButtonGroup] " + o.Name + " has no check button");
            b.IsSelect.AsBool = false;
            // An on button ignores touches, so a touch never leaves the group without a choice.
            b.IgnoreUnselectTouch = true;
            b.IsSelect.Subscribe(v => onSwitched(b, v), false);
            buttons.Add(b);
        }
        SelectedButtonIndex.Subscribe(select, true);
    }

    private void select(IVariableReadOnly v)
    {
        var b = buttons[v.AsInt];
        if (!b.IsSelect.AsBool) b.IsSelect.AsBool = true;
    }

    private void onSwitched(ICheckButton switched, IVariableReadOnly v)
    {
        if (!v.AsBool) return;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] == switched) SelectedButtonIndex.AsInt = i;
            else buttons[i].IsSelect.AsBool = false;
        }
    }
}
