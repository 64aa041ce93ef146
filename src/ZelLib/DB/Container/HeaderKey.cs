namespace ZelDB.Container;

/// <summary>Names of a table's header entries.</summary>
public static class HeaderKey
{
    public const string PrimaryKey = "primaryKey";

    /// <summary>
    /// A bool entry: when true, a row read with an empty primary-key text is always added, never
    /// merged into another such row (records not yet given an id are distinct records).
    /// </summary>
    public const string KeepEmptyKeys = "keepEmptyKeys";
}
