using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using ZelUtil.UI;

namespace Facetra.LevelEditor;

/// <summary>
/// The effect layer: the art's colour effect switch and its hue, saturation, brightness and
/// contrast, which the board redraws at once. A toggle of the switch and a slider's release are
/// undo steps; an undo or redo puts the restored values back into the controls.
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
        showValues(_playEntity);
        _playEntity.Snapshot.OnApply += () =>
        {
            if (playEntity == _playEntity) showValues(_playEntity);
        };
    }

    public void Open()
    {
        if (playEntity != null) showValues(playEntity);
        enalbeLayerFunc?.Invoke(EditLayerType.Effect);
    }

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

    /// <summary>A slider was let go: what its drag wrote is one undo step.</summary>
    public void CommitEffectValue() => saveStep();

    // ---------------------------------------------------------------- private

    // Unbound while the controls load, so loading writes nothing and saves no step.
    private void showValues(PlayEntity e)
    {
        playEntity = null;
        var art = e.StaticArtValue;
        hueSlider.Value = art.EffectHue.AsFloat;
        contrastSlider.Value = art.EffectContrast.AsFloat;
        brightnessSlider.Value = art.EffectBrigtness.AsFloat;
        saturationSlider.Value = art.EffectSaturation.AsFloat;
        isEnableEffect.IsSelect.AsBool = art.UseEffect.AsBool;
        sliderLayer.SetActive(art.UseEffect.AsBool);
        playEntity = e;
    }

    private void setEnableEffect(bool on)
    {
        if (playEntity == null) return;
        playEntity.StaticArtValue.UseEffect.AsBool = on;
        saveStep();
    }

    // A release that changed nothing adds no step.
    private void saveStep()
    {
        var s = playEntity?.Snapshot;
        if (s == null || s.IsRecordAtCurrentState()) return;
        s.SaveSnapshot();
    }
}
