namespace Engine;

/// <summary>
/// Draws a mesh in its object's space, vertex colours multiplied by Color. With a colour shader
/// it draws a shaded copy of the mesh instead, made again when the mesh or the material changes.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [NonCopied] private ShadedMesh? shaded;

    public Mesh? Mesh { get; set; }

    /// <summary>Recolours the drawn vertices from this renderer's material values; null draws them as they are.</summary>
    public IVertexColorShader? ColorShader { get; set; }

    /// <summary>The mesh as drawn: <see cref="Mesh"/> itself, or its shaded copy.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (Mesh == null || ColorShader == null) return Mesh;
            shaded ??= new ShadedMesh();
            return shaded.Get(Mesh, ColorShader, Material);
        }
    }

    protected override void OnDestroy() => shaded?.Dispose();
}
