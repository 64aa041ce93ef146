namespace ZelDB.Container;

/// <summary>Names of a table's header entries.</summary>
public static class HeaderKey
{
    public const string PrimaryKey = "primaryKey";
}
