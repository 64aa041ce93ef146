namespace Engine;

/// <summary>
/// A source mesh's copy with its colours passed through a vertex colour shader. The copy keeps
/// its version while the source's version, the shader and the material values stay the same.
/// </summary>
public sealed class ShadedMesh : IDisposable
{
    private readonly Mesh copy = new();
    private Mesh? source;
    private IVertexColorShader? shader;
    private MaterialValues? material;
    private int sourceVersion = -1, materialVersion = -1;

    /// <summary>The shaded copy of the source as it is now.</summary>
    public Mesh Get(Mesh source, IVertexColorShader shader, MaterialValues material)
    {
        if (ReferenceEquals(source, this.source) && source.Version == sourceVersion && ReferenceEquals(shader, this.shader)
            && ReferenceEquals(material, this.material) && material.Version == materialVersion)
            return copy;
        this.source = source;
        this.shader = shader;
        this.material = material;
        sourceVersion = source.Version;
        materialVersion = material.Version;
        copy.Vertices.Clear();
        copy.Vertices.AddRange(source.Vertices);
        copy.Colors.Clear();
        copy.Colors.AddRange(source.Colors);
        // Every vertex gets a colour, as a backend would draw a missing one: white.
        while (copy.Colors.Count < copy.Vertices.Count) copy.Colors.Add(Color.White);
        copy.Triangles.Clear();
        copy.Triangles.AddRange(source.Triangles);
        shader.Shade(copy.Colors, material);
        copy.MarkDirty();
        return copy;
    }

    public void Dispose() => copy.Dispose();
}
