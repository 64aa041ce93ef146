namespace Engine.Ads;

/// <summary>
/// A full-screen ad of one unit. It is loaded with a request, asked whether it is loaded, shown
/// once and destroyed. Its notifications may be raised on any thread.
/// </summary>
public interface IFullScreenAd
{
    string UnitId { get; }

    bool IsLoaded { get; }

    void Load(AdRequest request);

    void Show();

    void Destroy();

    /// <summary>The load ended without an ad; the text says why.</summary>
    event Action<string>? FailedToLoad;

    /// <summary>The player closed the ad.</summary>
    event Action? Closed;

    /// <summary>The ad could not be put on screen; the text says why.</summary>
    event Action<string>? FailedToShow;
}
