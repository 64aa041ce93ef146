using Engine;
using Engine.UI;
using ZelUtil.Translate;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace ZelUtil.UI;

/// <summary>Asks whether to leave the application; while it is open the back key quits.</summary>
public class ExitPopup : PopupScreen
{
    /// <summary>Every translation id the popup uses.</summary>
    public static readonly string[] TextIds = { "exit", "exit_again" };

    public Text? titleText, messageText;
    private Func<string, string>? translator;

    /// <summary>Replaces the text lookup (the localisation manager's by default).</summary>
    public void SetTranslator(Func<string, string> _translator) => translator = _translator;

    public override void Open()
    {
        translator ??= TranslateManager.Instance.GetText;
        if (titleText != null) titleText.Value = translator("exit");
        if (messageText != null) messageText.Value = translator("exit_again");
        SceneObject.SetActive(true);
        Flow.Instance.SetBackKeyAction(Flow.Instance.QuitApp);
    }

    /// <summary>The "no" button: back to the screen under it.</summary>
    public void Close()
    {
        BackIfCurrent();
        SceneObject.SetActive(false);
    }

    /// <summary>The "yes" button.</summary>
    public void Exit() => Flow.Instance.QuitApp();
}
