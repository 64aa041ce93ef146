using Engine;
using ZelUtil.ClassInitializer;
using ZelUtil.UIFlow;

namespace Facetra.NumberGame;

/// <summary>The paged tips popup. Until its pages are in, it only keeps its object shown or hidden.</summary>
public class TutorialPopup : Component, IUIFlowObject, IClassInitializerObject
{
    public SceneObject gameObject => SceneObject;

    public void Initialize() => SceneObject.SetActive(false);

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _parameter) { }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    public void Open(int _openPage) => SceneObject.SetActive(true);

    public void Close() => SceneObject.SetActive(false);

    public void HideCloseButton() { }
}
