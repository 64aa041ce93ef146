namespace ZelDB.Container;

/// <summary>Untyped dictionary node (name to node).</summary>
public interface IMutableDictionaryContainer : IDictionary<string, IDataBase>, IDataBase { }
