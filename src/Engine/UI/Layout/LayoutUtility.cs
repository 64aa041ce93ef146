namespace Engine.UI;

/// <summary>Reads the combined layout sizes of an object from all its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rt) => GetProperty(rt, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rt) => GetProperty(rt, static e => e.MinHeight, 0);
    public static float GetPreferredWidth(RectTransform rt) =>
        MathF.Max(GetMinWidth(rt), GetProperty(rt, static e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rt) =>
        MathF.Max(GetMinHeight(rt), GetProperty(rt, static e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rt) => GetProperty(rt, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rt) => GetProperty(rt, static e => e.FlexibleHeight, 0);

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    /// <summary>Whether the parent's layout group leaves this object alone.</summary>
    public static bool IsIgnored(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is ILayoutIgnorer { IgnoreLayout: true } && !c.IsDestroyed && c.Enabled) return true;
        return false;
    }

    /// <summary>
    /// The value of the highest-priority element with an opinion (value ≥ 0); among equal
    /// priorities the largest value; the fallback when no element has one.
    /// </summary>
    public static float GetProperty(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        foreach (var c in rt.SceneObject.Components)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            float v = read(e);
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > best) { best = p; result = v; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }
}
