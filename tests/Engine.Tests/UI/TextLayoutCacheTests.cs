/*
 * Checks that text isn't measured again while nothing about its layout has changed, for both
 * canvas labels and world texts. CountingMetrics replaces the host's font metrics and counts
 * calls, so a rise in the count means new layout work. Each test first draws some frames to fill
 * the cache, then makes a change and compares the counts.
 */
using System.Numerics;
using Engine.Tests.Rendering;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>Each test puts counting font metrics on its own host.</summary>
public sealed class TextLayoutCacheTests
{
    private sealed class CountingMetrics : IFontMetrics
    {
        public int Calls;
        public Vector2 Measure(string text, float size)
        {
            Calls++;
            return new Vector2(text.Length * size * 0.5f, size);
        }
    }

    private readonly CountingMetrics metrics = new();

    [Theory]
    [InlineData("same")]
    [InlineData("text")]
    [InlineData("size")]
    [InlineData("width")]
    [InlineData("move")]
    public void ATextIsLaidOutAgainOnlyWhenItsTextSizeOrWidthChanges(string change)
    {
        using var k = new UiTestKit();
        // Set after the kit is built, since the metrics go on that kit's host.
        FontMetrics.Current = metrics;
        var t = UiBuilder.Text(k.Root, "Label", "one two three four", 40);
        t.RectTransform.SizeDelta = new Vector2(300, 200);
        var ctx = new MeshRecordingContext();
        for (int i = 0; i < 3; i++) { k.H.Step(); k.Canvas.Draw(ctx); }

        // The baseline is taken after three warm-up frames. How many calls one layout needs
        // doesn't matter, only whether more follow.
        int before = metrics.Calls;
        for (int i = 0; i < 5; i++) { k.H.Step(); k.Canvas.Draw(ctx); }
        Assert.Equal(before, metrics.Calls);

        // "same" matches no case and serves as the control. The new text has the same length as
        // the old one, so comparing lengths alone would miss it.
        switch (change)
        {
            case "text": t.Value = "one two three five"; break;
            case "size": t.FontSize = 30; break;
            case "width": t.RectTransform.SizeDelta = new Vector2(200, 200); break;
            case "move": t.RectTransform.AnchoredPosition = new Vector2(40, 80); break;
        }
        k.H.Step();
        k.Canvas.Draw(ctx);
        bool laidOut = metrics.Calls > before;
        Assert.Equal(change is "text" or "size" or "width", laidOut);
    }

    [Fact]
    public void AWorldTextIsMeasuredOnceUntilItsTextOrSizeChanges()
    {
        using var h = new HeadlessHost();
        FontMetrics.Current = metrics;
        new SceneObject("Main Camera").AddComponent<Camera>();
        var text = new SceneObject("Title").AddComponent<TextRenderer>();
        text.Text = "Facetra";
        var drawer = new WorldDrawer();
        var ctx = new MeshRecordingContext();
        for (int i = 0; i < 5; i++) { h.Step(); drawer.Draw(h.Host, ctx); }
        Assert.Equal(1, metrics.Calls);
        text.Text = "Facetra!";
        // Both changes land before the next draw, so one new measurement covers them and the other
        // four frames reuse it: 1 + 1 = 2.
        text.Transform.LocalScale = new Vector3(2, 2, 1);
        for (int i = 0; i < 5; i++) { h.Step(); drawer.Draw(h.Host, ctx); }
        Assert.Equal(2, metrics.Calls);
    }
}
