using Engine;

namespace TestSupport;

/// <summary>A fresh folder of packaged resources: the resource root points at it until dispose, then back.</summary>
public sealed class PackagedResourceFolder : IDisposable
{
    private readonly TempFolder folder;
    private readonly string rootBefore;

    public PackagedResourceFolder(string prefix = "facetra-res")
    {
        folder = new TempFolder(prefix);
        rootBefore = PackagedResources.Root;
        PackagedResources.Root = folder.Path;
    }

    public string Path => folder.Path;

    /// <summary>Writes a resource by its path relative to the root.</summary>
    public string Write(string relative, string text) => folder.Write(relative, text);

    public void Dispose()
    {
        PackagedResources.Root = rootBefore;
        folder.Dispose();
    }
}
