namespace ZelDB.Container;

/// <summary>Untyped list node.</summary>
public interface IMutableListContainer : IList<IDataBase>, IDataBase { }
