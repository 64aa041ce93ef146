namespace ZelDB.Storage;

/// <summary>A table that takes a storage.</summary>
public interface ITableStorageSuppoter
{
    void SetStorage(ITableStorage _storage);
}
