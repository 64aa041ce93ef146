using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.MVCSystem;

namespace Facetra.Shared;

/// <summary>
/// Shows a diorama in the scene, one art renderer per placed art, following the diorama's art
/// list and each placed art's values. The diorama editor asks it for the union rectangle.
/// </summary>
public class DioramaController : Component
{
    public static readonly Vector2 DEFAULT_ART_SIZE = new(600, 600);

    public string sortingLayerName = "";
    /// <summary>Copied once per placed art; keep it outside the view (unbinding destroys the view's children).</summary>
    public FacetraController? facetraTemplate;
    public RectTransform? rectTransform;
    [NonCopied] public Dictionary<FacetraInDioramaValue, FacetraController> controllers = new(ReferenceEqualityComparer.Instance);
    [NonCopied] public DataBinder<DioramaValue> binder = new();
    public Func<string, FacetraValue>? stageValueFinder;

    public void Bind(DioramaValue value, Func<string, FacetraValue> facetraValueFinder)
    {
        Transform.LocalScale = Vector3.One;
        if (binder.Data != null) Unbind();
        if (!string.IsNullOrEmpty(sortingLayerName)) SetSortingLayer(sortingLayerName);
        stageValueFinder = facetraValueFinder;
        binder.Bind(value);
        binder.BindModelToControllerOnAdd(value.ArtList, addFacetra, true);
        binder.BindModelToControllerOnRemove(value.ArtList, removeFacetra);
    }

    public void Unbind()
    {
        Transform.LocalScale = Vector3.One;
        DioramaPlacement.DestroyChildren(SceneObject);
        controllers.Clear();
        binder.ClearBinding();
        stageValueFinder = null;
    }

    /// <summary>Remembers the name, empty or not, and hands it to every renderer (which ignores an empty one).</summary>
    public void SetSortingLayer(string name)
    {
        sortingLayerName = name;
        foreach (var c in controllers.Values) c.SetSortingLayer(name);
    }

    /// <summary>Moves every placed art so the union's centre (truncated) is the origin; the union's size.</summary>
    public Vector2 GetSizeAndAlignCenter()
    {
        var u = calcRect();
        var c = u.Center;
        int dx = (int)c.X, dy = (int)c.Y;
        foreach (var placed in controllers.Keys.ToList())
        {
            var p = placed.Position.AsVector;
            placed.Position.AsVector = new Vector2Int(p.X - dx, p.Y - dy);
        }
        return u.Size;
    }

    protected override void OnDestroy() => binder.ClearBinding();

    // Starts from the origin, so the union always holds it; each art's rectangle lies where it is
    // drawn (also when it is not centred on its own origin), its size without rotation and flip.
    private Rect calcRect()
    {
        float xMin = 0, yMin = 0, xMax = 0, yMax = 0;
        foreach (var placed in controllers.Keys)
        {
            var r = placed.RectInDiorama;
            xMin = MathF.Min(r.X, xMin);
            yMin = MathF.Min(r.Y, yMin);
            xMax = MathF.Max(r.XMax, xMax);
            yMax = MathF.Max(r.YMax, yMax);
        }
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    private void addFacetra(FacetraInDioramaValue placed)
    {
        var record = stageValueFinder!(placed.ArtId.AsString);
        var art = new FacetraEntity<PointValue>(record);
        var renderer = DioramaPlacement.Copy(facetraTemplate!, SceneObject, record);
        renderer.Bind(art, DEFAULT_ART_SIZE, VisibleType.ForcedVisibleAll);
        if (!string.IsNullOrEmpty(sortingLayerName)) renderer.SetSortingLayer(sortingLayerName);
        placed.LocalRect = renderer.GetRect();
        DioramaPlacement.Bind(binder, placed, renderer.Transform, renderer.SetZOrder);
        controllers[placed] = renderer;
    }

    private void removeFacetra(FacetraInDioramaValue placed)
    {
        if (!controllers.Remove(placed, out var renderer)) return;
        renderer.SceneObject.Destroy();
    }
}
