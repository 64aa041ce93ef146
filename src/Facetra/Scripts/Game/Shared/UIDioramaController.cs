using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.CameraScaler;
using ZelUtil.MVCSystem;

namespace Facetra.Shared;

/// <summary>
/// Shows a diorama inside the UI, one UI art renderer per placed art under <see cref="board"/>,
/// and, when asked, scales the board so the diorama's stored size fits the view's rectangle.
/// </summary>
public class UIDioramaController : Component
{
    public static readonly Vector2 DEFAULT_ART_SIZE = DioramaController.DEFAULT_ART_SIZE;

    /// <summary>Copied once per placed art; keep it outside <see cref="board"/>.</summary>
    public UIFacetraController? facetraTemplate;
    public bool isEnableAutoSize;
    /// <summary>Set with the scene; nothing here reads it.</summary>
    public string dioramaFile = "";
    public RectTransform? board;
    public RectTransform? rectTransform;
    [NonCopied] public Dictionary<FacetraInDioramaValue, UIFacetraController> controllers = new(ReferenceEqualityComparer.Instance);
    [NonCopied] public DataBinder<DioramaValue> binder = new();
    public Func<string, FacetraValue>? stageValueFinder;

    [NonCopied] private RectTransform? watched;
    [NonCopied] private Vector2 fittedSize = new(float.NaN);

    public void Bind(DioramaValue value, Func<string, FacetraValue> facetraValueFinder)
    {
        Board.LocalScale = Vector3.One;
        if (binder.Data != null) Unbind();
        stageValueFinder = facetraValueFinder;
        binder.Bind(value);
        binder.BindModelToControllerOnAdd(value.ArtList, addFacetra, true);
        binder.BindModelToControllerOnRemove(value.ArtList, removeFacetra);
        watch();
        fit();
    }

    public void Unbind()
    {
        Board.LocalScale = Vector3.One;
        DioramaPlacement.DestroyChildren(Board.SceneObject);
        controllers.Clear();
        binder.ClearBinding();
        stageValueFinder = null;
    }

    public void ForeachFacetra(Action<FacetraInDioramaValue, UIFacetraController> action)
    {
        foreach (var (placed, graphic) in controllers) action(placed, graphic);
    }

    protected override void OnDestroy()
    {
        if (watched != null) watched.Changed -= onRectChanged;
        binder.ClearBinding();
    }

    private RectTransform Board => board ?? RectTransform;

    // The fit runs again whenever the view's rectangle changes size in the world.
    private void watch()
    {
        var rt = rectTransform ?? SceneObject.RectTransform;
        if (ReferenceEquals(rt, watched)) return;
        if (watched != null) watched.Changed -= onRectChanged;
        watched = rt;
        if (watched != null) watched.Changed += onRectChanged;
    }

    private void onRectChanged(RectTransform rt)
    {
        if (rt.CalculateSize() != fittedSize) fit();
    }

    /// <summary>
    /// Scales the board by the fit of the diorama's size into the view's rectangle. A diorama or a
    /// rectangle without an area has no fit: the board keeps its scale rather than an infinite one.
    /// </summary>
    private void fit()
    {
        var rt = rectTransform ?? SceneObject.RectTransform;
        if (!isEnableAutoSize || binder.Data == null || rt == null) return;
        var a = rt.CalculateSize();
        fittedSize = a;
        var d = binder.Data.Size.AsVector;
        float s = d.X / d.Y > a.X / a.Y ? a.X / d.X : a.Y / d.Y;
        if (!float.IsFinite(s) || s <= 0f) return;
        Board.LocalScale = new Vector3(s, s, 1f);
    }

    private void addFacetra(FacetraInDioramaValue placed)
    {
        var record = stageValueFinder!(placed.ArtId.AsString);
        var art = new FacetraEntity<PointValue>(record);
        var graphic = DioramaPlacement.Copy(facetraTemplate!, Board.SceneObject, record);
        graphic.Bind(art, DEFAULT_ART_SIZE, VisibleType.ForcedVisibleAll);
        graphic.SetEffect(record);
        placed.LocalRect = graphic.GetRect();
        DioramaPlacement.Bind(binder, placed, graphic.Transform, order => graphic.SceneObject.SiblingIndex = order);
        controllers[placed] = graphic;
    }

    private void removeFacetra(FacetraInDioramaValue placed)
    {
        if (!controllers.Remove(placed, out var graphic)) return;
        graphic.SceneObject.Destroy();
    }
}
