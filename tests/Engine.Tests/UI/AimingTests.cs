/*
 * Checks that aiming at a UI element, rather than at a pixel, lands on it at different screen
 * sizes and camera places.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class AimingTests
{
    // The naive world + half screen would miss at any other scale or camera place.
    [Theory]
    [InlineData(1080, 1920, 0f, 0f)]
    [InlineData(540, 960, 0f, 0f)]
    [InlineData(1920, 1080, 250f, -400f)]
    public void ClicksAndDragsByElementHitThroughTheCameraAtAnyScreenSize(int width, int height, float camX, float camY)
    {
        using var k = new UiTestKit(width, height);
        k.Camera.Transform.LocalPosition = new Vector3(camX, camY, -10);
        var button = UiBuilder.Button(k.Root, "Ok", "ok", new Vector2(200, 100));
        var slider = UiBuilder.Slider(k.Root, "Slider", 0, 10, 0, new Vector2(600, 60));
        slider.WholeNumbers = true;
        k.H.Step();
        // Both places are offsets from the camera, so the elements stay in view wherever it
        // stands.
        button.RectTransform.Position = new Vector3(camX + 250, camY + 300, 0);
        slider.RectTransform.Position = new Vector3(camX - 100, camY - 300, 0);
        k.H.Step();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        k.H.Click(button.RectTransform);
        Assert.Equal(1, clicks);

        var area = ((RectTransform)slider.HandleRect!.Parent!).WorldRect;
        // The drag starts at the slider's centre, value 5, and its offset is in world units, not
        // pixels: three tenths of the handle's range adds 3, which gives 8.
        k.H.Drag(slider.RectTransform, new Vector2(area.Width * 0.3f, 0), 5);
        Assert.Equal(8, slider.Value);
    }

    [Fact]
    public void APointOfAnElementMapsToThePixelTheCameraShowsItAt()
    {
        using var k = new UiTestKit(540, 960);
        var box = k.Box("Box", new Vector2(100, -200), new Vector2(400, 300));
        k.H.Step();
        // Half a pixel per unit around the screen centre (270, 480).
        Assert.Equal(new Vector2(320, 380), k.Screen(box.RectTransform));
        // The second argument is a fraction of the rectangle. The lower left corner is at (-100,
        // -350), so 270 - 50 = 220 and 480 - 175 = 305.
        Assert.Equal(new Vector2(220, 305), k.H.ScreenPointOf(box.RectTransform, Vector2.Zero));
        Assert.Equal(new Vector2(420, 455), k.H.ScreenPointOf(box.RectTransform, Vector2.One));
    }
}
