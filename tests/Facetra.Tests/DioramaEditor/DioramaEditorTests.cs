/*
 * Checks the diorama editor from touch to disk: selecting and dragging arts, the panel that edits
 * the selected one, saving, uploading, and what happens when a file or the server fails. Tests
 * place arts with the fixture's Placed and Open, act through touches, panel calls or the editor's
 * own methods, and then compare the placed values with the renderers and the selection frame. For
 * persistence they call Admin.NewRun and then EditorService.Setup, so the values compared come
 * from the files and not from memory. Tests of failing saves switch on the static
 * BackgroundFileWriter and must switch it off again.
 */
using System.Numerics;
using Engine;
using Facetra.Admin;
using Facetra.DioramaEditor;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Game;
using ZelUtil.UIFlow;
using static Facetra.Tests.DioramaEditor.DioramaEditorFixture;

namespace Facetra.Tests.DioramaEditor;

public class DioramaEditorTests
{
    // Squares are 100 × 100 and centred, as an upload leaves an art: a placed square covers its position ± 50 at scale 1.
    private static void squares(params string[] ids)
    {
        foreach (var id in ids) LocalArt(centredSquare(id));
    }

    /// <summary>
    /// Two triangles that share the diagonal from (50, -50) to (-50, 50) fill the square.
    /// </summary>
    private static FacetraValue centredSquare(string id) => Arts.Make(id,
        new[] { (-50, -50), (50, -50), (-50, 50) },
        new[] { (50, -50), (50, 50), (-50, 50) });

    [Fact]
    public void ATouchSelectsTheTopArtUnderItAndKeepsASelectionThatHoldsTheTouch()
    {
        using var f = new DioramaEditorFixture();
        squares("low", "high", "twin");
        var low = Placed("low", 0, 0, z: 3);
        var high = Placed("high", 50, 50, z: 5);
        var first = Placed("twin", 400, 0, z: 2);
        var second = Placed("twin", 400, 0, z: 2);
        f.Open(low, high, first, second);

        // low covers -50..50 on both axes and high covers 0..100, so (25, 25) lies in both and
        // order 5 beats 3. The next touch, (-30, -30), lies in low alone.
        f.Down(25, 25);
        Assert.Same(high, f.Panel.SelectedValue);
        f.Down(-30, -30);
        Assert.Same(low, f.Panel.SelectedValue);
        // The overlap again: the selected art holds the point, so it stays selected under the higher one.
        f.Down(25, 25);
        Assert.Same(low, f.Panel.SelectedValue);
        Assert.True(f.Panel.SceneObject.ActiveSelf);
        // Equal orders: the art earlier in the list.
        f.Down(410, 10);
        Assert.Same(first, f.Panel.SelectedValue);
        // The rectangle holds its lower-left edges, not its upper-right ones.
        f.Down(450, 0);
        Assert.Null(f.Panel.SelectedValue);
        Assert.False(f.Panel.SceneObject.ActiveSelf);
        Assert.False(f.Panel.selectionRect!.SceneObject.ActiveSelf);
        // The twins cover 350..450 × -50..50. The touch at x 450 missed, while this one on the
        // corner (350, -50) hits.
        f.Down(350, -50);
        Assert.Same(first, f.Panel.SelectedValue);

        // A miss deselects, and a drag after it moves nothing.
        f.Down(-300, 300);
        Assert.Null(f.Panel.SelectedValue);
        f.Move(-200, 200);
        // The move had no art to carry, so the positions are still those the arts were placed
        // with, in list order.
        Assert.Equal(new[] { (0, 0), (50, 50), (400, 0), (400, 0) }, f.Editor.Diorama!.ArtList.Select(a => (a.Position.X, a.Position.Y)));

        // A second finger grabs nothing.
        f.Touch.OnTouchDown.Invoke(f.World(25, 25), 1);
        Assert.Null(f.Panel.SelectedValue);
    }

    /// <summary>
    /// The end position is the start plus the whole drag, with the fraction cut off. In the first
    /// case 100 + 7.8 = 107.8 gives 107 and 100 - 3.2 = 96.8 gives 96. In the third, -100.5 gives
    /// -100, where rounding down would give -101.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 10, 5, 7.8f, -3.2f, 107, 96)]
    [InlineData(100, 100, 10, 5, -7.8f, 3.2f, 92, 103)]
    [InlineData(-100, -100, 0, 0, -0.5f, -0.7f, -100, -100)]   // toward zero, not down
    [InlineData(-100, 20, -30, -20, 40.9f, -25.9f, -59, -5)]
    public void ADragKeepsTheGrabPointAndTruncatesTowardZero(int x, int y, float grabX, float grabY, float dx, float dy, int endX, int endY)
    {
        using var f = new DioramaEditorFixture();
        squares("sq");
        var art = Placed("sq", x, y, z: 1);
        art.Rotate.AsFloat = 20;
        art.Scale.AsFloat = 1.5f;
        f.Open(art);
        f.Down(x + grabX, y + grabY);
        Assert.Same(art, f.Panel.SelectedValue);
        // The drag is split in two to show that truncation doesn't add up. In the first case,
        // steps of 3.9 from already truncated values would go 100, 103, 106; measured from the
        // grab point, the art ends at 107.
        f.Move(x + grabX + dx / 2, y + grabY + dy / 2);
        f.Move(x + grabX + dx, y + grabY + dy);
        Assert.Equal(new Vector2Int(endX, endY), art.Position.AsVector);
        // A drag changes the position and leaves order, rotation and scale alone.
        Assert.Equal((1, 20f, 1.5f), (art.ZOrder.AsInt, art.Rotate.AsFloat, art.Scale.AsFloat));
        // The renderer and the frame follow.
        Assert.Equal(new Vector3(endX, endY, 0), f.Editor.diorama!.controllers[art].Transform.LocalPosition);
        Assert.Equal(new Vector3(endX, endY, 0), f.Panel.selectionRect!.Transform.LocalPosition);
    }

    // An art not centred on its own origin (a grid of 400 triangles from 0,0 to 200,100) is drawn
    // off its position: the frame lies on the drawn art, turned or flipped too, and a tap on the
    // art selects it while one beside it, where a frame around the position would reach, does not.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(90f, false)]
    [InlineData(30f, true)]
    public void TheFrameLiesOnTheDrawnArtAndATapOnTheArtSelectsIt(float rotate, bool flip)
    {
        using var f = new DioramaEditorFixture();
        // The grid is 200 × 100 with its origin in a corner. Placed at x 309 and unturned, it is
        // drawn over 309..509, or over 109..309 when flipped, and over 0..100 in height.
        LocalArt(Arts.Grid("big", 20, 10, step: 10));
        var art = Placed("big", 309, 0, z: 1);
        art.Rotate.AsFloat = rotate;
        art.IsFlipX.AsBool = flip;
        f.Open(art);
        Assert.Equal(400, Store.CustomArtTable.Single().AnswerTriangleList.Count);
        var origin = f.Editor.dioramaRect!.Transform.Position;
        var drawn = f.Editor.diorama!.controllers[art].Bounds;
        // Bounds are in world coordinates, while touches through the fixture and the frame's local
        // position count from the diorama's origin, so that origin is taken off.
        var centre = drawn.Center - new Vector2(origin.X, origin.Y);

        f.Down(centre.X, centre.Y);
        Assert.Same(art, f.Panel.SelectedValue);
        var frame = f.Panel.selectionRect!;
        Assert.Equal(centre.X, frame.Transform.LocalPosition.X, 3);
        Assert.Equal(centre.Y, frame.Transform.LocalPosition.Y, 3);
        if (rotate == 0f)
        {
            // Unturned, the frame's corners are the drawn art's.
            Assert.Equal((drawn.Width / 2, drawn.Height / 2), (frame.Positions.Max(p => p.X), frame.Positions.Max(p => p.Y)));
            // Near the drawn art's far edge: the art.
            f.Down(309, -60);
            // This miss also clears the selection. Without it the next touch would prove little,
            // since a selected art that holds the point simply stays selected.
            Assert.Null(f.Panel.SelectedValue);
            // Unflipped, the centre is (409, 50) and this touch is (504, 95), just inside the far
            // corner. The one after it, (249, 0), is outside the drawn art but would fall in a 200
            // wide frame centred on x 309.
            f.Down(centre.X + (flip ? -95 : 95), centre.Y + 45);
            Assert.Same(art, f.Panel.SelectedValue);
            // Beside the drawn art, within a frame centred on the position: nothing.
            f.Down(309 + (flip ? 60 : -60), 0);
            Assert.Null(f.Panel.SelectedValue);
            // The last miss left nothing selected, so the art is selected again for the check that
            // the frame follows it.
            f.Down(centre.X, centre.Y);
        }
        // Flipped and turned while selected, the frame goes with the art.
        art.IsFlipX.AsBool = !flip;
        // The values are written directly, not through the panel's controls, and no frame is
        // stepped before the check: renderer and frame have to react to the change of the value
        // itself.
        art.Rotate.AsFloat = rotate + 45f;
        var moved = f.Editor.diorama.controllers[art].Bounds.Center - new Vector2(origin.X, origin.Y);
        Assert.Equal(moved.X, frame.Transform.LocalPosition.X, 3);
        Assert.Equal(moved.Y, frame.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void AMouseDragOverTheDioramaMovesTheArtAndOneOverAPanelDoesNot()
    {
        using var f = new DioramaEditorFixture();
        squares("sq");
        var art = Placed("sq", 0, 0, z: 1);
        f.Open(art);
        var h = f.Kit.H;
        // The drag goes in as mouse input at screen points instead of through the touch events, so
        // the user interface decides first who receives the press.
        h.Drag(h.ToScreen(f.World(0, 0)), h.ToScreen(f.World(120, -40)));
        Assert.Same(art, f.Panel.SelectedValue);
        Assert.Equal(new Vector2Int(120, -40), art.Position.AsVector);

        // The toolbar takes the press: no art is grabbed through it.
        var toolbar = f.Editor.SceneObject.Find("Toolbar")!.RectTransform!;
        h.Drag(h.ScreenPointOf(toolbar, new Vector2(0.02f, 0.5f)), h.ToScreen(f.World(-200, 0)));
        Assert.Equal(new Vector2Int(120, -40), art.Position.AsVector);
    }

    /// <summary>
    /// Pairs of orders before and after saving. The new orders count from 0 by rank, and equal ones
    /// keep their list order: 5, 5, 2 becomes 1, 2, 0. Negative orders rank like others: 3, -1, 2
    /// becomes 2, 0, 1.
    /// </summary>
    public static TheoryData<int[], int[]> Renumberings => new()
    {
        { new[] { 5, 5, 2 }, new[] { 1, 2, 0 } },
        { new[] { 0, 0, 0 }, new[] { 0, 1, 2 } },
        { new[] { 3, -1, 2 }, new[] { 2, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Renumberings))]
    public void SavingRenumbersTheOrdersTakesTheTitleCentresTheArtsAndIsReadBack(int[] orders, int[] saved)
    {
        using var f = new DioramaEditorFixture();
        squares("a", "b", "c");
        // At these places a covers 50..150 × 0..100, b covers 250..350 × 0..100, and c, at half
        // scale, covers 175..225 × 45..95.
        var dio = f.Open(Placed("a", 100, 50, orders[0]), Placed("b", 300, 50, orders[1]), Placed("c", 200, 70, orders[2], 0.5f));
        f.Editor.titleField!.Text = "Harbour";
        f.Editor.Save();
        Assert.Equal(saved, dio.ArtList.Select(a => a.ZOrder.AsInt));
        // Renumbering changes the order values, not the sequence of the list.
        Assert.Equal(new[] { "a", "b", "c" }, dio.ArtList.Select(a => a.ArtId.AsString));
        // The union of 0..350 × 0..100 (the origin included) is centred: (175, 50) comes off every position.
        Assert.Equal(new[] { (-75, 0), (125, 0), (25, 20) }, dio.ArtList.Select(a => (a.Position.X, a.Position.Y)));
        Assert.Equal(new Vector2(350, 100), dio.Size.AsVector);

        f.Admin.NewRun();
        EditorService.Instance.Setup(null);
        var back = Assert.Single(EditorService.Instance.CustomDioramaTable);
        Assert.Equal("Harbour", back.Title.AsString);
        Assert.Equal(saved, back.ArtList.Select(a => a.ZOrder.AsInt));
        Assert.Equal(new[] { (-75, 0), (125, 0), (25, 20) }, back.ArtList.Select(a => (a.Position.X, a.Position.Y)));
        Assert.Equal(0.5f, back.ArtList[2].Scale.AsFloat);
        Assert.Equal(new Vector2(350, 100), back.Size.AsVector);
    }

    [Fact]
    public void AddedArtsGoOnTopAndSteppingWrapsAround()
    {
        using var f = new DioramaEditorFixture();
        squares("a");
        var dio = f.Open();
        // With no art in the diorama, stepping either way must leave the selection empty.
        f.Editor.SelectNextFacetra();
        f.Editor.SelectPrevFacetra();
        Assert.Null(f.Panel.SelectedValue);

        var art = EditorService.Instance.GetFacetraValue("a")!;
        // An added art gets an order one above the highest present, starting at 1, and lands at
        // the origin with scale 1, unturned and unflipped.
        f.Editor.addFacetra(art);
        f.Editor.addFacetra(art);
        f.Editor.addFacetra(art);
        Assert.Equal(new[] { 1, 2, 3 }, dio.ArtList.Select(a => a.ZOrder.AsInt));
        Assert.All(dio.ArtList, a => Assert.Equal((0, 0, 1f, 0f, false, false), (a.Position.X, a.Position.Y, a.Scale.AsFloat, a.Rotate.AsFloat, a.IsFlipX.AsBool, a.IsEnvironment.AsBool)));
        Assert.Equal(3, f.Editor.diorama!.controllers.Count);
        // Added, not selected.
        Assert.Null(f.Panel.SelectedValue);

        // Records the list index after each press. From nothing selected, next takes index 0;
        // going back from index 0 wraps to 2, the last one.
        var steps = new List<int>();
        foreach (var press in "nnnpppp")
        {
            if (press == 'n') f.Editor.SelectNextFacetra();
            else f.Editor.SelectPrevFacetra();
            steps.Add(dio.ArtList.IndexOf(f.Panel.SelectedValue!));
        }
        Assert.Equal(new[] { 0, 1, 2, 1, 0, 2, 1 }, steps);
        // From nothing selected, previous selects the last.
        f.Panel.Close();
        f.Editor.SelectPrevFacetra();
        Assert.Same(dio.ArtList[2], f.Panel.SelectedValue);
    }

    [Fact]
    public void ThePanelShowsTheSelectedArtAndItsControlsWriteOnlyWhileItIsBound()
    {
        using var f = new DioramaEditorFixture();
        squares("sq", "other");
        var art = Placed("sq", 10, 20, z: 4);
        var other = Placed("other", 300, 0, z: 1);
        var dio = f.Open(art, other);
        f.Panel.Open(art);
        var p = f.Panel;
        Assert.Equal(new[] { "ID : sq", "zOrder : 4", "Scale : 1", "Rotate : 0" }, new[] { p.artIdText!.Value, p.zOrderText!.Value, p.scaleText!.Value, p.rotateText!.Value });

        // The steps are relative, so scale 1 becomes 1.5 and order 4 becomes 2, while the slider
        // and the toggle set their value outright.
        p.ChangeScale(0.5f);
        p.ChangeZOrder(-2);
        p.rotateSlider!.Value = 30;
        p.flipXToggle!.IsOn = true;
        Assert.Equal((1.5f, 2, 30f, true), (art.Scale.AsFloat, art.ZOrder.AsInt, art.Rotate.AsFloat, art.IsFlipX.AsBool));
        Assert.Equal(new[] { "Scale : 1.5", "zOrder : 2", "Rotate : 30" }, new[] { p.scaleText.Value, p.zOrderText.Value, p.rotateText.Value });
        // The frame is the art's rectangle in the diorama.
        var frame = p.selectionRect!;
        Assert.Equal(new Vector3(10, 20, 0), frame.Transform.LocalPosition);
        // Half the side of 100 at scale 1.5 is 75. The corner is in the frame's own space, so the
        // turn by 30 doesn't show in it.
        Assert.Equal(new Vector3(75, 75, 0), frame.Positions[2]);
        // The flip is carried by the sign of the X scale, which is why a scale of 1.5 reads -1.5
        // here.
        Assert.Equal(new Vector3(-1.5f, 1.5f, 1), f.Editor.diorama!.controllers[art].Transform.LocalScale);

        // Opening another art shows its values and writes none back into either.
        p.Open(other);
        // Opening moves the slider from 30 to 0 and clears the toggle. Those changes must not be
        // taken for user input, or the values of one art would leak into the other.
        Assert.Equal((0f, false), (other.Rotate.AsFloat, other.IsFlipX.AsBool));
        Assert.Equal((30f, true), (art.Rotate.AsFloat, art.IsFlipX.AsBool));
        Assert.Equal(0f, p.rotateSlider.Value);

        // No step leaves an art without a positive size.
        p.ChangeScale(-1f);
        // From scale 1, the step of -1 would reach 0 and this one -0.5; both are refused and the
        // scale stays 1. The step of -0.9 below is accepted because 0.1 is still positive.
        p.ChangeScale(-1.5f);
        Assert.Equal(1f, other.Scale.AsFloat);
        p.ChangeScale(-0.9f);
        // Compared to five decimals because 1 - 0.9 is not exactly 0.1 in floating point.
        Assert.Equal(0.1f, other.Scale.AsFloat, 5);

        // Closed, the controls write nothing.
        p.Close();
        p.rotateSlider.Value = 90;
        p.ChangeZOrder(5);
        p.SetPosition(new Vector2Int(1, 1));
        Assert.Equal((0f, 1, 300), (other.Rotate.AsFloat, other.ZOrder.AsInt, other.Position.X));

        // Removing takes the selected art and its renderer, and closes the panel.
        f.Editor.RemoveSelectedFacetra();
        // The panel was closed above, so there was no selected art and the call removed nothing.
        Assert.Equal(2, dio.ArtList.Count);
        p.Open(art);
        f.Editor.RemoveSelectedFacetra();
        Assert.Same(other, Assert.Single(dio.ArtList));
        Assert.Same(other, Assert.Single(f.Editor.diorama.controllers.Keys));
        Assert.Null(p.SelectedValue);
        Assert.False(p.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OpeningAnotherDioramaDropsTheSelectionOfThePreviousOne()
    {
        using var f = new DioramaEditorFixture();
        squares("sq");
        var art = Placed("sq", 0, 0, z: 1);
        var first = f.Open(art);
        f.Down(0, 0);
        Assert.Same(art, f.Panel.SelectedValue);
        f.Editor.MoveToList();
        // Open makes a new diorama and binds it, and binding a different one is what drops the old
        // selection.
        var second = f.Open(Placed("sq", 200, 0, z: 1));
        Assert.Null(f.Panel.SelectedValue);
        // No touch-up was sent after the touch on the first diorama, so this move would still drag
        // its art if the grab had survived the switch.
        f.Move(100, 100);
        Assert.Equal(new Vector2Int(0, 0), art.Position.AsVector);
        // Back to the first one: a selection kept within one diorama stays.
        f.Editor.MoveToList();
        f.Panel.Open(second.ArtList[0]);
        f.Editor.MoveToList();
        // Entered and bound by hand because the fixture's Open would create yet another diorama.
        // Binding the same one again must keep the selection made in between.
        UIFlow.Instance.Enter<Facetra.DioramaEditor.DioramaEditorManager>(OpenMode.Change);
        f.Editor.Bind(second);
        Assert.Same(second.ArtList[0], f.Panel.SelectedValue);
        _ = first;
    }

    [Fact]
    public void APlacedArtMissingFromTheLocalStoreIsDrawnEmptyAndCanBeRemoved()
    {
        using var f = new DioramaEditorFixture();
        squares("sq");
        // Capturing starts before Open because the warning about the missing art comes while the
        // diorama is bound and drawn.
        using var log = new LogCapture();
        var dio = f.Open(Placed("sq", 0, 0, 1), Placed("gone", 100, 0, 2));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("gone"));
        // The missing art still gets a renderer, so stepping can reach it and removal can find it.
        Assert.Equal(2, f.Editor.diorama!.controllers.Count);
        f.Editor.SelectNextFacetra();
        f.Editor.SelectNextFacetra();
        Assert.Equal("gone", f.Panel.SelectedValue!.ArtId.AsString);
        f.Editor.RemoveSelectedFacetra();
        Assert.Equal("sq", Assert.Single(dio.ArtList).ArtId.AsString);
    }

    [Fact]
    public void AnUploadTakesTheTypedTitleTheOrdersAndTheSizeAndGivesANewDioramaItsServerIdKeptLocally()
    {
        using var f = new DioramaEditorFixture();
        squares("sq");
        // The squares cover -10..90 and 190..290 × -50..50. The centre of the union, (140, 0),
        // comes off both positions and gives -100 and 100; orders 7 and 3 become 1 and 0.
        var dio = f.Open(Placed("sq", 40, 0, 7), Placed("sq", 240, 0, 3));
        f.Editor.titleField!.Text = "Bay";
        f.Editor.SaveOnServer();
        Assert.True(f.Dim.IsEnabled);
        // The id starts empty and is filled by the server's answer, so a non-empty id marks the
        // end of the upload. The step after it lets the screen catch up before the dim layer is
        // checked.
        f.Admin.Await(() => dio.DioramaId.AsString.Length > 0 ? "sent" : null);
        f.Kit.H.Step();
        Assert.False(f.Dim.IsEnabled);
        Assert.Equal("", f.PopupText);
        Assert.False(f.Editor.HasUnsavedChanges);
        var id = dio.DioramaId.AsString;
        // As Save stores it: orders from 0, the union of -10..290 × -50..50 centred, its size kept.
        static (int, int, int)[] placements(Facetra.Game.Shared.Data.DioramaValue d) => d.ArtList.Select(a => (a.Position.X, a.Position.Y, a.ZOrder.AsInt)).ToArray();
        var expected = new[] { (-100, 0, 1), (100, 0, 0) };
        Assert.Equal(expected, placements(dio));
        Assert.Equal(("Bay", new Vector2(300, 100)), (dio.Title.AsString, dio.Size.AsVector));

        f.Admin.NewRun();
        EditorService.Instance.Setup(null);
        var local = Assert.Single(EditorService.Instance.CustomDioramaTable);
        Assert.Equal((id, "Bay", new Vector2(300, 100)), (local.DioramaId.AsString, local.Title.AsString, local.Size.AsVector));
        Assert.Equal(expected, placements(local));
        // The server's table is filled anew after the restart, so the last checks compare what the
        // server stored with what was kept locally.
        f.Admin.Setup();
        var up = Assert.Single(Facetra.Admin.AdminService.Instance.DioramaOnServerTable);
        Assert.Equal((id, "Bay", new Vector2(300, 100)), (up.DioramaId.AsString, up.Title.AsString, up.Size.AsVector));
        Assert.Equal(expected, placements(up));
    }

    [Fact]
    public void AnUploadThatFailsSaysWhyAndTheLocalSaveStays()
    {
        using var f = new DioramaEditorFixture();
        squares("sq");
        f.Admin.StopServer();
        var dio = f.Open(Placed("sq", 40, 0, 1));
        f.Editor.titleField!.Text = "Kept";
        f.Editor.SaveOnServer();
        f.Admin.Await(() => f.PopupText.Length > 0 ? f.PopupText : null);
        Assert.StartsWith(ServerErrorText.NO_ANSWER + "\n(Error 2,", f.PopupText);
        // The prefix check passes even if nothing follows the comma. Being longer than the same
        // text closed straight after the comma shows that a detail was added.
        Assert.True(f.PopupText.Length > (ServerErrorText.NO_ANSWER + "\n(Error 2,)").Length, "the network error's text is missing");
        Assert.False(f.Dim.IsEnabled);
        Assert.Equal("Confirm", f.Popup.leftButtonText!.Value);
        f.Popup.OnClickDimmed();
        Assert.False(f.Popup.SceneObject.ActiveSelf);
        // A failed upload assigns no id, so the diorama still counts as new to the server.
        Assert.Equal("", dio.DioramaId.AsString);

        f.Admin.NewRun();
        EditorService.Instance.Setup(null);
        Assert.Equal("Kept", Assert.Single(EditorService.Instance.CustomDioramaTable).Title.AsString);
    }

    [Fact]
    public void AnUnreadableDioramaFileIsReportedAndSetAsideBeforeTheNextSave()
    {
        const string garbage = "not a table, only damaged bytes 0123456789";
        string? file = null;
        // The callback runs inside the fixture's constructor, after the data folder exists and
        // before the store first reads it, so the damaged file is what that read meets.
        using var f = new DioramaEditorFixture(beforeScreens: a =>
        {
            file = Path.Combine(a.Folder, "zdb_" + EditorService.DIORAMA_TABLE);
            File.WriteAllText(file, garbage);
        });
        Assert.Contains(EditorService.DIORAMA_TABLE, f.PopupText);
        // Reporting the problem must not touch the file; it is moved aside when the next save
        // needs its name.
        Assert.Equal(garbage, File.ReadAllText(file!));
        f.Popup.OnClickLeftButton();
        Assert.False(f.Popup.SceneObject.ActiveSelf);

        squares("sq");
        f.Open(Placed("sq"));
        f.Editor.Save();
        // The ending after “.unread-” isn't fixed, so the file is found by pattern, and Single
        // below makes sure that exactly one was set aside.
        var aside = Directory.GetFiles(f.Admin.Folder, "zdb_" + EditorService.DIORAMA_TABLE + ".unread-*");
        Assert.Equal(garbage, File.ReadAllText(Assert.Single(aside)));
        f.Admin.NewRun();
        EditorService.Instance.Setup(null);
        Assert.Equal("", EditorService.Instance.LoadProblem);
        Assert.Single(EditorService.Instance.CustomDioramaTable);
    }

    // The file's next write meets a full disk.
    internal static void FullDisk(string file) => TestSupport.FailingWrite.Next(AtomicFile.TempPathFor(file));

    private static string dioramaFile(DioramaEditorFixture f) => Path.Combine(f.Admin.Folder, "zdb_" + EditorService.DIORAMA_TABLE);

    // The writer's thread ends the write; its outcome reaches the main thread in the next frame.
    private static void written(DioramaEditorFixture f)
    {
        // Flush waits for the writer, but the editor learns the outcome on the main thread.
        // Without the frames stepped after it, the message and the unsaved state would still be
        // the old ones.
        BackgroundFileWriter.Flush();
        f.Kit.H.Step(2);
    }

    [Fact]
    public void ASaveTheWriterCannotLandIsNotSavedAndLeavingOrClosingStillAsks()
    {
        using var f = new DioramaEditorFixture();
        squares("sq");
        var dio = f.Open(Placed("sq", 40, 0, 1));
        // This save runs before the background writer is switched on and puts a good file on disk,
        // whose bytes the failed saves below must leave unchanged.
        f.Editor.Save();
        var file = dioramaFile(f);
        var before = File.ReadAllBytes(file);
        // The switch is static and shared with other tests, hence the finally that turns it off
        // even when an assertion fails.
        BackgroundFileWriter.Enabled = true;
        try
        {
            // A second art, dragged away from the first: the centring keeps their distance.
            f.Editor.addFacetra(EditorService.Instance.GetFacetraValue("sq")!);
            // The first save centred the art from x 40 to 0, and the added one also starts at 0,
            // above it. The touch at the origin therefore grabs the new art, and the move takes it
            // to x 300.
            f.Kit.H.Step();
            f.Down(0, 0);
            f.Move(300, 0);
            FullDisk(file);
            f.Editor.Save();
            written(f);
            Assert.Equal(DioramaEditorManager.NOT_SAVED, f.Editor.messageText!.Value);
            Assert.True(f.Editor.HasUnsavedChanges);
            Assert.Equal(before, File.ReadAllBytes(file));

            // The window's close asks; Cancel keeps it running.
            Assert.False(f.Kit.H.Host.AllowsClose());
            Assert.Equal(DioramaEditorManager.UNSAVED_QUESTION, f.PopupText);
            f.Popup.OnClickBottomButton();

            // Back asks too; a Save there that still cannot land stays in the editor with its line.
            FullDisk(file);
            f.Editor.MoveToList();
            Assert.Equal(DioramaEditorManager.UNSAVED_QUESTION, f.PopupText);
            f.Popup.OnClickLeftButton();
            written(f);
            Assert.Same(f.Editor, UIFlow.Instance.CurrentUI);
            Assert.Equal(DioramaEditorManager.NOT_SAVED, f.Editor.messageText.Value);
            Assert.Equal(before, File.ReadAllBytes(file));

            // Room again: the save lands, says so and leaves.
            f.Editor.MoveToList();
            f.Popup.OnClickLeftButton();
            // Pressing Save in the question doesn't leave at once: the editor stays until the
            // write is known to have landed, and the list appears after that.
            Assert.Same(f.Editor, UIFlow.Instance.CurrentUI);
            written(f);
            Assert.Same(f.List, UIFlow.Instance.CurrentUI);
            Assert.False(f.Editor.HasUnsavedChanges);
            Assert.True(f.Kit.H.Host.AllowsClose());
        }
        finally { BackgroundFileWriter.Enabled = false; }
        f.Admin.NewRun();
        EditorService.Instance.Setup(null);
        var kept = Assert.Single(EditorService.Instance.CustomDioramaTable).ArtList;
        Assert.Equal(2, kept.Count);
        // Centring shifts both arts by the same amount, so their distance is checked instead of
        // their positions, and the absolute value makes their sequence irrelevant.
        Assert.Equal(300, Math.Abs(kept[0].Position.X - kept[1].Position.X));
    }

    [Fact]
    public void AnUploadWhoseLocalSaveCannotLandSaysSoBesideTheNewId()
    {
        using var f = new DioramaEditorFixture();
        squares("sq");
        var dio = f.Open(Placed("sq", 40, 0, 7));
        var file = dioramaFile(f);
        // The folder refuses the temporary file: every local save fails.
        using var refused = new TestSupport.FailingWrite(AtomicFile.TempPathFor(file));
        BackgroundFileWriter.Enabled = true;
        try
        {
            f.Editor.SaveOnServer();
            f.Admin.Await(() => dio.DioramaId.AsString.Length > 0 ? "sent" : null);
            written(f);
            // The upload and the local save have separate outcomes: the new id is reported as a
            // success, followed by the line about the failed save, and the diorama still counts as
            // unsaved.
            Assert.Equal(DioramaEditorManager.UPLOADED + dio.DioramaId.AsString + DioramaEditorManager.UPLOADED_NOT_SAVED, f.Editor.messageText!.Value);
            Assert.True(f.Editor.HasUnsavedChanges);
            // No save succeeded in this test, so the refused write must not leave even a partial
            // diorama file.
            Assert.False(File.Exists(file));
        }
        finally { BackgroundFileWriter.Enabled = false; }
    }
}
