using System.Numerics;
using Engine;
using Engine.UI;

namespace ZelUtil.ButtonShortcutManager;

/// <summary>
/// Keyboard shortcuts for buttons, checked once a frame. A shortcut clicks its button only when
/// the button is interactable and not covered: the topmost UI element at its position must be
/// the button or a direct child of it.
/// </summary>
public class ButtonShortcutManager : Component
{
    public List<ButtonShortcutInfo> buttonShortcutInfo = new();
    private readonly List<Graphic> hits = new();

    protected override void Update()
    {
        var input = SceneObject.Host.Input;
        foreach (var info in buttonShortcutInfo)
        {
            var b = info.Button;
            if (b == null || b.IsDestroyed) continue;
            bool triggered = info.isKeyUp ? input.GetKeyUp(info.KeyCode) : input.GetKeyDown(info.KeyCode);
            if (!triggered || !b.IsInteractable() || !b.IsActiveAndEnabled) continue;
            var p = b.Transform.Position;
            Canvas.Raycast(new Vector2(p.X, p.Y), hits);
            var top = hits.Count > 0 ? hits[0].SceneObject : null;
            hits.Clear();
            if (top == b.SceneObject || top?.Parent == b.SceneObject) b.OnClick.Invoke();
        }
    }
}
