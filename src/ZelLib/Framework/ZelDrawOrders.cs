namespace ZelUtil;

/// <summary>
/// The library's canvases and renderers that lie over a game's own screens, back to front. A
/// game's orders stay below <see cref="DimmedLayer"/>; the engine's advertisements lie over all.
/// </summary>
public static class ZelDrawOrders
{
    /// <summary>The dim layer, over every screen and popup of a game.</summary>
    public const int DimmedLayer = 10000;

    /// <summary>The save-failure notice, over the dim layer too: it can come during a screen's show.</summary>
    public const int SaveFailureNotice = DimmedLayer + 10;

    /// <summary>The drawn cursor, over everything in its sorting layer.</summary>
    public const int Cursor = 999999;
}
