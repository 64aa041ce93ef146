namespace Engine.Ads;

/// <summary>A banner view at a screen edge. Its notifications may be raised on any thread.</summary>
public interface IBannerView
{
    string UnitId { get; }

    void Load(AdRequest request);

    void Show();

    void Hide();

    void SetPosition(BannerPosition position);

    void Destroy();

    event Action? Loaded;

    /// <summary>The load ended without an ad; the text says why.</summary>
    event Action<string>? FailedToLoad;
}
