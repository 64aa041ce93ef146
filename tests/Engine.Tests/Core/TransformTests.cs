/*
 * Checks world positions composed through parents, and rectangles laid out from anchors, pivot and
 * size. The expected numbers are worked out by hand from small parent and child trees. Vectors
 * that pass through the transform maths are compared by assertNear, since rotation leaves rounding
 * errors.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void WorldValuesComposeThroughParentsAndSetParentKeepsWorldWhenAsked()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new Vector3(10, 0, 3);

        child.SetParent(parent, keepWorld: true);
        // Keeping the world position means the child has not moved, although its parent is
        // shifted, turned and scaled.
        assertNear(new Vector3(10, 0, 3), child.Transform.Position);

        child.SetParent(null, keepWorld: false);
        child.SetParent(parent, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(10, 0, 3);
        // (10, 0) scaled by 2, turned a quarter, moved by 100.
        assertNear(new Vector3(100, 20, 3), child.Transform.Position);
        // Undoes the steps in reverse: (100, 20) less 100 is (0, 20), turned back is (20, 0),
        // halved is (10, 0).
        assertNear(new Vector3(10, 0, 3), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void RectTransformPlacesByAnchorsPivotAndSize()
    {
        using var h = new HeadlessHost();
        var root = new SceneObject("root", rect: true);
        root.RectTransform!.SizeDelta = new Vector2(1000, 2000);
        var panel = new SceneObject("panel", rect: true);
        panel.SetParent(root, false);
        var rt = panel.RectTransform!;
        // Anchors span the parent's full width at its top edge, so the width is 1000 - 100 = 900
        // while the height is just 300.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-100, 300);
        rt.AnchoredPosition = new Vector2(0, -50);

        Assert.Equal(new Vector2(900, 300), rt.Size);
        var c = rt.GetWorldCorners();
        // The root is centred on the origin, so its top is at y = 1000. The panel's top pivot sits
        // 50 below, at 950, and its bottom at 650. Corner 0 is the lower left and corner 2 the
        // upper right.
        assertNear(new Vector3(-450, 650, 0), c[0]);
        assertNear(new Vector3(450, 950, 0), c[2]);
        Assert.True(rt.ContainsWorldPoint(new Vector2(0, 800)));
        Assert.False(rt.ContainsWorldPoint(new Vector2(0, 600)));

        // Only the parent changes, yet the child's width follows: 2000 - 100 = 1900.
        root.RectTransform.SizeDelta = new Vector2(2000, 2000);
        Assert.Equal(1900, rt.Size.X);
    }

    private static void assertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
