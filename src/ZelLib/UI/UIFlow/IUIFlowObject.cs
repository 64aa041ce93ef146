using System.Diagnostics.CodeAnalysis;
using Engine;

namespace ZelUtil.UIFlow;

/// <summary>A screen of the screen flow.</summary>
public interface IUIFlowObject
{
    /// <summary>The screen has been shown (again), coming from <paramref name="_fromUI"/> (may be none).</summary>
    void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter);

    /// <summary>
    /// The screen is being closed towards <paramref name="_fromUI"/>; it answers whether the flow
    /// waits for <paramref name="_finishCallback"/>, which it calls when its closing is over.
    /// </summary>
    OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter);

    /// <summary>The screen's object, which the flow shows, hides or destroys.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    SceneObject gameObject { get; }
}
