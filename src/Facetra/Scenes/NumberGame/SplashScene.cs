using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Shared;
using Strandel.Mobile.jp;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the first scene: the space background, the number board for the opening art, the
/// loading line under it, the error message, a control over the whole screen that skips the art,
/// the consent popup, the dim layer, the attribution set-up, and the splash that drives them.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";
    public static readonly Vector2 BoardSize = new(900f, 1100f);
    public static readonly Vector2 BoardPosition = new(0f, 80f);
    /// <summary>The opening art's lines: the stage's width would fill its small triangles and hide the picture.</summary>
    public const float LineWidth = 14f;
    public static readonly Vector2 GoOnSize = new(860f, 130f);

    public static void Build() => BuildSplash();

    public static SplashController BuildSplash()
    {
        Camera();
        // The first run's set-up saves already.
        SaveFailureNotice.Build();
        var space = SpaceBuilder.Build();

        var boardRoot = new SceneObject("BoardRoot");
        var board = NumberBoardBuilder.Build(boardRoot, BoardSize);
        board.Transform.LocalPosition = new Vector3(BoardPosition, 0f);
        board.lineTemplate.GetComponent<LineController>()!.width = LineWidth;

        var canvas = UiBuilder.Canvas("SplashCanvas", DrawOrders.Screen).SceneObject;
        // Clear, but it takes every tap on the screen.
        var cover = UiBuilder.Image(canvas, "SkipButton", Color.Clear);
        UiBuilder.Fill(cover.RectTransform);
        var skip = cover.SceneObject.AddComponent<PressButton>();
        skip.TargetGraphic = cover;

        var loading = UiBuilder.Text(canvas, "LoadingText", "", 60f, GamePalette.SplashText, TextAlign.Center, TextVerticalAlign.Middle);
        loading.Wrap = false;
        UiBuilder.AnchorAt(loading.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(1000f, 110f));

        var error = UiBuilder.Text(canvas, "ErrorText", "", 50f, GamePalette.SplashText, TextAlign.Center, TextVerticalAlign.Middle);
        UiBuilder.AnchorAt(error.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 600f));
        // Under the error, only for damaged saved files: which, where they are kept, and the way on.
        var damaged = UiBuilder.Text(canvas, "DamagedText", "", 34f, GamePalette.SplashText, TextAlign.Center, TextVerticalAlign.Middle);
        damaged.MinFontSize = 24f;
        UiBuilder.AnchorAt(damaged.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -360f), new Vector2(1000f, 160f));

        // The consent popup and the way on read their texts through them once the splash turns them on.
        var translations = new SceneObject("Translate");
        translations.SetActive(false);
        translations.AddComponent<TranslateManager>();
        var (goOn, goOnLabel) = PopupParts.TextButton(canvas, "GoOnButton", GoOnSize, GamePalette.PopupButton, GamePalette.Light, 44f);
        SceneTexts.Bind(goOnLabel, SplashController.GO_ON_ID);
        UiBuilder.AnchorAt(goOn.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0f, -530f), GoOnSize);
        goOn.SceneObject.SetActive(false);
        var popupCanvas = UiBuilder.Canvas("PopupCanvas", DrawOrders.Popups).SceneObject;
        var popup = GdprPopupBuilder.Build(popupCanvas);
        popup.SceneObject.SetActive(false);
        var reset = CommonPopupBuilder.Build(popupCanvas, "SettingsResetPopup");
        reset.Close();

        DimmedLayerBuilder.Build();
        // The popup asks or reads the answer: until then what analytics keeps waits, the attribution start too.
        ZelUtil.Analytics.Analytics.Instance.WaitForConsent();
        // The first scene of every run: the attribution tokens are registered once, before any event.
        new SceneObject("SettingController").AddComponent<SettingController>();

        var splash = new SceneObject("Splash").AddComponent<SplashController>();
        splash.board = board;
        splash.space = space;
        splash.loadingText = loading;
        splash.errorText = error;
        splash.damagedText = damaged;
        splash.goOnButton = goOn.SceneObject;
        goOn.OnClick.AddListener(splash, static s => s.GoOnWithFreshTables());
        splash.gdprPopup = popup;
        splash.settingsResetPopup = reset;
        splash.translations = translations;
        skip.OnClick.AddListener(splash, static s => s.Skip());
        return splash;
    }

    /// <summary>The camera fitted to the portrait reference resolution.</summary>
    public static Camera Camera()
    {
        return SceneCamera.Build(GamePalette.Night);
    }
}
