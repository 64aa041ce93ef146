namespace ZelDB.Storage;

/// <summary>Load parameter of the sync storage (required).</summary>
public class SyncStorageParameter
{
    public SyncTarget Target;

    public SyncStorageParameter(SyncTarget target) { Target = target; }
}
