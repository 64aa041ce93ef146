namespace ZelDB.Container;

/// <summary>Marker by which a system-table row refers back to its table.</summary>
public interface IQueryTable { }
