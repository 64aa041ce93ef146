namespace ZelDB.Storage;

/// <summary>A table that loads through its storage, whatever its row type.</summary>
public interface IStorageSuppoter
{
    void Load(Action<Result>? _callback, object? _parameter);
    Task<Result> LoadAsync(object? _parameter);
}
