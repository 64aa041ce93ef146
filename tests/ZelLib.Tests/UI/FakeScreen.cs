using Engine;
using ZelUtil.ClassInitializer;
using ZelUtil.UIFlow;

namespace ZelLib.Tests.UI;

/// <summary>
/// A screen that records what the flow tells it and answers its closing with a set result,
/// keeping the done callback for the test to call. Its Initialize hides and registers it.
/// </summary>
public class FakeScreen : Component, IUIFlowObject, IClassInitializerObject
{
    public readonly List<string> Calls = new();
    public OnCloseUIResult CloseAnswer = OnCloseUIResult.DoNotWait;
    public Action? Done;
    public Action? BackKey;
    public bool IsBase;

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        UIFlow.Instance.RegisterUI(this);
        if (IsBase) UIFlow.Instance.SetBase(this, OpenMode.Change);
    }

    public void Deinitialize()
    {
        Calls.Add("deinit");
        UIFlow.Instance.UnregisterUI(this);
    }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter)
    {
        Calls.Add($"opened from {nameOf(_fromUI)} with {_paramter ?? "null"}");
        if (BackKey != null) UIFlow.Instance.SetBackKeyAction(BackKey);
    }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter)
    {
        Calls.Add($"closed to {nameOf(_fromUI)} with {_parameter ?? "null"}");
        Done = _finishCallback;
        return CloseAnswer;
    }

    private static string nameOf(IUIFlowObject? ui) => ui?.gameObject.Name ?? "none";

    public override string ToString() => SceneObject.Name;
}

public sealed class ScreenA : FakeScreen { }
public sealed class ScreenB : FakeScreen { }
public sealed class ScreenC : FakeScreen { }
public sealed class ScreenD : FakeScreen { }
