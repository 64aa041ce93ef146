/*
 * Checks where layout groups place and size their children, and what a size fitter and a text
 * report as preferred size. The group tests take a ready group from kit, change its settings or
 * children and step one frame, or force a rebuild, before they measure. Positions are compared as
 * distances from the group's top-left corner, which topLeftOf works out from world rectangles.
 * Expected values are written as sums of padding, spacing and child sizes, so a failure can be
 * traced to its term.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>A 400 × 600 group with three children of 100 × 50 at its own size (no size control).</summary>
    private static (UiTestKit kit, T group, List<RectTransform> children) kit<T>() where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var k = new UiTestKit();
        var o = UiBuilder.Object("Group", k.Root);
        o.RectTransform!.SizeDelta = new Vector2(400, 600);
        var g = o.AddComponent<T>();
        // With size control off the children stay at 100 × 50 and only their positions depend on
        // the group. Tests of sizing turn it on again.
        g.ChildControlWidth = false;
        g.ChildControlHeight = false;
        var children = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var c = UiBuilder.Object("Child " + i, o).RectTransform!;
            c.SizeDelta = new Vector2(100, 50);
            children.Add(c);
        }
        return (k, g, children);
    }

    // Local rect of a child relative to the group's top-left corner, y down: (left, top).
    private static Vector2 topLeftOf(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var pr = parent.Rect;
        var r = child.WorldRect;
        // Only the corner is converted to world space; the child's rectangle is there already. The
        // distances therefore match the group's own units only while it is neither scaled nor
        // turned.
        var origin = parent.TransformPoint(new Vector2(pr.X, pr.YMax));
        return new Vector2(r.X - origin.X, origin.Y - r.YMax);
    }

    /// <summary>
    /// Center, for example, gives 20 + 270 / 2 = 155 from the left and 10 + 370 / 2 = 195 from the
    /// top.
    /// </summary>
    [Theory]
    // Free width 400 - 30 - 100 = 270 and free height 600 - 40 - (3 × 50 + 2 × 20) = 370,
    // shared out by the alignment after the left and top padding.
    [InlineData(Alignment.TopLeft, 20f, 10f)]
    [InlineData(Alignment.Top, 155f, 10f)]
    [InlineData(Alignment.TopRight, 290f, 10f)]
    [InlineData(Alignment.Center, 155f, 195f)]
    [InlineData(Alignment.BottomRight, 290f, 380f)]
    public void VerticalGroupPlacesChildrenByPaddingSpacingAndAlignment(Alignment alignment, float left, float firstTop)
    {
        var (k, g, children) = kit<VerticalLayoutGroup>();
        using var _ = k;
        // The order is left, right, top, bottom: 30 across and 40 down in all.
        g.Padding = new Padding(20, 10, 10, 30);
        g.Spacing = 20;
        g.ChildAlignment = alignment;
        k.H.Step();
        for (int i = 0; i < 3; i++)
        {
            var tl = topLeftOf(children[i]);
            Assert.Equal(left, tl.X, 3);
            // A child starts 70 below the one before it, its height of 50 plus the spacing of 20.
            Assert.Equal(firstTop + i * 70, tl.Y, 3);
            Assert.Equal(new Vector2(100, 50), children[i].Size);
        }
        // The preferred size counts padding, children and the two gaps, and does not depend on the
        // group's real size of 400 × 600.
        Assert.Equal(10 + 30 + 150 + 40, g.PreferredHeight, 3);
        Assert.Equal(20 + 10 + 100, g.PreferredWidth, 3);
    }

    /// <summary>
    /// Down, 600 - 10 - 50 = 540 is free, so Center gives 5 + 270 = 275 and BottomRight 545.
    /// Across, Center adds half of the 50 left over to the padding of 10.
    /// </summary>
    [Theory]
    [InlineData(Alignment.TopLeft, 10f, 5f)]
    [InlineData(Alignment.Center, 35f, 275f)]
    [InlineData(Alignment.BottomRight, 60f, 545f)]
    public void HorizontalGroupPlacesChildrenLeftToRight(Alignment alignment, float firstLeft, float top)
    {
        var (k, g, children) = kit<HorizontalLayoutGroup>();
        using var _ = k;
        g.Padding = new Padding(10, 10, 5, 5);
        g.Spacing = 15;
        g.ChildAlignment = alignment;
        k.H.Step();
        // Free width: 400 - 20 - (300 + 30) = 50.
        for (int i = 0; i < 3; i++)
        {
            var tl = topLeftOf(children[i]);
            Assert.Equal(firstLeft + i * 115, tl.X, 3);
            Assert.Equal(top, tl.Y, 3);
        }
    }

    [Fact]
    public void ControlledSizesGoFromMinToPreferredThenShareTheRestByFlexibility()
    {
        var (k, g, children) = kit<VerticalLayoutGroup>();
        using var _ = k;
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        // The first child sets no flexible height and so takes no share of the rest. The third
        // sets no minimum, which counts as 0.
        var a = children[0].SceneObject.AddComponent<LayoutElement>();
        a.MinHeight = 50; a.PreferredHeight = 100;
        var b = children[1].SceneObject.AddComponent<LayoutElement>();
        b.MinHeight = 50; b.PreferredHeight = 100; b.FlexibleHeight = 1;
        var c = children[2].SceneObject.AddComponent<LayoutElement>();
        c.PreferredHeight = 100; c.FlexibleHeight = 3; c.PreferredWidth = 50;
        k.H.Step();
        // 600 tall: preferred 300, 300 left over shared 1 : 3.
        Assert.Equal(new[] { 100f, 175f, 325f }, children.Select(ch => ch.Size.Y));
        // Across: the preferred width, as none is flexible.
        Assert.Equal(new[] { 0f, 0f, 50f }, children.Select(ch => ch.Size.X));

        ((RectTransform)g.Transform).SizeDelta = new Vector2(400, 200); // between total min 100 and preferred 300
        k.H.Step();
        // The height of 200 lies halfway between 100 and 300, so each child gets its minimum plus
        // half the way to its preferred height: 50 + 25, 50 + 25 and 0 + 50.
        Assert.Equal(new[] { 75f, 75f, 50f }, children.Select(ch => ch.Size.Y));
    }

    [Fact]
    public void IgnoredAndInactiveChildrenAreLeftOutAndChangesAreNoticedNextPass()
    {
        var (k, g, children) = kit<VerticalLayoutGroup>();
        using var _ = k;
        children[0].SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // A position the group would not give, so it shows that the ignored child is left alone.
        children[0].AnchoredPosition = new Vector2(-999, 0);
        k.H.Step();
        Assert.Equal(new Vector2(-999, 0), children[0].AnchoredPosition);
        Assert.Equal(0, topLeftOf(children[1]).Y, 3);
        Assert.Equal(50, topLeftOf(children[2]).Y, 3);

        children[1].SceneObject.SetActive(false);
        k.H.Step();
        Assert.Equal(0, topLeftOf(children[2]).Y, 3);

        // Made without a parent and then moved in, to see that joining and reordering are noticed.
        // Placed first at 10 high, it pushes the last child to 10; the ignored and the inactive
        // child take no room.
        var added = UiBuilder.Object("Added", null).RectTransform!;
        added.SizeDelta = new Vector2(10, 10);
        added.SceneObject.SetParent(g.SceneObject, false);
        added.SceneObject.SiblingIndex = 0;
        k.H.Step();
        Assert.Equal(10, topLeftOf(children[2]).Y, 3);
    }

    [Fact]
    public void ContentSizeFitterGrowsToThePreferredSizeAndAForcedRebuildIsImmediate()
    {
        var (k, g, children) = kit<VerticalLayoutGroup>();
        using var _ = k;
        g.Padding = new Padding(0, 0, 10, 10);
        g.Spacing = 5;
        var fitter = g.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        k.H.Step();
        Assert.Equal(10 + 10 + 150 + 10, g.RectTransform.Size.Y, 3);

        var extra = UiBuilder.Object("Extra", g.SceneObject).RectTransform!;
        extra.SizeDelta = new Vector2(100, 100);
        // Lays out at once, without a frame: the height becomes 285, with three gaps of 5 among
        // four children.
        LayoutRebuilder.ForceRebuildLayoutImmediate(g.RectTransform);
        Assert.Equal(20 + 250 + 15, g.RectTransform.Size.Y, 3);
        Assert.Equal(10 + 150 + 15, topLeftOf(extra).Y, 3);
    }

    [Fact]
    public void TextOffersItsMeasuredSizeAndWrapsAtItsWidth()
    {
        using var k = new UiTestKit();
        var t = UiBuilder.Text(k.Root, "T", "aaaa bbbb cccc", 20);
        // At 90 wide a line holds 8 characters. Two words with their space need 9, or 99 units, so
        // each word gets its own line.
        t.RectTransform.SizeDelta = new Vector2(90, 20);
        // The headless metrics advance 0.55 of the size: 11 units a character.
        Assert.Equal(14 * 11, t.PreferredWidth, 3);
        Assert.Equal(new[] { "aaaa", "bbbb", "cccc" }, t.Lines.Select(l => l.Text));
        Assert.Equal(60, t.PreferredHeight, 3);
        t.Value = "one\ntwo three";
        // Without wrapping only the line break splits the text. The wider line, of 9 characters,
        // sets the preferred width, and two lines of 20 set the height.
        t.Wrap = false;
        Assert.Equal(new[] { "one", "two three" }, t.Lines.Select(l => l.Text));
        Assert.Equal(9 * 11, t.PreferredWidth, 3);
        Assert.Equal(40, t.PreferredHeight, 3);
    }
}
