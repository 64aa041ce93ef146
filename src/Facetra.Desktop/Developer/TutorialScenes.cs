using Engine;
using Engine.UI;
using Facetra.Desktop.Placeholder;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using ZelUtil.Tween;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the tutorial on the first tutorial level, its outer lines drawn in
/// advance: the hand drawing the next line again and again (the player's touches held back
/// while it plays); and the tips popup over that stage at its first page.
/// </summary>
internal static class TutorialScenes
{
    public const string Hand = "dev-tutorial";
    public const string Tips = "dev-tutorial-tips";

    public static readonly string[] All = { Hand, Tips };

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Hand, BuildHand);
        scenes.Register(Tips, BuildTips);
    }

    private static void BuildHand()
    {
        if (firstLevel() is not { } screen) return;
        var player = TutorialPlayer.Create(screen.touchNotifier, screen.board);
        player.Bind(screen.NumberPlayEntity!);
        // A moment for the board to settle before the hand comes in.
        ZelTween.Delay(0.4f).SubscribeComplete(() => demonstrate(player, screen.NumberPlayEntity!)).Play(true);
    }

    // The same line over and over: once drawn it is taken away again, so the hand never runs out of work.
    private static void demonstrate(TutorialPlayer player, NumberPlayEntity entity) =>
        player.PlayDrawAnswerLine()?.SubscribeComplete(() =>
        {
            var drawn = entity.DrewLineList.LastOrDefault(l => l != null);
            if (drawn != null) entity.RemoveLine(drawn.Index);
            demonstrate(player, entity);
        });

    private static void BuildTips()
    {
        // The texts first: the board's scene reads the localisation as it is built.
        DeveloperScenes.Localisation();
        if (firstLevel() == null) return;
        var canvas = UiBuilder.Canvas("Popups", 500);
        var popup = TutorialPopup.Create(canvas.SceneObject);
        popup.Initialize();
        // Opened once the scene has started, as the stage opens it.
        ZelTween.DelayOneFrame().SubscribeComplete(() =>
        {
            popup.HideCloseButton();
            popup.Open(0);
        }).Play(true);
    }

    // The first tutorial level with its outer lines drawn, as the stage starts it.
    private static GameManager? firstLevel()
    {
        var screen = BoardScene.Build(null);
        if (screen?.NumberPlayEntity is not { } entity) return null;
        entity.DrawLineFromOutside(entity.FacetraEntity.PointList.Count - 2);
        return screen;
    }
}
