namespace ZelDB.Storage;

/// <summary>Load parameter of a packaged table: the resource path that replaces the default one.</summary>
public class ResourceStorageParameter
{
    public string Path;

    public ResourceStorageParameter(string path) { Path = path ?? ""; }
}
