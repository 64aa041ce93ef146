/*
 * Checks which graphics lie under a point, in what order, and how that answer decides clicks and
 * pointer-over queries. Boxes are placed in world units around the view's centre and a frame is
 * stepped before the first query. Canvas.Raycast is asked directly with world points, while the
 * click and finger tests go through screen positions and the input of the host. The last test pins
 * the root canvas to the camera's visible area, which those coordinates rely on.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class RaycastTests
{
    [Fact]
    public void RaycastListsTargetsTopmostFirstByHierarchyAndCanvasOrder()
    {
        using var k = new UiTestKit();
        var back = k.Box("back", Vector2.Zero, new Vector2(400, 400));
        var child = k.Box("child", Vector2.Zero, new Vector2(100, 100), back.SceneObject);
        var sibling = k.Box("sibling", Vector2.Zero, new Vector2(200, 200));
        var upper = UiBuilder.Canvas("Upper", 5);
        var top = k.Box("top", Vector2.Zero, new Vector2(50, 50), upper.SceneObject);
        var lower = UiBuilder.Canvas("Lower", -5);
        var bottom = k.Box("bottom", Vector2.Zero, new Vector2(50, 50), lower.SceneObject);
        k.H.Step();

        var hits = Canvas.Raycast(Vector2.Zero).Select(g => g.Name).ToArray();
        // Canvas order decides first (5, the root, -5). Within the root canvas the later sibling
        // lies over the earlier one and its whole subtree, and a child lies over its parent.
        Assert.Equal(new[] { "top", "sibling", "child", "back", "bottom" }, hits);

        // Outside the small ones only the large ones are hit.
        Assert.Equal(new[] { "back" }, Canvas.Raycast(new Vector2(150, 150)).Select(g => g.Name));
    }

    /// <summary>
    /// Each exclusion has its own spot: b and c share the centre with a, the mask is at x = 300 and
    /// the group at x = -300, so one rule can't hide the failure of another.
    /// </summary>
    [Fact]
    public void RaycastSkipsNonTargetsInactiveObjectsMaskedChildrenAndNonBlockingGroups()
    {
        using var k = new UiTestKit();
        var a = k.Box("a", Vector2.Zero, new Vector2(100, 100));
        var b = k.Box("b", Vector2.Zero, new Vector2(100, 100));
        var c = k.Box("c", Vector2.Zero, new Vector2(100, 100));
        b.RaycastTarget = false;
        c.SceneObject.SetActive(false);
        var mask = k.Box("mask", new Vector2(300, 0), new Vector2(100, 100));
        mask.SceneObject.AddComponent<RectMask>();
        var wide = k.Box("wide", new Vector2(300, 0), new Vector2(400, 100), mask.SceneObject);
        var grouped = k.Box("grouped", new Vector2(-300, 0), new Vector2(100, 100));
        var group = grouped.SceneObject.AddComponent<CanvasGroup>();
        k.H.Step();

        Assert.Equal(new[] { "a" }, Canvas.Raycast(Vector2.Zero).Select(g => g.Name));
        Assert.Equal(new[] { "wide", "mask" }, Canvas.Raycast(new Vector2(300, 0)).Select(g => g.Name));
        // The mask spans x 250 to 350 and its child 100 to 500, so 450 is on the child but cut
        // away.
        Assert.Empty(Canvas.Raycast(new Vector2(450, 0))); // inside the wide child, outside its mask
        Assert.Single(Canvas.Raycast(new Vector2(-300, 0)));
        // No frame is stepped between this change and the next raycast, so the flag must be read
        // at query time and not from a cached list.
        group.BlocksRaycasts = false;
        Assert.Empty(Canvas.Raycast(new Vector2(-300, 0)));
    }

    /// <summary>
    /// A colour without opacity doesn't stop a graphic from blocking; only RaycastTarget does. The
    /// same click is repeated after switching it off to show that the cover was the obstacle.
    /// </summary>
    [Fact]
    public void AnInvisibleRaycastTargetAboveAButtonTakesTheClick()
    {
        using var k = new UiTestKit();
        var button = UiBuilder.Button(k.Root, "Button", "Go", new Vector2(300, 120));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var cover = k.Box("cover", Vector2.Zero, new Vector2(600, 600));
        cover.Color = Color.Clear;
        k.H.Step();

        k.Click(button.RectTransform);
        Assert.Equal(0, clicks);

        cover.RaycastTarget = false;
        k.Click(button.RectTransform);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PointerOverUiIsAnsweredPerFingerAndSyntheticFingersAskAtTheCursor()
    {
        using var k = new UiTestKit();
        k.Box("panel", new Vector2(0, 500), new Vector2(400, 400));
        k.H.Step();
        var over = k.Screen(new Vector2(0, 500));
        var away = k.Screen(new Vector2(0, -500));

        k.H.Input.SetTouches(new Touch(0, TouchPhase.Began, over), new Touch(1, TouchPhase.Began, away));
        k.H.Step();
        Assert.True(EventSystem.IsPointerOverUi(0));
        Assert.False(EventSystem.IsPointerOverUi(1));
        // A finger id that isn't touching is over nothing.
        Assert.False(EventSystem.IsPointerOverUi(7));

        // A wheel pinch puts its fingers beside the cursor; the cursor decides.
        k.H.Input.MoveMouse(over.X, over.Y);
        // Both fingers are put away from the panel while the cursor is on it, so a true answer can
        // only come from the cursor.
        k.H.Input.SetTouches(new Touch(0, TouchPhase.Began, away, default, true), new Touch(1, TouchPhase.Began, away, default, true));
        k.H.Step();
        Assert.True(EventSystem.IsPointerOverUi(0));
        Assert.True(EventSystem.IsPointerOverUi(1));
    }

    [Fact]
    public void RootCanvasCoversTheCamerasVisibleRectangle()
    {
        using var k = new UiTestKit();
        Assert.Equal(new Rect(-540, -960, 1080, 1920), k.Canvas.RectTransform.WorldRect);
        k.H.SetScreen(1600, 1920);
        k.Camera.Transform.LocalPosition = new Vector3(-260, 0, -10);
        k.H.Step();
        // The height stays 1920, so 1600 pixels show 1600 units, 800 to each side of the camera:
        // -260 - 800 = -1060 is the left edge.
        Assert.Equal(new Rect(-1060, -960, 1600, 1920), k.Canvas.RectTransform.WorldRect);
    }
}
