namespace Engine;

/// <summary>Draws a mesh in its object's space, vertex colours multiplied by Color.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}
