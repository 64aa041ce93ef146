using Engine;

namespace ZelUtil.TemplateView;

/// <summary>A view that applies its own settings when it is created.</summary>
public abstract class TemplateView : Component
{
    /// <summary>Applies the view's set values to itself.</summary>
    public abstract void ApplyValues();

    protected override void Awake() => ApplyValues();
}
