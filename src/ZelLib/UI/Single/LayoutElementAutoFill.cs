/*
 * Sizes its rect to what the parent has left once the siblings are summed. LateUpdate compares the
 * transform's version with the last one handled and calls fill only when they differ; fill looks
 * up both rects and the layout axis once, then measures again on each call.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.CameraScaler;

namespace ZelUtil.UI;

/// <summary>Makes its object take the space its siblings leave along the parent's layout axis.</summary>
public class LayoutElementAutoFill : Component
{
    private RectTransform? parentRectTrasnform;
    private RectTransform? rectTransform;
    /// <summary>
    /// Stays false until a layout group is found, so a parent without one is searched, and warned
    /// about, again at each change.
    /// </summary>
    private bool isSetup;
    private bool isVertical = true;
    private int seenVersion = -1;

    // Runs on the frames the transform (or a parent's) has changed.
    protected override void LateUpdate()
    {
        if (Transform.Version == seenVersion) return;
        seenVersion = Transform.Version;
        fill();
    }

    private void fill()
    {
        rectTransform ??= SceneObject.RectTransform;
        parentRectTrasnform ??= SceneObject.Parent?.RectTransform;
        if (rectTransform == null || parentRectTrasnform == null) return;
        if (!isSetup)
        {
            var parent = parentRectTrasnform.SceneObject;
            if (parent.GetComponent<VerticalLayoutGroup>() != null) isVertical = true;
            else if (parent.GetComponent<HorizontalLayoutGroup>() != null) isVertical = false;
            else
            {
                Log.Warning("Not Found layoutgroup");
                return;
            }
            isSetup = true;
        }
        // A parent 300 high with siblings of 100 and 50 leaves 150; siblings adding up to 350
        // leave 0, not -50. The size across the axis is kept.
        float sum = 0;
        foreach (var child in parentRectTrasnform.SceneObject.Children)
        {
            if (child == SceneObject || child.RectTransform is not RectTransform crt) continue;
            var s = crt.CalculateSize();
            sum += isVertical ? s.Y : s.X;
        }
        var parentSize = parentRectTrasnform.CalculateSize();
        var size = rectTransform.Size;
        var wanted = isVertical
            ? new Vector2(size.X, MathF.Max(parentSize.Y - sum, 0))
            : new Vector2(MathF.Max(0, parentSize.X - sum), size.Y);
        if (wanted != size)
        {
            rectTransform.Size = wanted;
            // Takes the version as it stands after the write, so this component's own resize does
            // not start another fill next frame.
            seenVersion = Transform.Version;
        }
    }
}
