namespace ZelDB.Container;

/// <summary>Typed dictionary node.</summary>
public interface IDictionaryContainer<T> : IDictionary<string, T>, IDataBase { }
