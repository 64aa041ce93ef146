using Engine;
using Facetra.NumberGame;
using ZelUtil.UIFlow;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The stage's cog clicked through the camera in whatever scene shows the stage, and each of its
/// popup's buttons tried in turn: back to the game, how to play, restart, and back to the
/// scene's list (where the scene has none, that button is not shown).
/// </summary>
public static class StageSettingsRound
{
    /// <summary>The round on a stage shown now; <paramref name="list"/> is where "back to the list" must lead, none where the scene has no list.</summary>
    public static void Play(HeadlessHost h, GameManager stage, IUIFlowObject? list)
    {
        var popup = stage.settingPopup;
        Assert.NotNull(popup);
        string art = stage.NumberPlayEntity!.StaticArtValue.ArtId.AsString;

        openByCog(h, stage);
        Assert.Equal(list != null, button(popup, "MoveToList").ActiveInHierarchy);
        foreach (var name in new[] { "Restart", "Tutorial", "Close" }) Assert.True(button(popup, name).ActiveInHierarchy, name + " is not shown");
        click(h, popup, "Close");
        Assert.Same(stage, UIFlow.Instance.CurrentUI);
        Assert.False(popup.SceneObject.ActiveSelf);

        openByCog(h, stage);
        click(h, popup, "Tutorial");
        Assert.Same(stage.tutorialPopup, UIFlow.Instance.CurrentUI);
        Assert.True(stage.tutorialPopup.SceneObject.ActiveInHierarchy);
        stage.tutorialPopup.Close();
        h.Step(3);
        Assert.Same(stage, UIFlow.Instance.CurrentUI);

        openByCog(h, stage);
        var played = stage.NumberPlayEntity;
        click(h, popup, "Restart");
        Assert.True(waitFor(h, () => ReferenceEquals(UIFlow.Instance.CurrentUI, stage) && !ReferenceEquals(stage.NumberPlayEntity, played)), "the restart did not play the art again");
        Assert.Equal(art, stage.NumberPlayEntity!.StaticArtValue.ArtId.AsString);
        Assert.True(stage.SceneObject.ActiveInHierarchy);
        Assert.False(popup.SceneObject.ActiveSelf);
        if (list == null) return;

        openByCog(h, stage);
        click(h, popup, "MoveToList");
        Assert.True(waitFor(h, () => ReferenceEquals(UIFlow.Instance.CurrentUI, list)), "the list button did not lead to the scene's list");
        Assert.True(list.gameObject.ActiveInHierarchy);
        Assert.False(stage.SceneObject.ActiveSelf);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    private static void openByCog(HeadlessHost h, GameManager stage)
    {
        // As a player would: once the stage's opening moves no longer hold touches.
        Assert.True(waitFor(h, () => ZelUtil.UI.DimmedManager.Instance is not { dimmedCount: > 0 }), "the stage keeps holding touches");
        h.Click(stage.SceneObject.FindDeep("SettingButton")!.RectTransform!);
        h.Step(2);
        Assert.Same(stage.settingPopup, UIFlow.Instance.CurrentUI);
        Assert.True(stage.settingPopup!.SceneObject.ActiveInHierarchy);
        Assert.True(stage.SceneObject.ActiveInHierarchy, "the stage is not drawn behind its settings");
    }

    private static SceneObject button(SettingPopup popup, string name) => popup.SceneObject.FindDeep(name)!;

    private static void click(HeadlessHost h, SettingPopup popup, string name)
    {
        h.Click(button(popup, name).RectTransform!);
        h.Step(2);
    }

    // The restart and the game's way to its list pass a transition of the dim layer.
    private static bool waitFor(HeadlessHost h, Func<bool> done)
    {
        for (int i = 0; i < 300 && !done(); i++) h.Step();
        return done();
    }
}
