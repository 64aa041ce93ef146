namespace Engine.UI;

/// <summary>Fades, locks or lets clicks through a whole subtree of the UI.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, the selectables below ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, nothing below is hit by raycasts.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
