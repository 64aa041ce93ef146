using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Shared;

/// <summary>
/// Draws one art in the scene as a mesh of coloured triangles. The mesh is the processed art's
/// own, so its vertex reloads show without another bind; the effect floats live on the mesh
/// renderer's material and are read by <see cref="FacetraShader"/>.
/// </summary>
public class FacetraController : Component
{
    /// <summary>Holds the art's mesh and draws it; found or added on the object when not set.</summary>
    public MeshRenderer? meshRenderer;
    public string sortingLayerName = "";
    public IFacetraData? artData;

    public void Bind(IFacetraData artData, Vector2 boardSize, VisibleType visibleType)
    {
        this.artData = artData;
        var renderer = Renderer;
        renderer.Mesh = artData.CreateMesh(visibleType, boardSize);
        if (!string.IsNullOrEmpty(sortingLayerName)) SetSortingLayer(sortingLayerName);
    }

    public void SetEffect(IFacetraEffect effect) => FacetraShader.WriteEffect(Renderer.Material, effect);
    public void EnableEffect(bool isEnableEffect) => FacetraShader.Write(Renderer.Material, FacetraShader.UseHSBCName, isEnableEffect);
    public void SetHue(float value) => FacetraShader.Write(Renderer.Material, FacetraShader.HueName, value);
    public void SetBrightness(float value) => FacetraShader.Write(Renderer.Material, FacetraShader.BrightnessName, value);
    public void SetContrast(float value) => FacetraShader.Write(Renderer.Material, FacetraShader.ContrastName, value);
    public void SetSaturation(float value) => FacetraShader.Write(Renderer.Material, FacetraShader.SaturationName, value);
    public void SetAlpha(float value) => FacetraShader.Write(Renderer.Material, FacetraShader.AlphaName, value);
    public void EnableOverturn(bool isEnable) => FacetraShader.Write(Renderer.Material, FacetraShader.CheckOverturnName, isEnable);

    /// <summary>Fits the art's rectangle, centred on the parent's origin, into the board size given to Bind.</summary>
    public void SetRectToBoard() => FitToBoard(Transform, artData);

    /// <summary>The art's rectangle in art coordinates; empty before the first Bind.</summary>
    public Rect GetRect() => artData?.FacetraRect ?? default;

    /// <summary>An empty name is ignored, so the last one set stays.</summary>
    public void SetSortingLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        Renderer.SortingLayer = name;
        sortingLayerName = name;
    }

    public void SetZOrder(int order) => Renderer.SortingOrder = order;

    /// <summary>The drawn mesh's world-space bounds.</summary>
    public Rect Bounds
    {
        get
        {
            var mesh = Renderer.Mesh;
            if (mesh == null) return new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
            return WorldDrawer.Bounds(mesh.Bounds, Transform.WorldMatrix);
        }
    }

    protected override void Awake() => _ = Renderer;

    /// <summary>Scale by the art's fit-all scale, then the offset that centres it.</summary>
    internal static void FitToBoard(Transform transform, IFacetraData? art)
    {
        if (art == null) return;
        float s = art.ScaleForViewAll;
        transform.LocalScale = new Vector3(s, s, 1f);
        var p = art.MinScaleCenterPosition;
        transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }

    private MeshRenderer Renderer
    {
        get
        {
            meshRenderer ??= SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
            meshRenderer.ColorShader ??= FacetraShader.Instance;
            return meshRenderer;
        }
    }
}
