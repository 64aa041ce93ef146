using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Shared;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the grade widget: a row of three stars, the perfect stars over them (a left wing on the
/// first, rays on the middle one, a right wing on the last) and, for the stage, the grade-rate
/// bar below with the mark where the third star is lost. Nothing in it takes touches, so the
/// board under a stage's header still gets them.
/// </summary>
public static class GradeBuilder
{
    public const int StarCount = 3;

    /// <summary>The widget under a UI parent, 4.2 stars wide; a list cell's has no bar.</summary>
    public static GradeController Build(SceneObject parent, bool withBar, float starSize = 120f)
    {
        float s = starSize;
        float rowHeight = 1.1f * s;
        float barHeight = 0.2f * s;
        float markHeight = 0.45f * s;
        float gap = 0.2f * s;
        var root = UiBuilder.Object("Grade", parent);
        root.RectTransform!.SizeDelta = new Vector2(4.2f * s, withBar ? rowHeight + gap + markHeight : rowHeight);
        var grade = root.AddComponent<GradeController>();
        grade.colorOn = GamePalette.Gold;
        grade.colorOff = GamePalette.GradeOff;

        grade.stars = new Image[StarCount];
        grade.wings = new SceneObject[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            float x = (i - (StarCount - 1) / 2f) * 1.12f * s;
            var star = UiBuilder.Image(root, "Star" + i, grade.colorOff, Sprite.Star(s, 5, 0.46f));
            star.RaycastTarget = false;
            UiBuilder.AnchorAt(star.RectTransform, new Vector2(0.5f, 1f), new Vector2(x, -rowHeight / 2), new Vector2(s, s), new Vector2(0.5f, 0.5f));
            grade.stars[i] = star;

            var wingSprite = FacetraIcons.WingedStar(s, i == 0, i == StarCount - 1);
            var wing = UiBuilder.Image(root, "Wing" + i, Color.White, wingSprite);
            wing.RaycastTarget = false;
            UiBuilder.AnchorAt(wing.RectTransform, new Vector2(0.5f, 1f), new Vector2(x, -rowHeight / 2), wingSprite.Size, new Vector2(0.5f, 0.5f));
            wing.SceneObject.SetActive(false);
            grade.wings[i] = wing.SceneObject;
        }
        // The middle star's rays go behind its neighbours' wings.
        grade.wings[1].SiblingIndex = 0;

        if (withBar) buildBar(grade, root, 3.4f * s, barHeight, markHeight);
        return grade;
    }

    private static void buildBar(GradeController grade, SceneObject root, float width, float height, float markHeight)
    {
        var bar = UiBuilder.Object("Graph", root);
        UiBuilder.AnchorAt(bar.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0, markHeight / 2), new Vector2(width, height), new Vector2(0.5f, 0.5f));
        var track = UiBuilder.Image(bar, "Background", GamePalette.GradeTrack, Sprite.Rounded(width, height, height / 2));
        track.RaycastTarget = false;
        UiBuilder.Fill(track.RectTransform);
        var fillArea = UiBuilder.Object("Fill Area", bar);
        UiBuilder.Fill(fillArea.RectTransform!);
        var fill = UiBuilder.Image(fillArea, "Fill", Color.White, Sprite.Rounded(width, height, height / 2));
        fill.RaycastTarget = false;
        var mark = UiBuilder.Image(bar, "Grade3Mark", grade.colorOn, Sprite.Rounded(0.08f * markHeight + 4, markHeight, 3));
        mark.RaycastTarget = false;
        mark.RectTransform.SizeDelta = new Vector2(0.08f * markHeight + 4, markHeight);

        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        slider.Interactable = false;
        slider.SetValueWithoutNotify(1f);
        grade.graph = slider;
        grade.graphBar = fill;
        grade.grade3Bar = mark;
    }
}
