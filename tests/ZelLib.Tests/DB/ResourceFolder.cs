using Engine;

namespace ZelLib.Tests.DB;

/// <summary>A fresh folder of packaged resources for one test; the resource root is reset on dispose.</summary>
public sealed class ResourceFolder : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zeldb-res-" + Guid.NewGuid().ToString("N"));

    public ResourceFolder()
    {
        Directory.CreateDirectory(root);
        PackagedResources.Root = root;
    }

    public void Write(string rel, string text)
    {
        var p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Dispose()
    {
        PackagedResources.Root = null!;
        Directory.Delete(root, true);
    }
}
