using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Shared;

/// <summary>Draws one art as a mesh of coloured triangles in the scene.</summary>
public class FacetraController : Component
{
    public MeshRenderer meshRenderer = null!;
    public string sortingLayerName = "";
    [NonCopied] private IFacetraData? artData;

    public void Bind(IFacetraData _artData, Vector2 _boardSize, VisibleType _visibleType)
    {
        artData = _artData;
        meshRenderer.Mesh = _artData.CreateMesh(_visibleType, _boardSize);
    }

    public void SetSortingLayer(string _layerName)
    {
        sortingLayerName = _layerName;
        meshRenderer.SortingLayer = _layerName;
    }

    public void SetEffect(IFacetraEffect _effect)
    {
        EnableEffect(_effect.UseEffect.AsBool);
        SetHue(_effect.EffectHue.AsFloat);
        SetBrightness(_effect.EffectBrigtness.AsFloat);
        SetContrast(_effect.EffectContrast.AsFloat);
        SetSaturation(_effect.EffectSaturation.AsFloat);
        SetAlpha(_effect.Alpha.AsFloat);
    }

    public void EnableEffect(bool _isEnableEffect) => meshRenderer.Material.Set("_UseHSBC", _isEnableEffect ? 1f : 0f);
    public void SetHue(float _value) => meshRenderer.Material.Set("_Hue", Math.Clamp(_value, 0f, 1f));
    public void SetBrightness(float _value) => meshRenderer.Material.Set("_Brightness", Math.Clamp(_value, 0f, 1f));
    public void SetContrast(float _value) => meshRenderer.Material.Set("_Contrast", Math.Clamp(_value, 0f, 1f));
    public void SetSaturation(float _value) => meshRenderer.Material.Set("_Saturation", Math.Clamp(_value, 0f, 1f));
    public void SetAlpha(float _value) => meshRenderer.Material.Set("_Alpha", Math.Clamp(_value, 0f, 1f));
    public void EnableOverturn(bool _isEnabled) => meshRenderer.Material.Set("_CheckOverturn", _isEnabled ? 1f : 0f);

    public void SetRectToBoard() { }
}
