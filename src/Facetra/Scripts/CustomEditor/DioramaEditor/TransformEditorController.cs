using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.UI;
using ZelUtil.MVCSystem;

namespace Facetra.DioramaEditor;

/// <summary>
/// The diorama editor's panel of the selected art: its id, drawing order, scale and rotation,
/// a rotation slider, a flip toggle, and a frame around the art in the diorama. An art is
/// selected while the panel is open.
/// </summary>
public class TransformEditorController : Component
{
    public Text? artIdText, zOrderText, scaleText, rotateText;
    public Slider? rotateSlider;
    public Toggle? flipXToggle;
    /// <summary>The frame drawn around the selected art, placed in the diorama's space.</summary>
    public LineRenderer? selectionRect;

    [NonCopied] public DataBinder<FacetraInDioramaValue> binder = new();

    /// <summary>The selected art; none while the panel is closed.</summary>
    public FacetraInDioramaValue? SelectedValue => binder.Data;

    public void Open(FacetraInDioramaValue art)
    {
        Bind(art);
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        Unbind();
        SceneObject.SetActive(false);
    }

    public void Bind(FacetraInDioramaValue art)
    {
        if (ReferenceEquals(art, binder.Data)) return;
        // Unbound first, so the controls set below write nothing back.
        binder.ClearBinding();
        if (rotateSlider != null) rotateSlider.Value = art.Rotate.AsFloat;
        if (flipXToggle != null) flipXToggle.IsOn = art.IsFlipX.AsBool;
        binder.Bind(art);
        if (artIdText != null) binder.BindModelToController(art.ArtId, artIdText, "ID : {0}", true);
        if (zOrderText != null) binder.BindModelToController(art.ZOrder, zOrderText, "zOrder : {0}", true);
        if (scaleText != null) binder.BindModelToController(art.Scale, v => scaleText.Value = "Scale : " + PanelNumber.Of(v.AsFloat), true);
        if (rotateText != null) binder.BindModelToController(art.Rotate, v => rotateText.Value = "Rotate : " + PanelNumber.Of(v.AsFloat), true);
        binder.BindModelToController(art.Scale, _ => placeSelection(), false);
        // Turned or flipped, an art not centred on its origin is drawn elsewhere: the frame goes with it.
        binder.BindModelToController(art.Rotate, _ => placeSelection(), false);
        binder.BindModelToController(art.IsFlipX, _ => placeSelection(), false);
        // Saving re-centres the diorama: the frame follows the art wherever its position goes.
        binder.BindModelToController(art.Position, _ => placeSelection(), false);
        selectionRect?.SceneObject.SetActive(true);
        placeSelection();
    }

    public void Unbind()
    {
        binder.ClearBinding();
        selectionRect?.SceneObject.SetActive(false);
    }

    public void SetPosition(Vector2Int position)
    {
        if (binder.Data == null) return;
        binder.Data.Position.AsVector = position;
        placeSelection();
    }

    public void ChangeZOrder(int delta)
    {
        if (binder.Data == null) return;
        binder.Data.ZOrder.AsInt += delta;
    }

    /// <summary>A step that would leave no positive scale is not taken: the art would vanish or turn inside out.</summary>
    public void ChangeScale(float delta)
    {
        if (binder.Data == null) return;
        float next = binder.Data.Scale.AsFloat + delta;
        if (next <= 1e-4f) return;
        binder.Data.Scale.AsFloat = next;
    }

    protected override void Awake()
    {
        // The panel is made hidden, so this runs once its controls are set.
        rotateSlider?.OnValueChanged.AddListener(v => { if (binder.Data != null) binder.Data.Rotate.AsFloat = v; });
        flipXToggle?.OnValueChanged.AddListener(v => { if (binder.Data != null) binder.Data.IsFlipX.AsBool = v; });
    }

    protected override void OnDestroy() => binder.ClearBinding();

    private void placeSelection()
    {
        if (selectionRect == null || binder.Data == null) return;
        var r = binder.Data.RectInDiorama;
        selectionRect.Transform.LocalPosition = new Vector3(r.Center, 0f);
        float w = r.Width / 2, h = r.Height / 2;
        selectionRect.Positions.Clear();
        selectionRect.Positions.AddRange(new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) });
        selectionRect.Loop = true;
    }
}
