/*
 * Writes one stored value onto a scene object, with Type choosing both the property and how
 * Value's four floats are read. Apply goes straight to the transform or the active flag for some
 * types, while size, colour, alpha and text first look up a component or UI element. That lookup
 * is kept in data, so later calls on the same entry skip it.
 */
using System.Numerics;
using Engine;

namespace ZelUtil.Tween;

/// <summary>One property of one object restored before a designer-made group plays.</summary>
public sealed class InitialInformation
{
    public Vector4 Value;
    public SceneObject? TargetObject;
    public InitialType Type;
    public string StringValue = "";
    /// <summary>
    /// Shared by GetObject, graphic and the text case, so what it holds fits only the TargetObject
    /// and kind of Type it was found for.
    /// </summary>
    [NonSerialized] public object? data;

    /// <summary>The T on the target, looked up once and kept; none when what was kept is not a T.</summary>
    public T? GetObject<T>() where T : class
    {
        if (data != null) return data as T;
        var target = TargetObject ?? throw new InvalidOperationException("[ZelTween] The initial state has no target object.");
        // A failed lookup leaves data null, so the next call searches again.
        object? found = typeof(Transform).IsAssignableFrom(typeof(T)) ? target.Transform as T : target.GetComponent<T>();
        data = found;
        return found as T;
    }

    public void Apply()
    {
        var v = Value;
        switch (Type)
        {
            case InitialType.Position: Target.Transform.Position = new Vector3(v.X, v.Y, v.Z); break;
            case InitialType.LocalPosition: Target.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case InitialType.Size:
                var rect = GetObject<RectTransform>() ?? throw new InvalidOperationException($"[ZelTween] '{Target.Name}' has no rect transform.");
                rect.Size = new Vector2(v.X, v.Y);
                break;
            // Only Z is read; X, Y and W are ignored.
            case InitialType.Rotate: Target.Transform.Rotation = v.Z; break;
            case InitialType.Scale: Target.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            // X of 1 activates the target; 0 or below deactivates it.
            case InitialType.Enable: Target.SetActive(v.X > 0f); break;
            case InitialType.UIColor: TweenTargets.SetColor(graphic(), new Color(v.X, v.Y, v.Z, v.W)); break;
            // Alpha comes from X here, whereas UIColor takes it from W.
            case InitialType.UIAlpha: TweenTargets.SetAlpha(graphic(), v.X); break;
            case InitialType.UIText:
                data ??= TweenTargets.FindUIText(Target);
                TweenTargets.SetText(data ?? throw new InvalidOperationException($"[ZelTween] '{Target.Name}' has no UI text."), StringValue);
                break;
        }
    }

    private SceneObject Target => TargetObject ?? throw new InvalidOperationException("[ZelTween] The initial state has no target object.");

    private object graphic()
    {
        data ??= TweenTargets.FindUIGraphic(Target);
        return data ?? throw new InvalidOperationException($"[ZelTween] '{Target.Name}' has no UI graphic.");
    }
}
