/*
 * Builds three developer screens for checking by eye how arts, dioramas and the space background
 * are drawn. The art and diorama screens load a built-in value by name and bind it to a scene view
 * in the upper part and to UI views below, so that both ways of drawing can be compared in one
 * picture. In each view the value is bound first and the effect and the fit to the board follow.
 * The space screen has no canvas of its own and sets up a camera and scaler instead.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Scenes;
using Facetra.Scenes.NumberGame;
using Facetra.Shared;
using ZelUtil.CameraScaler;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the art views: one built-in art drawn by the scene renderer, and the
/// same art in three UI renderers (as drawn, in the list's locked look, and with its hue turned);
/// a built-in diorama in the scene and fitted into a rectangle of the UI; and the space
/// background with its aurora fading in and a shooting star early in the run.
/// </summary>
internal static class ArtScenes
{
    /// <summary>
    /// The screen names must stay compile-time constants, because the DeveloperScreen attributes
    /// take them as arguments.
    /// </summary>
    public const string Renderers = "dev-art-renderers";
    public const string Diorama = "dev-diorama";
    public const string Space = "dev-space";
    public const string ShownDiorama = "seaside";
    public const string ShownArt = "butterfly";

    /// <summary>Makes the first shooting star wait 1.1 s, then cross from (-400, 461) to (594, 228) in 1.9 s.</summary>
    public const int EarlyShootingStarSeed = 109955;

    [DeveloperScreen(Diorama, "a built-in diorama in the scene and fitted into a UI frame")]
    internal static void BuildDiorama()
    {
        var canvas = DeveloperScenes.Screen("Diorama views");
        var diorama = StaticArtService.LoadDioramaValueOnResource(ShownDiorama);
        label(canvas, "In the scene", 190);
        var stage = new SceneObject("Stage");
        stage.Transform.LocalPosition = new Vector3(0, 400, 0);
        var size = diorama.Size.AsVector;
        // The smaller ratio keeps the whole diorama within 1000 x 640 without distorting it: a
        // size of 500 x 640 gives min(2, 1) = 1, a size of 2000 x 640 gives min(0.5, 1) = 0.5.
        float fit = MathF.Min(1000f / size.X, 640f / size.Y);
        stage.Transform.LocalScale = new Vector3(fit, fit, 1f);
        var view = new SceneObject("Diorama");
        view.SetParent(stage, false);
        var sceneView = view.AddComponent<DioramaController>();
        // The view gets its template's controller before Bind; the template object itself is then
        // switched off, so it does not act as one more art on the screen.
        var template = new SceneObject("ArtTemplate");
        sceneView.facetraTemplate = template.AddComponent<FacetraController>();
        template.SetActive(false);
        // The loader is passed as a method, so the view can fetch arts by itself instead of being
        // handed them.
        sceneView.Bind(diorama, StaticArtService.LoadFacetraValueOnResource);

        label(canvas, "In the UI, fitted", 1060);
        var frame = UiBuilder.Image(canvas, "Frame", new Color(0.16f, 0.18f, 0.25f), Sprite.Rounded(980, 600, 28));
        UiBuilder.TopLeft(frame.RectTransform, 50, 1150, 980, 600);
        var area = UiBuilder.Object("Area", frame.SceneObject);
        // Leaves an area of 920 x 540 inside the 980 x 600 frame.
        UiBuilder.Inset(area.RectTransform!, 30, 30, 30, 30);
        var board = UiBuilder.Object("Board", area);
        var uiTemplate = UiBuilder.Object("ArtTemplate", canvas);
        var uiView = area.AddComponent<UIDioramaController>();
        uiView.facetraTemplate = uiTemplate.AddComponent<UIFacetraController>();
        uiTemplate.SetActive(false);
        // The board, the area and the auto-size switch are set before Bind, so that they are in
        // place when the diorama is laid out.
        uiView.board = board.RectTransform;
        uiView.rectTransform = area.RectTransform;
        uiView.isEnableAutoSize = true;
        uiView.Bind(StaticArtService.LoadDioramaValueOnResource(ShownDiorama), StaticArtService.LoadFacetraValueOnResource);
    }

    [DeveloperScreen(Space, "the space background: the evening sky, its aurora and a shooting star")]
    private static void buildSpace()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        new SceneObject("CameraScaler").AddComponent<CameraScaler>().referenceResolution = ScreenInfo.ReferenceSize;
        // Seeded before the background is built: a random number drawn in between would shift the
        // sequence, and the shooting star would no longer follow the timing and path noted at the
        // seed.
        RandomSource.Seed(EarlyShootingStarSeed);
        var space = SpaceBuilder.Build();
        // The tween method is handed over as a delegate and not called here; the starter component
        // decides when the aurora begins.
        new SceneObject("Starter").AddComponent<SceneStarter>().Begin = space.PlayEnableAuroaTween;
    }

    [DeveloperScreen(Renderers, "a built-in art in the scene and in three UI renderers (as drawn, locked, hue turned)")]
    private static void buildRenderers()
    {
        var canvas = DeveloperScenes.Screen("Art renderers");
        var record = StaticArtService.LoadFacetraValueOnResource(ShownArt);

        label(canvas, "In the scene", 190);
        var board = new SceneObject("Board");
        board.Transform.LocalPosition = new Vector3(0, 360, 0);
        var world = new SceneObject("WorldArt");
        world.SetParent(board, false);
        var view = world.AddComponent<FacetraController>();
        // The entity is a new wrapper around the record; the UI views below make their own, so the
        // four views share the record but no entity.
        view.Bind(new FacetraEntity<PointValue>(record), new Vector2(740, 740), VisibleType.EachState);
        view.SetEffect(record);
        view.SetRectToBoard();

        label(canvas, "In the UI", 1020);
        uiArt(canvas, record, 0, "as drawn", _ => { });
        uiArt(canvas, record, 1, "locked", g =>
        {
            g.EnableEffect(true);
            g.SetBrightness(0f);
            g.SetSaturation(0f);
            g.SetAlpha(0.5f);
        });
        uiArt(canvas, record, 2, "hue turned", g =>
        {
            g.EnableEffect(true);
            // Divided as floats, since 1 / 3 in whole numbers would be 0.
            g.SetHue(1f / 3f);
        });
    }

    /// <summary>
    /// Draws one cell of the row: frame, art and caption. The effect callback runs after
    /// SetEffect(record), so the caller's settings are applied on top of the record's own.
    /// </summary>
    private static void uiArt(SceneObject canvas, FacetraValue record, int column, string caption, Action<UIFacetraController> effect)
    {
        const float size = 300, gap = 45, top = 1100;
        // Columns 0, 1 and 2 start at 45, 390 and 735; the last ends at 1035, and a gap of 45
        // after it would make 1080.
        float x = gap + column * (size + gap);
        var cell = UiBuilder.Image(canvas, "Cell" + column, new Color(0.16f, 0.18f, 0.25f), Sprite.Rounded(size, size, 28));
        // Placed by its centre from the canvas's top left corner, where y grows upwards, hence the
        // minus: column 1 is centred at (540, -1250).
        UiBuilder.AnchorAt(cell.RectTransform, new Vector2(0, 1), new Vector2(x + size / 2, -(top + size / 2)), new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var art = UiBuilder.Object("Art", cell.SceneObject).AddComponent<UIFacetraController>();
        // 40 less than the cell, which leaves a margin of 20 on each side of the art.
        art.Bind(new FacetraEntity<PointValue>(record), new Vector2(size - 40, size - 40), VisibleType.EachState);
        art.SetEffect(record);
        effect(art);
        art.SetRectToBoard();
        var text = UiBuilder.Text(canvas, "Caption" + column, caption, 40, new Color(0.8f, 0.82f, 0.9f), TextAlign.Center, TextVerticalAlign.Middle);
        UiBuilder.TopLeft(text.RectTransform, x, top + size + 20, size, 60);
    }

    /// <summary>
    /// Writes a centred heading across the full reference width, its top edge y below the top of
    /// the canvas. The text also serves as the object's name.
    /// </summary>
    private static void label(SceneObject canvas, string value, float y)
    {
        var text = UiBuilder.Text(canvas, value, value, 48, new Color(0.9f, 0.91f, 0.96f), TextAlign.Center, TextVerticalAlign.Middle);
        UiBuilder.TopLeft(text.RectTransform, 0, y, ScreenInfo.ReferenceWidth, 70);
    }
}
