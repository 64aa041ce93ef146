/*
 * Drives the developer's art list in a headless host and checks which arts it shows and where its
 * buttons lead. A nested Rig prepares the data folder and the editor's store, loads the list scene
 * and steps it, so a test starts with the list on screen. Tests then click cells through the
 * camera or call the list's methods, and read the outcome from the current screen, the dim layer's
 * count and the progress records. Those are reached through static members shared by the tests, so
 * one rig has to be disposed before another is made.
 */
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.OutGame;
using Facetra.Scenes;
using Facetra.Scenes.OutGame;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using ZelUtil.TableView;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using DragScreen = Facetra.Game.Play.GameManager;

namespace Facetra.Tests.OutGame;

/// <summary>The developer list over the fixture's arts: its order, opening an art in the drag-points mode, the reload and the scene buttons.</summary>
public class StageListTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameFixture Fx;
        /// <summary>
        /// A field initializer runs before the constructor body, so the host already exists when
        /// the fixture is made.
        /// </summary>
        public readonly HeadlessHost H = new();

        /// <summary>
        /// The before action runs after the fixture is made and the editor's store is reset, but
        /// ahead of the scene load, so that the list is built from the data the action wrote.
        /// </summary>
        public Rig(Action<GameFixture>? before = null, bool load = true)
        {
            Fx = new GameFixture(load);
            // The editor's store outlives hosts: start from this data folder's, not another test's.
            Facetra.LevelEditor.EditorService.Instance.Initialize();
            before?.Invoke(Fx);
            H.Host.Scenes.Register(StageListScene.Name, () => StageListScene.Build(false));
            H.Host.Scenes.LoadNow(StageListScene.Name);
            H.Step(3);
        }

        public StageListController List => UIFlow.Instance.GetUI<StageListController>();

        public List<string> Shown() => List.ShownList!.Select(r => r.ArtId.AsString).ToList();

        /// <summary>Clicks a cell's button through the camera, as the mouse would.</summary>
        public void ClickCell(string artId, string button)
        {
            // Single makes the click fail unless exactly one cell under the table holds the art,
            // so its row must have a cell at that moment.
            var cell = List.stageTable.SceneObject.GetComponentsInChildren<TableCell>()
                .Single(c => c.Model is FacetraValue v && v.ArtId.AsString == artId);
            H.Click(cell.SceneObject.FindDeep(button)!.RectTransform!);
        }

        public void Dispose()
        {
            // Resets the store a second time, so that an art a test added does not stay in it for
            // the next one.
            Facetra.LevelEditor.EditorService.Instance.Initialize();
            H.Dispose();
            Fx.Dispose();
        }
    }

    /// <summary>
    /// The order table reads Grid, strip4, Diamond, Square. Sorting by triangles moves Square from
    /// last to first and Grid from first to last, while strip4 stays ahead of Diamond as in the
    /// table.
    /// </summary>
    [Fact]
    public void TheListShowsEveryArtFewestTrianglesFirstAndEqualCountsInTableOrder()
    {
        using var rig = new Rig(fx =>
        {
            fx.WriteArt(Arts.Strip("strip4", 4));
            fx.WriteArt(Arts.Strip("dioOnly", 2));
            fx.WriteOrderTable(GameFixture.Grid, "strip4", GameFixture.Diamond, GameFixture.Square);
            var dio = new DioramaValue();
            dio.DioramaId.AsString = "dioC";
            // The id dioOnly is in the diorama but not in the order table, so its row shows that
            // diorama arts are gathered too. Square is in both and must still get one row: four
            // table entries and two diorama entries give five rows, not six.
            foreach (var id in new[] { "dioOnly", GameFixture.Square })
            {
                var placed = new FacetraInDioramaValue();
                placed.ArtId.AsString = id;
                dio.ArtList.Add(placed);
            }
            fx.WriteResource("Data/Diorama/dioC.xml", dio.ToString());
            fx.WriteDioramaOrder("dioC");
            fx.NextRun();
        });
        Assert.Equal(new[] { GameFixture.Square, "dioOnly", "strip4", GameFixture.Diamond, GameFixture.Grid }, rig.Shown());
        Assert.Equal(5, rig.List.stageTable.VisibleRowRange.count);
        Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
    }

    /// <summary>
    /// With no tables loaded the list has to be an empty one and not null, and its screen still has
    /// to become the current one.
    /// </summary>
    [Fact]
    public void WithoutTheGamesTablesTheListOpensEmpty()
    {
        using var rig = new Rig(load: false);
        Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
        Assert.Empty(rig.List.ShownList!);
        Assert.Equal(0, rig.List.stageTable.VisibleRowRange.count);
    }

    [Fact]
    public void HardPlayOpensTheArtInTheDragPointsModeOnACopyAndBackReturnsToTheList()
    {
        using var rig = new Rig();
        var cached = StaticArtService.LoadFacetraValueOnResource(GameFixture.Diamond);
        // The serialized text is taken before the click, because opening a play scatters the
        // points. Comparing it again below shows whether any of that reached the cached value.
        var packaged = cached.ToString();
        rig.ClickCell(GameFixture.Diamond, StageListController.PLAY_HARD);
        var screen = UIFlow.Instance.GetUI<DragScreen>();
        Assert.Same(screen, UIFlow.Instance.CurrentUI);
        Assert.False(rig.List.SceneObject.ActiveSelf);
        var entity = screen.playEntityObject!;
        Assert.Equal(PlayAssist.Triangle | PlayAssist.Point, entity.PlayAssist);
        Assert.Equal(ViewMode.Play, entity.ViewMode);
        Assert.Equal(GameFixture.Diamond, entity.StaticArtValue.ArtId.AsString);
        Assert.NotSame(cached, entity.StaticArtValue);
        // The play's moves live in its own record; the packaged one is untouched.
        Assert.Equal(packaged, cached.ToString());

        rig.H.TapKey(Key.Escape);
        Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
        Assert.True(rig.List.SceneObject.ActiveSelf);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(3, rig.List.stageTable.VisibleRowRange.count);
    }

    [Fact]
    public void EasyPlayOpensTheArtOnTheNumberStageAtOnceAndTheBackKeyReturnsToTheList()
    {
        using var rig = new Rig();
        rig.ClickCell(GameFixture.Grid, StageListController.PLAY_EASY);
        var stage = UIFlow.Instance.GetUI<Facetra.NumberGame.GameManager>();
        Assert.Same(stage, UIFlow.Instance.CurrentUI);
        // A stack of one shows that the stage took the list's place instead of lying over it, so
        // the screen to go back to has to be remembered elsewhere, in NextUI.
        Assert.Single(UIFlow.Instance.Stack);
        Assert.True(stage.SceneObject.ActiveSelf);
        Assert.False(rig.List.SceneObject.ActiveSelf);
        Assert.Equal(GameFixture.Grid, stage.NumberPlayEntity!.StaticArtValue.ArtId.AsString);
        Assert.Same(rig.List, stage.NextUI);
        // No transition: nothing holds the dim layer.
        Assert.Equal(0, DimmedManager.Instance!.dimmedCount);
        // Trying an art from the developer list must not unlock it for the player.
        Assert.False(StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Grid).IsUnlocked.AsBool);

        rig.H.TapKey(Key.Escape);
        Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
        Assert.False(stage.SceneObject.ActiveSelf);
        Assert.True(rig.List.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The settings round is given the list as the screen to come back to. The checks after it look
    /// at the state it leaves behind: no hold on the dim layer and no play entity on the stage.
    /// </summary>
    [Fact]
    public void TheCogOnATriedArtOpensWorkingSettingsWhoseListButtonReturnsHere()
    {
        using var rig = new Rig();
        rig.ClickCell(GameFixture.Grid, StageListController.PLAY_EASY);
        var stage = UIFlow.Instance.GetUI<Facetra.NumberGame.GameManager>();
        Facetra.Tests.NumberGame.StageSettingsRound.Play(rig.H, stage, rig.List);
        // Restarted as the list opens an art: straight in, still coming back here.
        Assert.Equal(0, DimmedManager.Instance!.dimmedCount);
        Assert.Null(stage.NumberPlayEntity);
    }

    [Fact]
    public void NextAfterATriedArtGoesBackToTheListAndPlaysNoLevelOfTheGame()
    {
        using var rig = new Rig();
        int cleared = StaticArtService.ClearedLevelCount;
        // Checks the starting state and not the stage: the test is about a player still within
        // quick play, so a changed fixture fails here with its own message.
        Assert.True(cleared <= GameService.Constant.QuickPlayLevelCount.AsInt, "the fixture is past quick play");
        rig.ClickCell(GameFixture.Grid, StageListController.PLAY_EASY);
        var stage = UIFlow.Instance.GetUI<Facetra.NumberGame.GameManager>();

        // The stage's next button.
        stage.MoveToStageList();
        // The way back may take many frames, so this steps until the list is current. The limit of
        // 600 keeps a stage that went elsewhere from hanging the test, which then fails at the
        // next check.
        for (int i = 0; i < 600 && !ReferenceEquals(UIFlow.Instance.CurrentUI, rig.List); i++) rig.H.Step();
        Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
        Assert.True(rig.List.SceneObject.ActiveSelf);
        Assert.False(stage.SceneObject.ActiveSelf);
        Assert.Null(stage.NumberPlayEntity);
        Assert.Equal(cleared, StaticArtService.ClearedLevelCount);
    }

    [Fact]
    public void AnArtSavedInTheEditorIsListedAndPlaysOnTheNumberStageWithoutLeavingProgress()
    {
        using var rig = new Rig(fx =>
        {
            // Filled ahead of the scene load, so the list picks the art up without a reload.
            var store = Facetra.LevelEditor.EditorService.Instance;
            store.EnsureLoaded();
            Assert.True(store.AddToCustomFacetra(Arts.Strip("mine", 3)));
        });
        Assert.Contains("mine", rig.Shown());
        int cleared = StaticArtService.ClearedLevelCount;

        rig.ClickCell("mine", StageListController.PLAY_EASY);
        var stage = UIFlow.Instance.GetUI<Facetra.NumberGame.GameManager>();
        Assert.Same(stage, UIFlow.Instance.CurrentUI);
        Assert.Equal("mine", stage.NumberPlayEntity!.StaticArtValue.ArtId.AsString);
        // There is no record while the art is on the stage and none after the explicit save below,
        // so saving during such a play does not turn the art into progress.
        Assert.Null(StaticArtService.GetEntity("mine"));
        StaticArtService.SaveStaticArtEntity();
        Assert.Equal(cleared, StaticArtService.ClearedLevelCount);
        Assert.Null(StaticArtService.GetEntity("mine"));
    }

    [Fact]
    public void TheReloadBuildsTheListAgainBehindTheDimLayerAndReleasesOnlyItsOwnHold()
    {
        using var rig = new Rig();
        var dim = DimmedManager.Instance!;
        // Kept to tell a rebuilt list from an unchanged one: the reload must produce a new
        // instance.
        var first = rig.List.ShownList;
        rig.List.ReloadStage();
        Assert.Equal(0, dim.dimmedCount);
        Assert.NotSame(first, rig.List.ShownList);
        Assert.Equal(3, rig.List.ShownList!.Count);

        // Takes a hold on behalf of some other code. After the click the count must be 1: 0 would
        // mean the reload released a hold that was not its own, 2 that it kept one.
        dim.Enable();
        rig.H.Click(rig.List.SceneObject.FindDeep("Reload")!.RectTransform!);
        Assert.Equal(1, dim.dimmedCount);
        dim.Disable();
        // Gives the button time to come out of the rest it takes after a click, so that the second
        // click counts.
        rig.H.Step(40);
        rig.H.Click(rig.List.SceneObject.FindDeep("Reload")!.RectTransform!);
        Assert.Equal(0, dim.dimmedCount);
    }

    [Fact]
    public void TheSceneButtonsLoadTheEditorAndTheAdminSceneAndSayWhenOneIsNotBuilt()
    {
        using var rig = new Rig();
        using (var log = new LogCapture())
        {
            // The rig registered the list scene alone, so the editor has no builder: the request
            // ends in a warning and the list stays current.
            rig.List.MoveToEditor();
            rig.H.Step();
            Assert.Contains("[StageList] the scene Editor is not in this build", log.Messages(LogLevel.Warning));
            Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
        }

        bool built = false;
        // This builder sets a flag and makes no screens, so the stack must be empty after the
        // switch: the list is gone and nothing has taken its place.
        rig.H.Host.Scenes.Register(GameScenes.Admin, () => built = true);
        rig.List.MoveToAdmin();
        rig.H.Step();
        Assert.True(built);
        Assert.Equal(GameScenes.Admin, rig.H.Host.Scenes.ActiveScene);
        Assert.Empty(UIFlow.Instance.Stack);
    }
}
