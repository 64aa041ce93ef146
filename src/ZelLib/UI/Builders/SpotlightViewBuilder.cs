using System.Numerics;
using Engine;
using Engine.UI;

namespace ZelUtil.UI;

/// <summary>
/// Builds a closed spotlight view over its parent: a black dim with holes under the spots and,
/// as the designed spot, a bright ring around each hole.
/// </summary>
public static class SpotlightViewBuilder
{
    public static Color RingColor { get; } = new(1f, 0.93f, 0.55f, 0.95f);

    public static SpotlightView Build(SceneObject parent, string name = "SpotlightView")
    {
        var root = UiBuilder.Object(name, parent);
        UiBuilder.Fill(root.RectTransform!);
        var back = UiBuilder.Object("Back", root).AddComponent<SpotlightBackImage>();
        back.Color = Color.Clear;
        UiBuilder.Fill(back.RectTransform);
        var ring = UiBuilder.Image(root, "Mask", RingColor, Sprite.Ring(200, 12));
        ring.RaycastTarget = false;
        ring.RectTransform.SizeDelta = new Vector2(200, 200);
        var view = root.AddComponent<SpotlightView>();
        view.backImage = back;
        view.maskImage = ring;
        back.view = view;
        root.SetActive(false);
        return view;
    }
}
