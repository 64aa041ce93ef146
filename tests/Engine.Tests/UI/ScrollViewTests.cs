/*
 * Exercises the scroll view through real input: taps, drags, flings and the wheel, plus positions
 * set from code. The kit method builds a vertical view whose rect spans y -400 to 400 with content
 * 2000 high, which leaves 1200 hidden, and the expected numbers of the vertical tests follow from
 * that. Tests read the result from the content's world rect, the normalized position and the
 * changes raised. Two tests build their own view, one for a horizontal row and one for a subclass.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 600 × 800 vertical scroll view at the centre with 20 buttons of 100 (content 2000 high).</summary>
    private static (UiTestKit kit, ScrollView view, List<PressButton> buttons) kit(MovementType type)
    {
        var k = new UiTestKit();
        var sv = UiBuilder.ScrollView(k.Root, "Scroll", new Vector2(600, 800));
        sv.MovementType = type;
        var buttons = new List<PressButton>();
        for (int i = 0; i < 20; i++)
        {
            var b = UiBuilder.Button(sv.Content!.SceneObject, "Item " + i, "Item " + i, new Vector2(600, 100));
            UiBuilder.Size(b.SceneObject, -1, 100);
            buttons.Add(b);
        }
        k.H.Step(2);
        return (k, sv, buttons);
    }

    /// <summary>
    /// World y grows upwards, so this is 400 at the start of the list and rises as the list is
    /// scrolled down, to 1600 at its end.
    /// </summary>
    private static float contentTop(ScrollView sv) => sv.Content!.WorldRect.YMax;

    [Fact]
    public void ContentStartsAtTheTopWithNormalizedPositionOne()
    {
        var (k, sv, _) = kit(MovementType.Elastic);
        using var _k = k;
        Assert.Equal(2000, sv.Content!.Size.Y, 3);
        Assert.Equal(400, contentTop(sv), 3);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void ATapOnAButtonInAScrollViewClicksAndADragScrollsInstead()
    {
        var (k, sv, buttons) = kit(MovementType.Elastic);
        using var _k = k;
        int clicks = 0;
        buttons[1].OnClick.AddListener(() => clicks++);
        var on = k.Screen(buttons[1].RectTransform);

        k.H.Click(on);
        Assert.Equal(1, clicks);

        var changes = new List<Vector2>();
        sv.OnValueChanged.AddListener(changes.Add);
        // The drag starts on the button that has just clicked. It moves 30 a step for 300 in all,
        // so even after losing some travel to the threshold the content must rise by more than
        // 200, and the held press must be dropped without a click.
        k.H.Drag(on, on + new Vector2(0, 300), 10);
        Assert.Equal(1, clicks);
        Assert.False(buttons[1].IsPointerDown);
        Assert.True(contentTop(sv) > 600, $"content top {contentTop(sv)}");
        Assert.NotEmpty(changes);
        Assert.True(changes[^1].Y < 1f);
    }

    [Fact]
    public void ASmallWobbleUnderTheThresholdIsStillAClick()
    {
        var (k, sv, buttons) = kit(MovementType.Elastic);
        using var _k = k;
        int clicks = 0;
        buttons[0].OnClick.AddListener(() => clicks++);
        var on = k.Screen(buttons[0].RectTransform);
        // The finger moves 6 in all, 2 a step. Below the threshold no drag begins, so the press
        // survives and the content doesn't shift even by those 6.
        k.H.Drag(on, on + new Vector2(0, 6), 3);
        Assert.Equal(1, clicks);
        Assert.Equal(400, contentTop(sv), 3);
    }

    [Fact]
    public void ClampedContentNeverPassesItsEdges()
    {
        var (k, sv, _) = kit(MovementType.Clamped);
        using var _k = k;
        var start = k.Screen(new Vector2(0, 0));
        k.H.Drag(start, start - new Vector2(0, 300), 10); // pull down past the top
        Assert.Equal(400, contentTop(sv), 3);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 4);

        // 1500 exceeds the hidden 1200 even when the first step of 150 goes to the threshold, so
        // the clamp has to stop it. The second of frames afterwards gives any leftover glide time
        // to show.
        k.H.Drag(start, start + new Vector2(0, 1500), 10); // push up past the bottom
        k.H.StepSeconds(1);
        Assert.Equal(-400, sv.Content!.WorldRect.Y, 2);
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void ElasticContentStretchesPastTheTopAndSpringsBack()
    {
        var (k, sv, _) = kit(MovementType.Elastic);
        using var _k = k;
        var changes = new List<float>();
        sv.OnValueChanged.AddListener(v => changes.Add(v.Y));
        var start = k.Screen(new Vector2(0, 0));

        // The pull is done by hand, not with Drag, so that the stretch can be measured while the
        // finger is still down.
        k.H.Input.MoveMouse(start.X, start.Y);
        k.H.Input.Press();
        k.H.Step();
        for (int i = 1; i <= 10; i++) { k.H.Input.MoveMouse(start.X, start.Y - 40 * i); k.H.Step(); }
        float pulled = 400 - contentTop(sv); // a gap opens above the first item
        Assert.InRange(pulled, 1, 399); // follows the finger less than one to one
        Assert.True(sv.VerticalNormalizedPosition > 1f);

        k.H.Input.Release();
        k.H.StepSeconds(1.5f);
        Assert.Equal(400, contentTop(sv), 1);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        // The pull has ten moved frames, so at one change a frame a count above ten needs changes
        // from the spring back as well.
        Assert.True(changes.Count > 10, "raised during the drag and the return");
        Assert.Equal(1f, changes[^1], 3);
    }

    [Fact]
    public void InertiaGlidesAfterAFlingUntilStopped()
    {
        var (k, sv, _) = kit(MovementType.Elastic);
        using var _k = k;
        var start = k.Screen(new Vector2(0, -300));
        // The fling of 400 leaves the content top at 800 at most, well short of the 1600 limit, so
        // movement after the release is a glide and not a spring back.
        k.H.Drag(start, start + new Vector2(0, 400), 4);
        float atRelease = contentTop(sv);
        k.H.Step(5);
        float later = contentTop(sv);
        Assert.True(later > atRelease, $"{later} > {atRelease}");
        Assert.True(sv.Velocity.Y > 0);
        // One frame passes before the position is taken, then five more must leave it where it is.
        sv.StopMovement();
        k.H.Step();
        float stopped = contentTop(sv);
        k.H.Step(5);
        Assert.Equal(stopped, contentTop(sv), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void NormalizedPositionSetFromCodeMovesTheContentAndRaisesTheChange(float value)
    {
        var (k, sv, _) = kit(MovementType.Elastic);
        using var _k = k;
        var changes = new List<Vector2>();
        sv.OnValueChanged.AddListener(changes.Add);
        // The view starts at 1, so moving to 0.3 first makes the value 1 a real change too.
        // Position and event are both checked before a frame is stepped: setting the property must
        // act at once.
        sv.VerticalNormalizedPosition = 0.3f;
        sv.VerticalNormalizedPosition = value;
        // Hidden part 1200: value v leaves (1 - v) × 1200 above the view.
        Assert.Equal(400 + (1 - value) * 1200, contentTop(sv), 2);
        Assert.Equal(value, sv.VerticalNormalizedPosition, 4);
        Assert.Equal(value, changes[^1].Y, 4);
        k.H.Step(30);
        Assert.Equal(value, sv.VerticalNormalizedPosition, 4); // inside the limits: nothing springs
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderTheCursorOnly()
    {
        var (k, sv, _) = kit(MovementType.Clamped);
        using var _k = k;
        // A wheel step of -2 at 100 moves the content up by 200, from 400 to 600. The outside
        // point at y = 800 is on screen but above the view's top edge at 400.
        sv.ScrollSensitivity = 100;
        var outside = k.Screen(new Vector2(0, 800));
        k.H.Input.MoveMouse(outside.X, outside.Y);
        k.H.Input.ScrollWheel(-2);
        k.H.Step();
        Assert.Equal(400, contentTop(sv), 3);

        var inside = k.Screen(new Vector2(0, 0));
        k.H.Input.MoveMouse(inside.X, inside.Y);
        k.H.Input.ScrollWheel(-2); // towards the user: further down the list
        k.H.Step();
        Assert.Equal(600, contentTop(sv), 3);
        // 5 steps back would be 500, taking the top to 100, so the clamp must hold it at 400.
        k.H.Input.ScrollWheel(5);
        k.H.Step();
        Assert.Equal(400, contentTop(sv), 3); // clamped at the top
    }

    [Fact]
    public void BeginAndEndDragAreOverridable()
    {
        // The view is assembled by hand because the component has to be the EventScroll subclass.
        // Top pivot and top anchors make the content hang from the view's upper edge.
        using var k = new UiTestKit();
        var o = UiBuilder.Object("Scroll", k.Root);
        o.RectTransform!.SizeDelta = new Vector2(600, 800);
        o.AddComponent<Image>();
        var content = UiBuilder.Object("Content", o);
        content.RectTransform!.SizeDelta = new Vector2(600, 2000);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.AnchorMin = content.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        var sv = o.AddComponent<EventScroll>();
        sv.Content = content.RectTransform;
        k.H.Step();
        var at = k.Screen(new Vector2(0, 0));
        k.H.Drag(at, at + new Vector2(0, 200), 5);
        // Five moves still give one begin and one end.
        Assert.Equal(new[] { "begin", "end" }, sv.Calls);
    }

    [Fact]
    public void HorizontalViewStartsAtTheLeftAndDragsSidewaysOnly()
    {
        using var k = new UiTestKit();
        var sv = UiBuilder.ScrollView(k.Root, "Row", new Vector2(800, 200), vertical: false);
        sv.MovementType = MovementType.Clamped;
        // Without inertia the content stays where the drag left it, so the second of frames below
        // can't change the expected number.
        sv.Inertia = false;
        for (int i = 0; i < 10; i++) UiBuilder.Size(UiBuilder.Button(sv.Content!.SceneObject, "B" + i, "B" + i, new Vector2(200, 200)).SceneObject, 200);
        k.H.Step(2);
        Assert.Equal(2000, sv.Content!.Size.X, 3);
        // The horizontal position counts from 0 at the left, unlike the vertical one, which starts
        // at 1 at the top.
        Assert.Equal(0f, sv.HorizontalNormalizedPosition, 4);
        var at = k.Screen(new Vector2(0, 0));
        k.H.Drag(at, at + new Vector2(-600, 300), 10);
        k.H.StepSeconds(1);
        // The drag takes over where it passed the threshold, after the first step of 60.
        Assert.Equal(-400 - 540, sv.Content.WorldRect.X, 1);
        Assert.Equal(540f / 1200f, sv.HorizontalNormalizedPosition, 3);
        Assert.Equal(200, sv.Content.WorldRect.Height, 3); // children fill the height
        Assert.Equal(-100, sv.Content.WorldRect.Y, 3);
    }

    private sealed class EventScroll : ScrollView
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// The base call runs first so that the view still scrolls as usual; the entry only notes
        /// that the override was reached.
        /// </summary>
        public override void OnBeginDrag(PointerEventData e) { base.OnBeginDrag(e); Calls.Add("begin"); }
        public override void OnEndDrag(PointerEventData e) { base.OnEndDrag(e); Calls.Add("end"); }
    }
}
