using Engine;

namespace Facetra.Desktop.Placeholder;

/// <summary>Stand-in until the UI toolkit's demo panel lands.</summary>
public static class UiDemoPanel
{
    public static SceneObject? Build(SceneObject? parent = null) => null;
}
