using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.MVCSystem;

namespace Facetra.Shared;

/// <summary>What the scene and the UI diorama views share: a placed art's values bound to its renderer's transform.</summary>
internal static class DioramaPlacement
{
    /// <summary>Binds, each called at once: position, scale, rotation, drawing order, horizontal flip.</summary>
    public static void Bind(ModelBinder binder, FacetraInDioramaValue placed, Transform transform, Action<int> setZOrder)
    {
        binder.BindModelToController(placed.Position, p => transform.LocalPosition = new Vector3(p.X, p.Y, 0f), true);
        binder.BindModelToController(placed.Scale, v =>
        {
            float s = v.AsFloat;
            transform.LocalScale = new Vector3(transform.LocalScale.X < 0f ? -s : s, s, 1f);
        }, true);
        binder.BindModelToController(placed.Rotate, v => transform.LocalRotation = v.AsFloat, true);
        binder.BindModelToController(placed.ZOrder, v => setZOrder(v.AsInt), true);
        binder.BindModelToController(placed.IsFlipX, v =>
        {
            var s = transform.LocalScale;
            transform.LocalScale = new Vector3(MathF.Abs(s.X) * (v.AsBool ? -1f : 1f), s.Y, s.Z);
        }, true);
    }

    /// <summary>A copy of the template, named after the art and put under the parent, shown.</summary>
    public static T Copy<T>(T template, SceneObject parent, FacetraValue record) where T : Component
    {
        var copy = Objects.Instantiate(template, parent);
        copy.SceneObject.Name = record.ArtId.AsString;
        copy.SceneObject.SetActive(true);
        return copy;
    }

    public static void DestroyChildren(SceneObject parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--) parent.GetChild(i).Destroy();
    }
}
