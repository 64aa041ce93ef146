using Engine;
using ZelUtil.ClassInitializer;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace ZelUtil.UI;

/// <summary>
/// A popup that is a screen of the screen flow: hidden and registered when the scene starts,
/// unregistered when it stops, shown by <see cref="Open"/> when the flow opens it, closed at once.
/// </summary>
public abstract class PopupScreen : Component, IClassInitializerObject, IUIFlowObject
{
    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
    }

    public void Deinitialize() => Flow.Instance.UnregisterUI(this);

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) => Open();

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    public abstract void Open();

    /// <summary>Leaves the flow when this popup is its current screen (a popup opened directly only hides).</summary>
    protected void BackIfCurrent()
    {
        if (Flow.Instance.CurrentUI == this) Flow.Instance.Back(CloseMode.Disable);
    }
}
