using ZelDB.Container;

namespace ZelDB.Storage;

/// <summary>Where a table's rows live. Reports a <see cref="Result"/>; a null callback is passed over.</summary>
public interface ITableStorage
{
    /// <summary>Fixed text per storage kind, recorded in the system table.</summary>
    string StorageType { get; }

    void Save<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new();

    void Load<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new();

    Task<Result> LoadAsync<T>(ITableContainer<T> _table, object? _parameter) where T : RecordContainer, new();
}
