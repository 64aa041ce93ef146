using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Shared;
using Facetra.UI;

namespace Facetra.Scenes.UI;

/// <summary>Builds the list screens' star-point balance view, which their builders place in the header.</summary>
public static class GoodsViewBuilder
{
    /// <summary>The closed view: a rounded plate with a star and the balance.</summary>
    public static GoodsView Build(SceneObject parent) =>
        new Template("GoodsView", () => buildView(parent)).Create().GetComponent<GoodsView>()!;

    private static SceneObject buildView(SceneObject parent)
    {
        var plate = UiBuilder.Image(parent, "GoodsView", GamePalette.GoodsPlate, Sprite.Rounded(300, 100, 50));
        // Centred in the header's bar, whose height is twice 85.
        UiBuilder.AnchorAt(plate.RectTransform, new Vector2(1, 1), new Vector2(-190, -85), new Vector2(300, 100), new Vector2(1, 0.5f));
        var star = UiBuilder.Image(plate.SceneObject, "Star", GamePalette.GoodsStar, Sprite.Star(70));
        star.RaycastTarget = false;
        UiBuilder.AnchorAt(star.RectTransform, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(70, 70));
        var shadow = UiBuilder.Text(plate.SceneObject, "Shadow", "0", 54, GamePalette.TextShadow, TextAlign.Right);
        UiBuilder.Inset(shadow.RectTransform, 110, 3, 27, -3);
        var text = UiBuilder.Text(plate.SceneObject, "Balance", "0", 54, Color.White, TextAlign.Right);
        UiBuilder.Inset(text.RectTransform, 105, 0, 30, 0);
        var view = plate.SceneObject.AddComponent<GoodsView>();
        view.starPointBackground = new[] { plate };
        view.starPointText = new[] { shadow, text };
        return plate.SceneObject;
    }
}
