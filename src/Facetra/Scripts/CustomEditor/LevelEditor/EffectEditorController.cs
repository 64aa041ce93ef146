using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using ZelUtil.UI;

namespace Facetra.LevelEditor;

/// <summary>
/// The effect layer: the art's colour effect switch and its hue, saturation, brightness and
/// contrast, which the board redraws at once. Effect changes are not undo steps.
/// </summary>
public class EffectEditorController : Component
{
    public CheckButtonWithChangeActive isEnableEffect = null!;
    public Slider hueSlider = null!, contrastSlider = null!, saturationSlider = null!, brightnessSlider = null!;
    public SceneObject sliderLayer = null!;
    [NonCopied] public PlayEntity? playEntity;
    [NonCopied] public Action<EditLayerType>? enalbeLayerFunc;

    public void Init(Action<EditLayerType> _enalbeLayerFunc)
    {
        enalbeLayerFunc = _enalbeLayerFunc;
        isEnableEffect.IsSelect.Subscribe(v => setEnableEffect(v.AsBool), false);
        isEnableEffect.IsSelect.Subscribe(v => sliderLayer.SetActive(v.AsBool), false);
    }

    /// <summary>Loads the controls from the art without writing back to it.</summary>
    public void SetPlayEntity(PlayEntity _playEntity)
    {
        playEntity = null;
        var art = _playEntity.StaticArtValue;
        hueSlider.Value = art.EffectHue.AsFloat;
        contrastSlider.Value = art.EffectContrast.AsFloat;
        brightnessSlider.Value = art.EffectBrigtness.AsFloat;
        saturationSlider.Value = art.EffectSaturation.AsFloat;
        isEnableEffect.IsSelect.AsBool = art.UseEffect.AsBool;
        sliderLayer.SetActive(art.UseEffect.AsBool);
        playEntity = _playEntity;
    }

    public void Open() => enalbeLayerFunc?.Invoke(EditLayerType.Effect);

    public void Close() => enalbeLayerFunc?.Invoke(EditLayerType.Main);

    public void SetEffectValue(Slider slider)
    {
        var art = playEntity?.StaticArtValue;
        if (art == null) return;
        switch (slider.SceneObject.Name)
        {
            case "Hue": art.EffectHue.AsFloat = slider.Value; break;
            case "Saturation": art.EffectSaturation.AsFloat = slider.Value; break;
            case "Brightness": art.EffectBrigtness.AsFloat = slider.Value; break;
            case "Contrast": art.EffectContrast.AsFloat = slider.Value; break;
            default: Log.Error("not support effect type " + slider.SceneObject); break;
        }
    }

    private void setEnableEffect(bool on)
    {
        if (playEntity != null) playEntity.StaticArtValue.UseEffect.AsBool = on;
    }
}
