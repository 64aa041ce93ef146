using ZelDB.Storage;

namespace ZelDB.Container;

/// <summary>A table as storages and the reader see it.</summary>
public interface ITableContainer<T> : IList<T>, IRecordContainerParent, IDataBase where T : RecordContainer, new()
{
    Action<Result>? OnSave { get; }
    void AddWithoutDuplication(T _row);
}
