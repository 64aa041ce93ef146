using Engine;
using Engine.UI;
using ZelUtil.ClassInitializer;
using ZelUtil.Translate;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace ZelUtil.UI;

/// <summary>Asks whether to leave the application; while it is open the back key quits.</summary>
public class ExitPopup : Component, IClassInitializerObject, IUIFlowObject
{
    public Text? titleText, messageText;
    private Func<string, string>? translator;

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
    }

    public void Deinitialize() => Flow.Instance.UnregisterUI(this);

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) => Open();

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>Replaces the text lookup (the localisation manager's by default).</summary>
    public void SetTranslator(Func<string, string> _translator) => translator = _translator;

    public void Open()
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
        if (Flow.Instance.CurrentUI == this) Flow.Instance.Back(CloseMode.Disable);
        SceneObject.SetActive(false);
    }

    /// <summary>The "yes" button.</summary>
    public void Exit() => Flow.Instance.QuitApp();
}
