namespace Engine.Ads;

/// <summary>Where a simulated ad stands.</summary>
public enum SimulatedAdState
{
    /// <summary>Made, or back here after a load found nothing.</summary>
    Empty = 0,
    Loading = 1,
    Loaded = 2,
    /// <summary>On screen (full-screen ads).</summary>
    Showing = 3,
    /// <summary>Shown once and gone from the screen; it cannot be shown again.</summary>
    Used = 4,
    Destroyed = 5,
}
