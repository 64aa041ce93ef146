using Engine;

namespace TestSupport;

/// <summary>
/// A fresh folder of packaged resources: the resource root points at it until dispose, then back.
/// Made while a host is current, the root is that host's, and ends with it.
/// </summary>
public sealed class PackagedResourceFolder : IDisposable
{
    private readonly TempFolder folder;
    private readonly string rootBefore;
    private readonly FrameHost? host;

    public PackagedResourceFolder(string prefix = "facetra-res")
    {
        folder = new TempFolder(prefix);
        host = FrameHost.Current;
        rootBefore = PackagedResources.Root;
        PackagedResources.Root = folder.Path;
    }

    public string Path => folder.Path;

    /// <summary>Writes a resource by its path relative to the root.</summary>
    public string Write(string relative, string text) => folder.Write(relative, text);

    public void Dispose()
    {
        // Put back where it was set: on its host while that runs, else on the process.
        if (host == null || FrameHost.Current == host) PackagedResources.Root = rootBefore;
        folder.Dispose();
    }
}
