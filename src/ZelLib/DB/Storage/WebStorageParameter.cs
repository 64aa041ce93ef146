namespace ZelDB.Storage;

/// <summary>Load parameter of a web table: a reply converter and extra request members.</summary>
public class WebStorageParameter
{
    public Func<string, string>? RequestConvertor;
    public Dictionary<string, string>? Param;
}
