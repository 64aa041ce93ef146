namespace ZelDB.Storage;

/// <summary>Where a sync-storage load reads from.</summary>
public enum SyncTarget
{
    WebStorageOnly = 0,
    FileStorageOnly = 1,
    All = 2,
}
