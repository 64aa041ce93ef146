namespace ZelUtil.SDKUtil;

/// <summary>
/// The remote-configuration service: defaults, a fetch that a recent enough earlier fetch
/// serves from the cache, activation of what was fetched, and values as text.
/// </summary>
public interface IRemoteConfig
{
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Fetches unless the last fetch is younger than the expiration; a failed fetch faults the task.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    ConfigInfo Info { get; }

    /// <summary>Makes the fetched values the active ones; true when that changed them.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value, else the default, else the empty text.</summary>
    string GetValue(string key);
}
