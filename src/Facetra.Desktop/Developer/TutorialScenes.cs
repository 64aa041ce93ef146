using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using ZelUtil.Tween;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the tutorial on the first tutorial level, its outer lines drawn in
/// advance: the hand drawing the next line again and again (the player's touches held back
/// while it plays); the tips popup over that stage at its first page; and the third tutorial
/// level's zoom, the hand rolling the mouse wheel in and out again and again.
/// </summary>
internal static class TutorialScenes
{
    public const string Hand = "dev-tutorial";
    public const string Tips = "dev-tutorial-tips";
    public const string Zoom = "dev-tutorial-zoom";

    [DeveloperScreen(Zoom, "the third tutorial level with the hand rolling the mouse wheel to zoom in and out again and again")]
    private static void buildZoom()
    {
        if (tutorialLevel(2) is not { } stage) return;
        var entity = stage.NumberPlayEntity!;
        float start = entity.Scale.AsFloat;
        ZelTween.Delay(0.4f).SubscribeComplete(() => loopZoom(stage.tutorialPlayer, entity, start)).Play(true);
    }

    // Each round starts from the first scale: the four steps end a little below it.
    private static void loopZoom(TutorialPlayer player, NumberPlayEntity entity, float start)
    {
        entity.Scale.AsFloat = start;
        player.ZoomInOut(() => loopZoom(player, entity, start));
    }

    [DeveloperScreen(Hand, "the first tutorial level with the hand drawing its line again and again")]
    private static void buildHand()
    {
        if (firstLevel() is not { } stage) return;
        // A moment for the board to settle before the hand comes in.
        ZelTween.Delay(0.4f).SubscribeComplete(() => demonstrate(stage.tutorialPlayer, stage.NumberPlayEntity!)).Play(true);
    }

    // The same line over and over: once drawn it is taken away again, so the hand never runs out of work.
    private static void demonstrate(TutorialPlayer player, NumberPlayEntity entity) =>
        player.PlayDrawAnswerLine()?.SubscribeComplete(() =>
        {
            var drawn = entity.DrewLineList.LastOrDefault(l => l != null);
            if (drawn != null) entity.RemoveLine(drawn.Index);
            demonstrate(player, entity);
        });

    [DeveloperScreen(Tips, "the tips popup over the stage at its first page")]
    private static void buildTips()
    {
        if (firstLevel() is not { } stage) return;
        var popup = stage.tutorialPopup;
        // Opened once the scene has started, as the stage opens it.
        ZelTween.DelayOneFrame().SubscribeComplete(() =>
        {
            popup.HideCloseButton();
            popup.Open(0);
        }).Play(true);
    }

    // The stage on the first tutorial level set up as a new player meets it: outer lines drawn, hint hidden.
    private static GameManager? firstLevel() => tutorialLevel(0);

    // The stage on a tutorial level (the cleared level count before it) set up as a new player meets it.
    private static GameManager? tutorialLevel(int cleared)
    {
        var stage = BoardScene.Build(null);
        if (stage?.NumberPlayEntity == null) return null;
        StaticArtService.ClearedLevelCount = cleared;
        stage.SetupTutorial();
        return stage;
    }
}
