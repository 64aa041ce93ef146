/*
 * Builds the tips popup as a hidden object tree and draws its pictures from simple shapes instead
 * of loaded images. Build makes the backdrop, the panel and the TutorialPopup component, then
 * calls page once per tip, and page calls drawPicture for the tip's illustration. Labels are
 * created empty, and all but the title are collected with their translation ids in one list that
 * is given to the popup at the end. Each page starts hidden, so showing one, turning pages and
 * closing are left to the popup, which the three buttons call.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Shared;
using ZelUtil.Translate;
using ZelUtil.UI;
using Button = ZelUtil.UI.Button;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the tips popup's objects: a backdrop over the stage, a panel with the title, one page
/// per tip (a small picture over the tip's text), the previous and next buttons and the close
/// button. Its texts are listed for the popup, which fills them from the translation table.
/// </summary>
public static class TutorialPopupBuilder
{
    /// <summary>
    /// Raising this takes more than a new number: each page asks for its own text row, and
    /// drawPicture gives every index from 4 up the same star picture.
    /// </summary>
    public const int PageCount = 5;
    /// <summary>
    /// TextId is only a prefix: page appends the index, giving tipText0 to tipText4. The other
    /// three ids are used whole.
    /// </summary>
    public const string TextId = "tipText", PrevId = "tip_prev", NextId = "tip_next", CloseId = "tip_close";
    public static readonly Vector2 PanelSize = new(940f, 1180f);

    /// <summary>The hidden popup under a parent: the translated pages, the page buttons and the close button.</summary>
    public static TutorialPopup Popup(SceneObject parent, string name = "TutorialPopup") =>
        new Template(name, () => Build(parent, name)).Create().GetComponent<TutorialPopup>()!;

    /// <summary>
    /// Returns the inactive root with its TutorialPopup attached and wired. Popup uses this as the
    /// factory of its template; a direct caller gets the bare object and has to fetch the
    /// component.
    /// </summary>
    public static SceneObject Build(SceneObject parent, string name)
    {
        var root = UiBuilder.Object(name, parent);
        UiBuilder.Fill(root.RectTransform!);
        var backdrop = UiBuilder.Image(root, "Dimmed", PopupParts.BackdropColor);
        UiBuilder.Fill(backdrop.RectTransform);
        var panel = UiBuilder.Image(root, "Panel", GamePalette.Panel, Sprite.Rounded(PanelSize.X, PanelSize.Y, 44f));
        UiBuilder.AnchorAt(panel.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);

        var popup = root.AddComponent<TutorialPopup>();
        popup.titleText = UiBuilder.Text(panel.SceneObject, "Title", "", 62, GamePalette.Title, TextAlign.Center, TextVerticalAlign.Middle);
        UiBuilder.AnchorAt(popup.titleText.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(840, 110));
        // One line, set smaller where a language's title is longer.
        popup.titleText.Wrap = false;
        popup.titleText.MinFontSize = 40;

        // Gathers label and id pairs from the pages and the three buttons, 5 + 3 = 8 in all. The
        // title is not among them; the popup reaches it through titleText.
        var texts = new List<TextTranslateInfo>();
        popup.tutorialLayers = new SceneObject[PageCount];
        // The array index is the tip's number, which also picks its text id and its picture, so
        // the order here is the order of the tips.
        for (int i = 0; i < PageCount; i++) popup.tutorialLayers[i] = page(panel.SceneObject, i, texts);

        float rowY = -PanelSize.Y / 2 + 120;
        var prev = pageButton(panel.SceneObject, "PrevButton", PrevId, new Vector2(-320, rowY), texts);
        prev.OnClick.AddListener(popup, static p => p.PrevPage());
        var next = pageButton(panel.SceneObject, "NextButton", NextId, new Vector2(320, rowY), texts);
        next.OnClick.AddListener(popup, static p => p.NextPage());
        var (close, closeLabel) = PopupParts.TextButton(panel.SceneObject, "CloseButton", new Vector2(340, 130), GamePalette.Close, Color.White, 48f);
        UiBuilder.AnchorAt(close.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, rowY), new Vector2(340, 130));
        texts.Add(new TextTranslateInfo(CloseId, closeLabel));
        close.OnClick.AddListener(popup, static p => p.Close());
        popup.closeButton = close.SceneObject;
        // The array is a copy of the list, so it must be taken after the last label is added; a
        // later one would never reach the popup.
        popup.texts = texts.ToArray();
        root.SetActive(false);
        return root;
    }


    /// <summary>
    /// Makes one hidden page and adds its text to the shared list. The picture spans -110 to 350 in
    /// height and the text -375 to -115, which stays above the button row's top at -405.
    /// </summary>
    private static SceneObject page(SceneObject panel, int index, List<TextTranslateInfo> texts)
    {
        var layer = UiBuilder.Object("Page" + index.ToString(CultureInfo.InvariantCulture), panel);
        UiBuilder.Fill(layer.RectTransform!);
        var picture = UiBuilder.Image(layer, "Picture", GamePalette.Picture, Sprite.Rounded(760, 460, 36));
        picture.RaycastTarget = false;
        UiBuilder.AnchorAt(picture.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(760, 460));
        drawPicture(picture.SceneObject, index);
        var body = UiBuilder.Text(layer, "Text", "", 44, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
        // The invariant culture keeps the id's digits the same under any device language, so it
        // matches its translation row.
        texts.Add(new TextTranslateInfo(TextId + index.ToString(CultureInfo.InvariantCulture), body));
        body.Wrap = true;
        body.LineSpacing = 1.25f;
        body.MinFontSize = 32;
        UiBuilder.AnchorAt(body.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -245), new Vector2(820, 260));
        layer.SetActive(false);
        return layer;
    }

    // Each tip's picture, drawn in the picture's own space (its centre at the origin).
    private static void drawPicture(SceneObject picture, int index)
    {
        switch (index)
        {
            case 0:
                // A line on its way from one point to the other, under the finger.
                line(picture, new Vector2(-220, -60), new Vector2(80, 26), GamePalette.Stroke);
                point(picture, new Vector2(-220, -60), "1");
                point(picture, new Vector2(200, 60), "1");
                // The finger touches the drawn line's free end. That end lies on the way between
                // the two points: at x = 80 the straight path has risen 300 * 120 / 420, about 86,
                // from -60 to 26.
                hand(picture, HandSprites.Touch, new Vector2(80, 26));
                break;
            case 1:
                for (int k = 0; k < 3; k++)
                {
                    // The angles are 45, 180 and 315 degrees. The lines are 170 long and the
                    // point's radius is 75, so 95 of each stays visible around it, three lines for
                    // the number 3.
                    float a = MathF.PI * (0.25f + 0.75f * k);
                    line(picture, Vector2.Zero, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 170f, Color.White.WithAlpha(0.45f));
                }
                point(picture, Vector2.Zero, "3", 150);
                break;
            case 2:
                line(picture, new Vector2(-240, 80), new Vector2(240, -60), GamePalette.TutorialWrongLine);
                point(picture, new Vector2(-240, 80), "0");
                point(picture, new Vector2(240, -60), "0");
                hand(picture, HandSprites.Touch, new Vector2(0, 10));
                // (0, 10) is the middle of the line between the two points.
                break;
            case 3:
                hand(picture, HandSprites.ZoomIn, new Vector2(-10, 110), 1f);
                break;
            // Draws the last tip, index 4, and would also catch any higher index.
            default:
                line(picture, new Vector2(-200, -40), new Vector2(120, 60), GamePalette.HintLine);
                point(picture, new Vector2(-200, -40), "2");
                var star = UiBuilder.Image(picture, "Star", GamePalette.Yellow, Sprite.Star(180));
                star.RaycastTarget = false;
                UiBuilder.AnchorAt(star.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(210, 40), new Vector2(180, 180));
                break;
        }
    }

    /// <summary>
    /// Draws a segment as a 12 thick bar centred between a and b and turned to their direction, in
    /// degrees. From (-240, 80) to (240, -60) the difference is (480, -140), so the bar is 500 long
    /// and turned by about -16 degrees.
    /// </summary>
    private static void line(SceneObject parent, Vector2 a, Vector2 b, Color color)
    {
        var d = b - a;
        var bar = UiBuilder.Image(parent, "Line", color);
        bar.RaycastTarget = false;
        UiBuilder.AnchorAt(bar.RectTransform, new Vector2(0.5f, 0.5f), (a + b) / 2, new Vector2(d.Length(), 12));
        bar.RectTransform.LocalRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    /// <summary>
    /// The number is a child of the dot and scales with it: size 96 gives a font of 52.8, size 150
    /// one of 82.5.
    /// </summary>
    private static void point(SceneObject parent, Vector2 at, string number, float size = 96)
    {
        var dot = UiBuilder.Image(parent, "Point", GamePalette.Point, Sprite.Circle(size));
        dot.RaycastTarget = false;
        UiBuilder.AnchorAt(dot.RectTransform, new Vector2(0.5f, 0.5f), at, new Vector2(size, size));
        var label = UiBuilder.Text(dot.SceneObject, "Number", number, size * 0.55f, GamePalette.Picture, TextAlign.Center, TextVerticalAlign.Middle);
        UiBuilder.Fill(label.RectTransform);
    }

    /// <summary>
    /// The sprite's own pivot is laid on tip, so a change of scale leaves that spot of the hand in
    /// place.
    /// </summary>
    private static void hand(SceneObject parent, Sprite sprite, Vector2 tip, float scale = 0.9f)
    {
        var image = UiBuilder.Image(parent, "Hand", Color.White, sprite);
        image.RaycastTarget = false;
        var size = HandSprites.Size * scale;
        UiBuilder.AnchorAt(image.RectTransform, new Vector2(0.5f, 0.5f), tip, size, HandSprites.Pivot);
    }

    /// <summary>
    /// Registers the label for translation but adds no click action; the caller attaches that to
    /// the returned button.
    /// </summary>
    private static Button pageButton(SceneObject panel, string name, string labelId, Vector2 at, List<TextTranslateInfo> texts)
    {
        var size = new Vector2(260, 120);
        var (button, label) = PopupParts.TextButton(panel, name, size, GamePalette.PopupButton, Color.White, 44f);
        UiBuilder.AnchorAt(button.RectTransform, new Vector2(0.5f, 0.5f), at, size);
        texts.Add(new TextTranslateInfo(labelId, label));
        return button;
    }
}
