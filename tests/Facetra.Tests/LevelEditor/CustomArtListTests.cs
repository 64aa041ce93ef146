/*
 * Walks through the editor scene's art list with a rig whose store is seeded before the scene
 * opens. The tests read cells as they are shown, open arts from them or by a direct edit, and
 * switch to the diorama and developer lists. Where a change of screen is expected, the test steps
 * the host first and then asks UIFlow which UI is current. Cells are found by index, so the order
 * in which the arts are stored matters.
 */
using Facetra.DioramaEditor;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Game;
using ZelUtil.UIFlow;
using static Facetra.Tests.LevelEditor.EditorSceneRig;

namespace Facetra.Tests.LevelEditor;

/// <summary>The editor scene's list of local arts: its cells, opening an art, the direct edit from the admin console, the switch to the dioramas.</summary>
public class CustomArtListTests
{
    /// <summary>
    /// The light's colour for an art that is off centre; a centred one has a clear light.
    /// </summary>
    private static readonly Engine.Color red = new(1, 0, 0, 1);

    /// <summary>
    /// Cell 0 is an art with an id and two triangles, cell 1 one with an empty id and a single
    /// triangle, so the two differ in each text a cell shows.
    /// </summary>
    private static EditorSceneRig withArts() => new(seed: _ =>
    {
        // Centred on the origin, and one off centre by (3, 0) after fitting.
        Stored(Arts.Make("u1", new[] { (-100, -100), (100, -100), (-100, 100) }, new[] { (100, -100), (100, 100), (-100, 100) }), "Centred");
        // Its x range of -97 to 103 has its middle at (-97 + 103) / 2 = 3, while y from -100 to
        // 100 is centred.
        Stored(Arts.Make("", new[] { (-97, -100), (103, -100), (-97, 100) }), "Draft");
    });

    [Fact]
    public void TheListShowsIdTitleCountAndTheOffCentreLightAndOpensAnArtInTheEditor()
    {
        using var r = withArts();
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        Assert.Equal(2, r.List.stageTable.GetTableSize());
        Assert.Equal(("u1", "Centred", "2"), (r.Cell(0).noText.Value, r.Cell(0).titleText.Value, r.Cell(0).triangleCountText.Value));
        Assert.Equal(("", "Draft", "1"), (r.Cell(1).noText.Value, r.Cell(1).titleText.Value, r.Cell(1).triangleCountText.Value));
        Assert.Equal(Engine.Color.Clear, r.Cell(0).centerLight!.Color);
        Assert.Equal(red, r.Cell(1).centerLight!.Color);

        var e = r.Edit(1);
        // The editor holds the stored art itself and not a copy, so edits reach the same object
        // the list reads.
        Assert.Same(Store.CustomArtTable[1], e.StaticArtValue);
        Assert.Equal(ViewMode.Edit, e.ViewMode);
        Assert.False(r.List.SceneObject.ActiveSelf);
        Assert.Equal("Draft", r.Save.titleField!.Text);
        // Back from an art left as it opened: no question, the list only reloads.
        r.Editor.OpenStageList();
        r.H.Step();
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        Assert.False(r.Popup.SceneObject.ActiveSelf);
        Assert.Equal("Draft", r.Cell(1).titleText.Value);
    }

    // The off-centre art's cell reused for a diorama, then for nothing: no text, picture or light
    // of the art is left; bound to an art again it shows that art.
    [Fact]
    public void ACellReusedForARecordThatIsNotAnArtShowsNothing()
    {
        using var r = withArts();
        var cell = r.Cell(1);
        // Null stands for a cell with no record at all, and has to clear the cell just as a record
        // of another type does.
        foreach (var other in new ZelDB.Container.IRecordContainer?[] { new DioramaValue(), null })
        {
            // Bound to the off-centre art again in each round, so that there is a text, a picture
            // and a red light to clear.
            cell.Bind(Store.CustomArtTable[1], "");
            Assert.True(cell.facetra!.SceneObject.ActiveSelf);
            cell.Bind(other, "");
            Assert.Equal(("", "", ""), (cell.noText.Value, cell.titleText.Value, cell.triangleCountText.Value));
            // Checked in the hierarchy, so it does not matter whether the picture or a parent of
            // it was switched off.
            Assert.False(cell.facetra.SceneObject.ActiveInHierarchy);
            Assert.Equal(Engine.Color.Clear, cell.centerLight!.Color);
        }
        // Clearing must not be final: the same cell has to show its picture again for the next
        // art.
        cell.Bind(Store.CustomArtTable[0], "");
        Assert.Equal(("u1", "Centred", "2"), (cell.noText.Value, cell.titleText.Value, cell.triangleCountText.Value));
        Assert.True(cell.facetra!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("u1", ArtType.Facetra, true)]
    [InlineData("nowhere", ArtType.Facetra, false)]
    public void ADirectEditOpensTheArtShortlyAfterTheListAndAnUnknownIdOpensNothing(string id, ArtType type, bool opens)
    {
        using var r = withArts();
        r.Reenter(new DirectEditParam(id, type));
        // The list comes up first even for a direct edit; the editor follows only after a short
        // delay.
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        // Long enough for the delayed opening. For the unknown id it also gives a wrong opening
        // time to happen before the list is checked.
        r.H.StepSeconds(0.3f);
        if (!opens)
        {
            Assert.Same(r.List, UIFlow.Instance.CurrentUI);
            return;
        }
        Assert.Same(r.Editor, UIFlow.Instance.CurrentUI);
        Assert.Equal(id, r.Editor.playEntity!.StaticArtValue.ArtId.AsString);
    }

    [Fact]
    public void ADirectEditOfADioramaOpensTheDioramaEditor()
    {
        using var r = new EditorSceneRig(seed: _ =>
        {
            var dio = new DioramaValue();
            dio.DioramaId.AsString = "d5";
            dio.Title.AsString = "Bay";
            // Asserted in the seed, so a diorama that could not be stored fails here and not later
            // as an unknown id.
            Assert.True(Store.AddToCustomDiorama(dio));
        });
        r.Reenter(new DirectEditParam("d5", ArtType.Diorama));
        r.H.StepSeconds(0.3f);
        // The type of the record decides the editor: the same kind of parameter leads to the
        // diorama editor here.
        var editor = Assert.IsType<DioramaEditorManager>(UIFlow.Instance.CurrentUI);
        Assert.Equal("Bay", editor.Diorama!.Title.AsString);
    }

    [Fact]
    public void TheDioramasButtonSwitchesToTheDioramaListAndItsArtsButtonBack()
    {
        using var r = withArts();
        r.List.OpenCustomDioramaList();
        r.H.Step();
        Assert.True(r.IsDioramaList);
        Assert.False(r.List.SceneObject.ActiveSelf);
        // The switch replaces the list instead of stacking the new one on it, so going back and
        // forth does not pile up screens.
        Assert.Single(UIFlow.Instance.Stack);
        UIFlow.Instance.GetUI<CustomDioramaListController>().OpenCustomArtList();
        r.H.Step();
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        Assert.Equal(2, r.List.stageTable.GetTableSize());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeveloperListButtonOfEitherListLoadsTheDeveloperList(bool fromDioramas)
    {
        using var r = withArts();
        // Scenes are loaded by name, so the developer list has to be registered before its button
        // is pressed.
        r.H.Host.Scenes.Register(Facetra.Scenes.OutGame.StageListScene.Name, () => Facetra.Scenes.OutGame.StageListScene.Build(false));
        if (fromDioramas)
        {
            r.List.OpenCustomDioramaList();
            r.H.Step();
        }
        // The button is searched for under the list that is showing, since both lists have one by
        // this name.
        var list = fromDioramas ? UIFlow.Instance.GetUI<CustomDioramaListController>().SceneObject : r.List.SceneObject;
        r.H.Click(list.FindDeep("StageList")!.RectTransform!);
        r.H.Step(3);
        Assert.Equal(Facetra.Scenes.OutGame.StageListScene.Name, r.H.Host.Scenes.ActiveScene);
    }

    // An empty list says why and what to do; deleting the last art brings the line back.
    // A long title would run under the Edit button and off the window.
    [Fact]
    public void ALongTitleIsCutWithAnEllipsisBeforeTheEditButton()
    {
        const string title = "The lighthouse on the northern cliffs at dusk, seen from the harbour wall";
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Square("u9"), title));
        r.List.OnOpenedUI(null, null);
        r.H.Step();
        var text = r.Cell(0).titleText;
        Assert.EndsWith("…", text.Value);
        // Without its last character, the ellipsis, the text must be the beginning of the full
        // title.
        Assert.StartsWith(text.Value[..^1], title);
        // The text has to fit its own box, and the check below keeps that box left of the button;
        // together they keep the title out from under it.
        Assert.True(Engine.FontMetrics.Measure(text.Value, text.FontSize).X <= text.RectTransform.Rect.Width);
        var edit = r.Cell(0).SceneObject.FindDeep(CustomArtListController.EDIT_BUTTON)!.RectTransform!;
        Assert.True(text.RectTransform.WorldRect.XMax <= edit.WorldRect.X, "the title's place runs under the Edit button");
    }

    [Fact]
    public void AnEmptyListSaysHowToMakeAnArtAndTheLineLeavesWithTheFirstArt()
    {
        using var r = new EditorSceneRig();
        r.H.Step();
        var note = r.List.stageTable.SceneObject.GetComponent<Facetra.UI.EmptyListNote>()!;
        Assert.Equal(CustomArtListController.EMPTY, note.Shown);
        r.List.CreateNewStage();
        r.H.Step();
        // Added straight to the art, without the editor's gestures, as only the saved result
        // matters here.
        r.Editor.playEntity!.StaticArtValue.AddTriangle(new TriangleAnswerData(new Engine.Vector2Int(0, 0), new Engine.Vector2Int(90, 0), new Engine.Vector2Int(0, 90), Engine.Color.White));
        // Saved before leaving, so the way back to the list does not depend on unsaved changes.
        r.Save.Save();
        r.Editor.OpenStageList();
        r.H.Step(2);
        Assert.Equal(1, r.List.stageTable.GetTableSize());
        // The note is updated when the list reloads, so it is read after the steps that follow the
        // return.
        Assert.Equal("", note.Shown);
    }
}
