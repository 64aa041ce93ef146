namespace ZelDB.Container;

/// <summary>Typed list node.</summary>
public interface IListContainer<T> : IList<T>, IDataBase { }
