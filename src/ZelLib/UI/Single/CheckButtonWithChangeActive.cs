using Engine;

namespace ZelUtil.UI;

/// <summary>A check button that shows one set of objects when on and another when off; a tap toggles it.</summary>
public class CheckButtonWithChangeActive : CheckButtonBase
{
    public List<SceneObject> enableAtOnObjects = new();
    public List<SceneObject> disableAtOnObjects = new();

    protected override void UpdateView(bool on)
    {
        foreach (var o in enableAtOnObjects) o?.SetActive(on);
        foreach (var o in disableAtOnObjects) o?.SetActive(!on);
    }
}
