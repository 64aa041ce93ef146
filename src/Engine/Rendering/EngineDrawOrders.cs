namespace Engine;

/// <summary>
/// The engine's own canvases, over every canvas a game builds: a game keeps its orders below
/// these, so the simulated advertisements always cover it and take every touch.
/// </summary>
public static class EngineDrawOrders
{
    /// <summary>A banner strip of the simulated ad network.</summary>
    public const int AdBanner = 29000;

    /// <summary>A full-screen advertisement of the simulated ad network, over its banners too.</summary>
    public const int AdScreen = 30000;
}
