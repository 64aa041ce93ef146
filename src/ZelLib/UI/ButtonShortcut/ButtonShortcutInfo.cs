using Engine;

namespace ZelUtil.ButtonShortcutManager;

/// <summary>A key that clicks a button: on its release when <see cref="isKeyUp"/>, else on its press.</summary>
public class ButtonShortcutInfo
{
    public Engine.UI.PressButton? Button;
    public Key KeyCode;
    public bool isKeyUp = true;
}
