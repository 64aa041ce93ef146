/*
 * Puts an image filling the canvas and a text inside it on a new canvas, and returns the
 * DimmedManager that holds both.
 */
using Engine;
using Engine.UI;

namespace ZelUtil.UI;

/// <summary>Builds the dim layer on a canvas of its own, drawn over every other canvas.</summary>
public static class DimmedLayerBuilder
{
    public static DimmedManager Build(string name = "DimmedLayer", int sortOrder = ZelDrawOrders.DimmedLayer)
    {
        var canvas = UiBuilder.Canvas(name, sortOrder);
        var image = UiBuilder.Image(canvas.SceneObject, "Image", Color.Clear);
        UiBuilder.Fill(image.RectTransform);
        var message = UiBuilder.Text(image.SceneObject, "Message", "", 50, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
        UiBuilder.Inset(message.RectTransform, 80, 0, 80, 0);
        var dim = canvas.SceneObject.AddComponent<DimmedManager>();
        dim.image = image;
        dim.message = message;
        // The text is the image's child, so this hides both, while the manager on the canvas
        // object stays active.
        image.SceneObject.SetActive(false);
        return dim;
    }
}
