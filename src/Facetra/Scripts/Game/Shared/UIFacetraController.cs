using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;

namespace Facetra.Shared;

/// <summary>
/// Draws one art inside the UI: its geometry is a copy of the art's mesh, recoloured by the
/// shader from this graphic's material. Each Bind starts from a fresh material, so the effect
/// is set again after it. Vertex reloads of the art show at the next draw.
/// </summary>
public class UIFacetraController : RawMeshGraphic
{
    /// <summary>The colour function each Bind's new material is drawn with.</summary>
    public IVertexColorShader shader = FacetraShader.Instance;
    public IFacetraData? artData;
    public Mesh? mesh;

    public void Bind(IFacetraData artData, Vector2 boardSize, VisibleType visibleType) =>
        Bind(artData, artData.CreateMesh(visibleType, boardSize));

    /// <summary>
    /// Binds an art whose mesh its owner built and keeps: nothing is rebuilt, and bound again to
    /// the same mesh with the same effect the graphic keeps its shaded geometry.
    /// </summary>
    public void Bind(IFacetraData artData, Mesh builtMesh)
    {
        this.artData = artData;
        // Cleared rather than made anew: a fresh material all the same, without garbage per bind.
        Material.Clear();
        ColorShader = shader;
        EnableOverturn(false);
        mesh = builtMesh;
        Source = mesh;
    }

    public void SetEffect(IFacetraEffect effect) => FacetraShader.WriteEffect(Material, effect);
    public void EnableEffect(bool isEnableEffect) => FacetraShader.Write(Material, FacetraShader.UseHSBCName, isEnableEffect);
    public void SetHue(float value) => FacetraShader.Write(Material, FacetraShader.HueName, value);
    public void SetBrightness(float value) => FacetraShader.Write(Material, FacetraShader.BrightnessName, value);
    public void SetContrast(float value) => FacetraShader.Write(Material, FacetraShader.ContrastName, value);
    public void SetSaturation(float value) => FacetraShader.Write(Material, FacetraShader.SaturationName, value);
    public void SetAlpha(float value) => FacetraShader.Write(Material, FacetraShader.AlphaName, value);
    public void EnableOverturn(bool isEnable) => FacetraShader.Write(Material, FacetraShader.CheckOverturnName, isEnable);

    /// <summary>Fits the art's rectangle, centred on the parent's origin, into the board size given to Bind.</summary>
    public void SetRectToBoard() => FacetraController.FitToBoard(Transform, artData);

    /// <summary>The art's rectangle in art coordinates; empty before the first Bind.</summary>
    public Rect GetRect() => artData?.FacetraRect ?? default;

    /// <summary>Copies the bound art's mesh; without one the geometry stays empty.</summary>
    protected override void FillMesh(Mesh target)
    {
        if (artData == null || mesh == null) return;
        target.Vertices.AddRange(mesh.Vertices);
        target.Colors.AddRange(mesh.Colors);
        target.Triangles.AddRange(mesh.Triangles);
    }
}
