using Engine;
using Engine.UI;

namespace ZelUtil.Tween;

/// <summary>
/// Where the colour, alpha and text tweens find what they write: UI graphics and texts
/// first, then the engine's renderers. One place, so a new kind of target is one more case.
/// </summary>
public static class TweenTargets
{
    /// <summary>The object's UI graphic (a component with a colour), or none.</summary>
    public static Component? FindUIGraphic(SceneObject _object) =>
        (Component?)_object.GetComponent<Graphic>() ?? _object.GetComponent<IUIGraphic>() as Component;

    /// <summary>The object's sprite renderer, else any renderer it has, or none.</summary>
    public static Renderer? FindSprite(SceneObject _object) =>
        (Renderer?)_object.GetComponent<SpriteRenderer>() ?? _object.GetComponent<Renderer>();

    /// <summary>The object's UI text, else its text renderer, or none.</summary>
    public static object? FindUIText(SceneObject _object) =>
        (object?)_object.GetComponent<Text>() ?? (object?)_object.GetComponent<IUIText>() ?? _object.GetComponent<TextRenderer>();

    public static Color GetColor(object _target) => _target switch
    {
        Graphic g => g.Color,
        IUIGraphic g => g.Color,
        Renderer r => r.Color,
        _ => throw notColoured(_target),
    };

    public static void SetColor(object _target, Color _color)
    {
        switch (_target)
        {
            case Graphic g: g.Color = _color; break;
            case IUIGraphic g: g.Color = _color; break;
            case Renderer r: r.Color = _color; break;
            default: throw notColoured(_target);
        }
    }

    /// <summary>Keeps red, green and blue and sets the alpha.</summary>
    public static void SetAlpha(object _target, float _alpha)
    {
        var c = GetColor(_target);
        c.A = _alpha;
        SetColor(_target, c);
    }

    public static void SetText(object _target, string _text)
    {
        switch (_target)
        {
            case Text t: t.Value = _text; break;
            case IUIText t: t.Text = _text; break;
            case TextRenderer r: r.Text = _text; break;
            default: throw new InvalidOperationException($"[ZelTween] {_target?.GetType().Name ?? "null"} shows no text.");
        }
    }

    private static InvalidOperationException notColoured(object? target) =>
        new($"[ZelTween] {target?.GetType().Name ?? "null"} has no colour.");
}
