namespace ZelUtil.SDKUtil;

public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

public enum FetchFailureReason { Invalid = 0, Throttled = 1, Error = 2 }

/// <summary>What the remote-configuration service knows of its last fetch.</summary>
public readonly record struct ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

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
