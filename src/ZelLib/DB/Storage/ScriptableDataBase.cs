namespace ZelDB.Storage;

/// <summary>A data asset of rows, registered under a path.</summary>
public abstract class ScriptableDataBase<T>
{
    public List<T> List = new();
}
