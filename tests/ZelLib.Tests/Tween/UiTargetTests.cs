/*
 * Checks that an alpha tween and the text helpers reach the engine's own UI Image and Text
 * components, using a headless host whose frames are stepped by hand.
 */
using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class UiTargetTests
{
    [Fact]
    public void FadesAndTextsWriteTheEngineUiGraphics()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        h.Step();
        var image = new SceneObject("Image", rect: true).AddComponent<Engine.UI.Image>();
        image.Color = new Color(0.2f, 0.3f, 0.4f, 0f);
        CoroutineTween.Instance.Alpha(image, 0f, 1f, 0.25f, null);
        // The fade lasts one 0.25 s step; red, green and blue must survive it.
        h.Step(2);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), image.Color);

        var text = new SceneObject("Label", rect: true).AddComponent<Engine.UI.Text>();
        Assert.Same(text, TweenTargets.FindUIText(text.SceneObject));
        TweenTargets.SetText(TweenTargets.FindUIText(text.SceneObject)!, "42");
        Assert.Equal("42", text.Value);
    }
}
