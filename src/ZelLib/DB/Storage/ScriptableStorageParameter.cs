namespace ZelDB.Storage;

/// <summary>Load parameter of a data-asset table: the asset's path.</summary>
public class ScriptableStorageParameter
{
    public string Path;

    public ScriptableStorageParameter(string path) { Path = path ?? ""; }
}
