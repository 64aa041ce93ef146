namespace Engine;

/// <summary>
/// Recolours a mesh's vertex colours from a renderer's named material values, the way a
/// shader would. Renderers keep the shaded copy and redo it only when the mesh or the
/// material values change, so an unchanged mesh still goes to the backend as it was uploaded.
/// </summary>
public interface IVertexColorShader
{
    /// <summary>Shades the colours in place, reading the material once for all of them.</summary>
    void Shade(List<Color> colors, MaterialValues material);
}
