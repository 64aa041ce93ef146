/*
 * Checks the star-point view against the balance held by GameService.Goods and against a stepped
 * clock. The fixture and the headless host are created before the view is built, and each test
 * saves a balance or starts a blink, then reads the texts or the red channel of the backgrounds.
 * Bind connects the texts to the balance until Unbind, independently of Open and Close, while the
 * blink advances only as the host steps.
 */
using Engine;
using Engine.UI;
using Facetra.Scenes.UI;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using Facetra.UI;

namespace Facetra.Tests.UI;

/// <summary>The star-point view: the balance in every text, also while closed, and the red blink.</summary>
public sealed class GoodsViewTests : IDisposable
{
    private readonly GameFixture fx = new();
    /// <summary>
    /// Steps of 0.05 seconds are fine enough to catch every colour switch of the blink.
    /// </summary>
    private readonly HeadlessHost h = new(dt: 0.05f);
    private readonly GoodsView view;

    public GoodsViewTests() => view = GoodsViewBuilder.Build(UiBuilder.Canvas().SceneObject);

    /// <summary>
    /// Released in reverse order of creation, the host before the game fixture.
    /// </summary>
    public void Dispose()
    {
        h.Dispose();
        fx.Dispose();
    }

    private static void setBalance(int value) => GameService.Goods.SaveValue(get => get(GoodsType.StarPoint).AsInt = value, null);

    private float[] Reds => view.starPointBackground.Select(b => b.Color.R).ToArray();

    [Fact]
    public void EveryTextShowsTheBalanceAlsoWhileClosed()
    {
        Assert.False(view.SceneObject.ActiveSelf);
        setBalance(1234);
        view.Bind();
        Assert.Equal(2, view.starPointText.Length);
        Assert.All(view.starPointText, t => Assert.Equal("1234", t.Value));

        // Saved while the view is closed; the texts are read only after Open, which must not show
        // a stale 1234.
        setBalance(15000);
        Assert.False(view.SceneObject.ActiveSelf);
        view.Open();
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.All(view.starPointText, t => Assert.Equal("15000", t.Value));

        view.Unbind();
        // After Unbind the texts freeze at 15000 although the view is still open.
        setBalance(3);
        Assert.All(view.starPointText, t => Assert.Equal("15000", t.Value));
        view.Close();
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheBlinkTurnsRedAtOnceSwitchesFiveTimesAndEndsWithoutRedKeepingTheOtherChannels()
    {
        view.Open();
        var before = view.starPointBackground[0].Color;
        view.ShakeAndRedStarPointView();
        Assert.Equal(new[] { 1f }, Reds);
        var seen = new List<float>();
        // Twenty steps of 0.05 cover one second. Only changes are recorded, so the list shows the
        // order of the switches and not their length.
        for (int i = 0; i < 20; i++)
        {
            h.Step();
            if (seen.Count == 0 || seen[^1] != Reds[0]) seen.Add(Reds[0]);
        }
        Assert.Equal(new[] { 1f, 0f, 1f, 0f, 1f, 0f }, seen);
        var after = view.starPointBackground[0].Color;
        Assert.Equal((before.G, before.B, before.A), (after.G, after.B, after.A));
    }

    [Fact]
    public void ASecondBlinkRunsAlongsideTheFirstAndBothEndWithoutRed()
    {
        view.ShakeAndRedStarPointView();
        // The second blink starts 0.2 seconds into the first, while that one is still running.
        h.StepSeconds(0.2f);
        view.ShakeAndRedStarPointView();
        Assert.Equal(new[] { 1f }, Reds);
        // Long enough for both, as a blink ends within one second; a leftover red would mean that
        // one blink restored the other's colour.
        h.StepSeconds(1.2f);
        Assert.Equal(new[] { 0f }, Reds);
    }
}
