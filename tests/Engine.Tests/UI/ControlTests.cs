/*
 * Drives toggles, sliders, dropdowns and buttons with simulated clicks and drags, and checks both
 * the state they end in and the events they raise on the way. Each test builds its controls under
 * the kit's root, adds listeners that write to lists or counters, and steps a frame so the
 * controls are ready before the pointer touches them. Expected event lists are exact, so an extra
 * or missing event fails a test as surely as a wrong value.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        using var k = new UiTestKit();
        var group = k.Root.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var t = UiBuilder.Toggle(k.Root, "T" + i, "Option " + i, false, new Vector2(400, 80));
            // The centres lie at 200, 50 and -100 and each toggle is 80 high, so none overlaps
            // another and a click hits just one.
            t.RectTransform.AnchoredPosition = new Vector2(0, 200 - i * 150);
            t.Group = group;
            toggles.Add(t);
        }
        var changes = new List<string>();
        foreach (var t in toggles) t.OnValueChanged.AddListener(v => changes.Add($"{t.Name}={v}"));
        // The listeners are in place before these frames, so the group's own switching on of T0 is
        // recorded as the first change.
        k.H.Step(2);
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn)); // a group without switch-off starts with one on

        k.Click(toggles[2].RectTransform);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.True(toggles[2].Checkmark!.Enabled);
        Assert.False(toggles[0].Checkmark!.Enabled);
        k.Click(toggles[2].RectTransform); // cannot switch the last one off
        Assert.True(toggles[2].IsOn);
        // The old toggle reports its switching off before the new one reports on, and the refused
        // click on T2 adds nothing.
        Assert.Equal(new[] { "T0=True", "T0=False", "T2=True" }, changes);
    }

    [Fact]
    public void SliderFollowsThePressAndTheDragAndFillsToTheValue()
    {
        using var k = new UiTestKit();
        var s = UiBuilder.Slider(k.Root, "Slider", 0, 10, 0, new Vector2(600, 60));
        s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        // Each press tells its end once, with the value it left.
        var released = new List<float>();
        s.OnReleased.AddListener(released.Add);
        k.H.Step();
        var handleArea = (RectTransform)s.HandleRect!.Parent!;
        var area = handleArea.WorldRect; // 540 wide: the handle's half width is kept free at both ends
        // A press on the track sets the value at once: 0.3 of the 540 units is 162 from the left
        // end, which is 3 on a scale of 0 to 10.
        k.H.Click(k.Screen(new Vector2(area.X + area.Width * 0.3f, 0)));
        Assert.Equal(3, s.Value);
        Assert.Equal(new Vector2(0.3f, 1), s.FillRect!.AnchorMax);

        var from = k.Screen(new Vector2(area.X + area.Width * 0.3f, 0));
        k.H.Drag(from, k.Screen(new Vector2(area.X + area.Width * 0.8f, 0)), 5);
        Assert.Equal(8, s.Value);
        // This press begins at the 0.3 mark again, not at the handle, and runs far past the right
        // end, where the value stops at 10.
        k.H.Drag(from, from + new Vector2(2000, 0), 5);
        Assert.Equal(10, s.Value);
        Assert.Equal(10, values[^1]);
        // One entry for the click and one for each drag; the values passed through during a drag
        // are not in it.
        Assert.Equal(new float[] { 3, 8, 10 }, released);
        Assert.Equal(1f, s.HandleRect.AnchorMin.X);
    }

    [Fact]
    public void SliderInsideAScrollViewKeepsItsDrag()
    {
        using var k = new UiTestKit();
        var sv = UiBuilder.ScrollView(k.Root, "Scroll", new Vector2(800, 800));
        sv.Horizontal = true;
        var s = UiBuilder.Slider(sv.Content!.SceneObject, "Slider", 0, 1, 0, new Vector2(600, 60));
        UiBuilder.Size(s.SceneObject, 600, 60);
        var filler = UiBuilder.Object("Filler", sv.Content.SceneObject);
        // The content is at least 2060 high in a view of 800, so it could scroll if the view took
        // the drag.
        UiBuilder.Size(filler, 800, 2000);
        k.H.Step(2);
        float top = sv.Content.WorldRect.YMax;
        var at = k.Screen(s.RectTransform);
        // The drag is diagonal on purpose: its upward half would move the content if the slider
        // did not keep the pointer for itself.
        k.H.Drag(at, at + new Vector2(200, 200), 5);
        Assert.True(s.Value > 0.5f);
        Assert.Equal(top, sv.Content.WorldRect.YMax, 3);
    }

    [Fact]
    public void DropdownOpensAListOverEverythingAndAChoiceClosesIt()
    {
        using var k = new UiTestKit();
        var d = UiBuilder.Dropdown(k.Root, "Dropdown", new[] { "Red", "Green", "Blue" }, new Vector2(400, 80));
        var chosen = new List<int>();
        d.OnValueChanged.AddListener(chosen.Add);
        var below = UiBuilder.Button(k.Root, "Below", "x", new Vector2(400, 400));
        // The button covers heights from -440 to -40 and so begins right at the dropdown's lower
        // edge, under the opened list.
        below.RectTransform.AnchoredPosition = new Vector2(0, -240);
        int belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        k.H.Step();
        Assert.Equal("Red", d.CaptionText!.Value);

        k.Click(d.RectTransform);
        Assert.True(d.IsExpanded);
        // Items are ItemHeight tall under the dropdown; the third one is over the other button.
        var third = new Vector2(0, d.RectTransform.WorldRect.Y - d.ItemHeight * 2.5f);
        // WorldRect.Y is the lower edge, so 2.5 item heights below it is the middle of the third
        // item, index 2.
        k.H.Click(k.Screen(third));
        k.H.Step();
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("Blue", d.CaptionText.Value);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal(0, belowClicks);

        k.Click(d.RectTransform);
        k.H.Click(k.Screen(new Vector2(400, 800))); // outside the list: closes, nothing chosen
        k.H.Step();
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void ImageNativeSizeAndCopiesKeepBoundListeners()
    {
        using var k = new UiTestKit();
        var b = UiBuilder.Button(k.Root, "Original", "A", new Vector2(200, 100));
        var probe = b.SceneObject.AddComponent<ClickProbe>();
        // The listener is bound to a component and gets it as an argument instead of capturing it,
        // so the copy's listener can be pointed at the copy's own probe.
        b.OnClick.AddListener(probe, static p => p.Count++);
        int plain = 0;
        b.OnClick.AddListener(() => plain++);
        var copy = Objects.Instantiate(b.SceneObject, k.Root).GetComponent<PressButton>()!;
        // Moved away from the original, so the click can reach only the copy.
        copy.RectTransform.AnchoredPosition = new Vector2(0, 400);
        k.H.Step();
        k.Click(copy.RectTransform);
        Assert.Equal(1, copy.SceneObject.GetComponent<ClickProbe>()!.Count);
        Assert.Equal(0, probe.Count);
        Assert.Equal(0, plain); // closures stay with the original

        var img = b.SceneObject.GetComponent<Image>()!;
        img.Sprite = Sprite.Circle(64);
        img.SetNativeSize();
        // The button's 200 by 100 gives way to the sprite's own size.
        Assert.Equal(new Vector2(64, 64), b.RectTransform.Size);
    }

    /// <summary>
    /// Has to be a component, so that Instantiate copies it along with the button it sits on.
    /// </summary>
    public sealed class ClickProbe : Component { public int Count; }
}
