/*
 * Assembles the review popup on the shared frame: a stage with two figures, an empty message label
 * and a row of two buttons. Each figure is put together from plain shapes by makeFigure, which
 * hands its parts to a DeveloperFigure component; the DeveloperController on the stage holds both
 * figures, and the popup holds the controller. The button labels also start empty and are given to
 * the popup.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Kovalu.Developer;

namespace ZelUtil.UI;

/// <summary>Builds the review popup: the makers' two figures, a message and two buttons.</summary>
public static class ReviewPopupBuilder
{
    public static ReviewPopup Build(SceneObject parent, string name = "ReviewPopup")
    {
        var (root, _, panel) = PopupParts.Frame(parent, name, 900);
        var popup = root.AddComponent<ReviewPopup>();

        var stage = UiBuilder.Object("Developer", panel);
        // The panel's group controls heights, so the stage asks for a fixed 330, enough for
        // figures 300 high.
        UiBuilder.Size(stage, -1, 330);
        var developer = stage.AddComponent<DeveloperController>();
        // The figures stand 300 apart and are 220 wide, which leaves 80 between them.
        developer.brumel = makeFigure<BrumelController>(stage, "Brumel", -150, new Color(0.96f, 0.62f, 0.25f), new Color(0.99f, 0.86f, 0.7f), false);
        developer.wisp = makeFigure<WispController>(stage, "Wisp", 150, new Color(0.38f, 0.55f, 0.95f), new Color(0.98f, 0.84f, 0.74f), true);
        popup.developer = developer;

        popup.messageText = PopupParts.Label(panel, "Message", 46, PopupParts.TextColor);
        var row = PopupParts.Row(panel, "Buttons", 124);
        var (left, leftText) = PopupParts.TextButton(row, "LeftButton", new Vector2(380, 124), PopupParts.SecondaryColor, PopupParts.TextColor, 40);
        var (right, rightText) = PopupParts.TextButton(row, "RightButton", new Vector2(380, 124), PopupParts.PrimaryColor, Color.White, 40);
        left.OnClick.AddListener(popup, static p => p.OnClickedLeftButton());
        right.OnClick.AddListener(popup, static p => p.OnclickedRightButton());
        popup.leftButtonText = leftText;
        popup.rightButtonText = rightText;
        return popup;
    }

    // A small figure standing at x: body, two arms hanging from the shoulders (they swing up
    // when turned by about 180°), a round head with eyes, and hair for the second one.
    private static T makeFigure<T>(SceneObject stage, string name, float x, Color cloth, Color skin, bool hair) where T : DeveloperFigure, new()
    {
        var o = UiBuilder.Object(name, stage);
        var rt = o.RectTransform!;
        rt.SizeDelta = new Vector2(220, 300);
        rt.AnchoredPosition = new Vector2(x, 0);
        var body = UiBuilder.Image(o, "Body", cloth, Sprite.Rounded(120, 140, 40));
        place(body, 0, -70, 120, 140);
        var left = makeArm(o, "LeftHand", -72, -20, cloth);
        var right = makeArm(o, "RightHand", 72, -20, cloth);
        var head = UiBuilder.Image(o, "Head", skin, Sprite.Circle(110));
        place(head, 0, 60, 110, 110);
        var eyes = UiBuilder.Image(o, "Eyes", new Color(0.15f, 0.15f, 0.2f), makeEyes());
        place(eyes, 0, 66, 60, 20);
        // Eyes and hair go in the list with the head, so the figure can treat them as one.
        var heads = new List<Image> { head, eyes };
        if (hair)
        {
            var h = UiBuilder.Image(o, "Hair", new Color(0.3f, 0.2f, 0.16f), Sprite.Rounded(116, 40, 18));
            place(h, 0, 108, 116, 40);
            heads.Add(h);
        }
        // This must come after the last image is made, or a later one would still take raycasts.
        foreach (var i in o.GetComponentsInChildren<Image>(true)) i.RaycastTarget = false;
        var figure = o.AddComponent<T>();
        figure.body = body;
        figure.leftHand = left;
        figure.rightHand = right;
        figure.head = heads;
        return figure;
    }

    private static Image makeArm(SceneObject figure, string name, float x, float y, Color color)
    {
        var arm = UiBuilder.Image(figure, name, color, Sprite.Rounded(30, 96, 15));
        var rt = arm.RectTransform;
        rt.SizeDelta = new Vector2(30, 96);
        // The pivot is at the top middle, so the arm turns about the shoulder and its position is
        // that of the shoulder, not of its centre as with place.
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(x, y);
        // At 0 the arm hangs straight down, so 160 starts it raised, 20° short of straight up.
        rt.LocalRotation = 160;
        return arm;
    }

    private static void place(Image i, float x, float y, float w, float h)
    {
        i.RectTransform.SizeDelta = new Vector2(w, h);
        i.RectTransform.AnchoredPosition = new Vector2(x, y);
    }

    private static Sprite makeEyes()
    {
        static SpritePolygon dot(float cx)
        {
            // Twelve points on a circle of radius 9 around (cx, 0); for k = 3 the angle is a
            // quarter turn, giving (cx, 9).
            var pts = new Vector2[12];
            for (int k = 0; k < 12; k++) pts[k] = new Vector2(cx + MathF.Cos(k * MathF.Tau / 12) * 9, MathF.Sin(k * MathF.Tau / 12) * 9);
            return new SpritePolygon(pts, Color.White);
        }
        // The dots span 11 to 29 on either side of the middle, inside the 60 by 20 sprite. They
        // are white, so the image's colour tints them.
        return new Sprite { Name = "eyes", Shape = SpriteShape.Custom, Size = new Vector2(60, 20), Polygons = new[] { dot(-20), dot(20) } };
    }
}
