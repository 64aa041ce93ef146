using Engine;
using ZelDB.Variable;

namespace ZelUtil.UI;

/// <summary>Shows the object at the selected index and hides the others.</summary>
public class ActiveSelect : Component
{
    public List<SceneObject> enableObjects = new();
    [NonCopied] public IntVariable SelectedIndex = new(0);

    /// <summary>The next index, 0 after the last (bound to a button).</summary>
    public void IncreaseIndex()
    {
        int next = SelectedIndex.AsInt + 1;
        if (next >= enableObjects.Count) next = 0;
        SelectedIndex.AsInt = ClampLow.Clamp(next, 0, enableObjects.Count - 1);
    }

    protected override void Awake() => SelectedIndex.Subscribe(show, true);

    protected override void OnCloned(Component source, CloneMap map) =>
        SelectedIndex.AsIntWithoutNotify = ((ActiveSelect)source).SelectedIndex.AsInt;

    private void show(IVariableReadOnly v)
    {
        for (int i = 0; i < enableObjects.Count; i++) enableObjects[i]?.SetActive(i == v.AsInt);
    }
}
