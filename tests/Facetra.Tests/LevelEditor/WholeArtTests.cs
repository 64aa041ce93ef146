using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Game;
using ZelDB.Variable;
using static Facetra.Tests.LevelEditor.EditorSceneRig;

namespace Facetra.Tests.LevelEditor;

/// <summary>
/// What belongs to the whole art moves with it: Centre takes the quest corners, the view and the
/// tracing picture along as one undo step; the quest list follows the triangles at every change;
/// the triangle counter follows every change, undo and redo.
/// </summary>
public class WholeArtTests
{
    // Off the origin, with the quest corners scrambled away from their answers.
    private static FacetraValue kite()
    {
        var art = Arts.Make("kite-1", new[] { (100, 100), (300, 100), (100, 300) }, new[] { (300, 100), (300, 300), (100, 300) });
        art.QuestTriangleList[0][0].AsVector = new Vector2Int(20, 40);
        art.QuestTriangleList[1][2].AsVector = new Vector2Int(420, 380);
        return art;
    }

    private readonly record struct View(Vector2 Board, float Zoom, Vector3 Picture, Vector3 PictureScale);

    private static View viewOf(EditorSceneRig r)
    {
        var picture = r.Editor.backgroundLayer.background.Transform;
        return new View(r.Editor.board.LocalPosition, r.Editor.playEntity!.Scale.AsFloat, picture.LocalPosition, picture.LocalScale);
    }

    // Where a board-local point falls on the tracing picture, in the picture's own units.
    private static Vector2 toPicture(View v, Vector2 local)
    {
        var world = v.Board + v.Zoom * local;
        return (world - new Vector2(v.Picture.X, v.Picture.Y)) / v.PictureScale.X;
    }

    private static Vector2 at(VectorIntVariable corner) => new(corner.X, corner.Y);

    // The record's text but its server id and revision, which an upload may give and no undo takes back.
    private static string textOf(FacetraValue art)
    {
        var copy = EditorService.CopyOf(art);
        copy.ArtId.AsString = "";
        copy.Revision.AsInt = 0;
        return copy.ToString();
    }

    private static IEnumerable<VectorIntVariable> corners(ZelDB.Container.ListContainer<TriangleAnswerData> list) => list.SelectMany(t => t.pointList);

    private static IEnumerable<VectorIntVariable> corners(ZelDB.Container.ListContainer<TriangleQuestData> list) => list.SelectMany(t => t.pointList);

    [Theory]
    [InlineData("Center")]
    [InlineData("Upload")]
    public void CentreMovesAnswersQuestCornersViewAndPictureTogetherAsOneUndoStep(string button)
    {
        using var r = new EditorSceneRig(seed: _ => Stored(kite(), "Kite"));
        var e = r.Edit(0);
        var art = e.StaticArtValue;
        // The designer's zoom and pan, and the tracing picture placed under the art.
        e.Scale.AsFloat = 1.6f;
        r.Editor.board.LocalPosition = new Vector2(-70f, 45f);
        var picture = r.Editor.backgroundLayer.background.Transform;
        picture.LocalPosition = new Vector3(120f, -30f, 0f);
        picture.LocalScale = new Vector3(1.25f, 1.25f, 1f);
        var before = viewOf(r);
        string text = textOf(art);
        var onPicture = corners(art.AnswerTriangleList).Select(c => toPicture(before, at(c))).ToList();
        var (centre, s) = e.CenterMove;
        Vector2Int moved(Vector2Int p) => new((int)((p.X - centre.X) * s), (int)((p.Y - centre.Y) * s));
        var answers = corners(art.AnswerTriangleList).Select(c => moved(c.AsVector)).ToList();
        var quests = corners(art.QuestTriangleList).Select(c => moved(c.AsVector)).ToList();
        int steps = e.Snapshot.snapshotList.Count;

        r.Save.Open();
        new EditorHands(r.H, r.Editor).Click(r.Save, button);
        if (button == "Upload") r.F.Await(() => r.Dimmed ? null : "answered");

        var after = viewOf(r);
        string centred = textOf(art);
        Assert.Equal(steps + 1, e.Snapshot.snapshotList.Count);
        // At the origin, lifted clear of the save layer's panel (the panels leave this art room).
        Assert.Equal((new Vector2(0f, r.Editor.ClearOfPanels(art, LevelEditorManager.ArtMargin)), 1f), (after.Board, after.Zoom));
        Assert.True(after.Board.Y > 0f, "the art was not lifted clear of the bottom panel");
        Assert.Equal(answers, corners(art.AnswerTriangleList).Select(c => c.AsVector));
        Assert.Equal(quests, corners(art.QuestTriangleList).Select(c => c.AsVector));
        // Every corner still lies over the same spot of the picture (to the truncation of a unit).
        var now = corners(art.AnswerTriangleList).Select(c => toPicture(after, at(c))).ToList();
        for (int i = 0; i < now.Count; i++)
            Assert.True(Vector2.Distance(onPicture[i], now[i]) < 2f, $"corner {i} left its place on the picture: {onPicture[i]} → {now[i]}");

        r.Editor.Undo();
        Assert.Equal((text, before), (textOf(art), viewOf(r)));
        r.Editor.Redo();
        Assert.Equal((centred, after), (textOf(art), viewOf(r)));
    }

    // Centre and Upload frame the art whole: where the band between the title bar and the save
    // layer's panel leaves it room, no corner lies under a panel; an art taller than the band keeps
    // the plain framing at the origin.
    [Theory]
    [InlineData("tall", 500, 600, true)]
    [InlineData("square", 200, 200, true)]
    [InlineData("wide", 1000, 100, true)]
    [InlineData("taller than the band", 100, 1000, false)]
    [InlineData("upload tall", 500, 600, true)]
    public void CentreFramesTheArtClearOfThePanelsWhereTheyLeaveItRoom(string shape, int width, int height, bool room)
    {
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Make("", new[] { (100, 100), (100 + width, 100), (100, 100 + height) }), "Sail"));
        var e = r.Edit(0);
        r.Save.Open();
        r.H.Step();
        new EditorHands(r.H, r.Editor).Click(r.Save, shape.StartsWith("upload", StringComparison.Ordinal) ? "Upload" : "Center");
        if (shape.StartsWith("upload", StringComparison.Ordinal)) r.F.Await(() => r.Dimmed ? null : "answered");
        r.H.Step();
        var art = e.StaticArtValue;
        var view = viewOf(r);
        var ys = corners(art.AnswerTriangleList).Select(c => view.Board.Y + view.Zoom * c.Y).ToList();
        float low = ys.Min(), high = ys.Max();
        var top = r.Editor.SceneObject.Find("UI/TitleBar")!.RectTransform!.WorldRect;
        var bottom = r.Save.SceneObject.RectTransform!.WorldRect;
        Assert.Equal(room, high - low <= top.Y - bottom.YMax);
        Assert.Equal(1f, view.Zoom);
        if (!room)
        {
            Assert.Equal(Vector2.Zero, view.Board);
            return;
        }
        Assert.True(low >= bottom.YMax, $"the lowest corner ({low}) is under the bottom panel (top {bottom.YMax})");
        Assert.True(high <= top.Y, $"the highest corner ({high}) is under the title bar (bottom {top.Y})");
        Assert.Equal(0f, view.Board.X);
    }

    // Each triangle's quest entry is marked by its first start corner.
    private static IEnumerable<int> questMarks(FacetraValue art) => art.QuestTriangleList.Select(q => q[0].X);

    [Fact]
    public void TheQuestListFollowsEveryDeletionCreationUndoAndRedo()
    {
        var pair = LevelEditorRig.Pair();
        for (int i = 0; i < 3; i++) pair.QuestTriangleList[i][0].AsVector = new Vector2Int(1000 + i, -900);
        using var rig = new LevelEditorRig(pair);
        rig.Triangle.EditTriangle(1);
        rig.Key(Key.Delete);
        Assert.Equal(new[] { 1000, 1002 }, questMarks(rig.Art));

        rig.NewTriangle.Open();
        rig.Tap(new Vector2(-500, 400));
        rig.Tap(new Vector2(-300, 400));
        rig.DragTo(new Vector2(-500, 550), new Vector2(-450, 600), frames: 4);
        Assert.Equal(3, rig.Art.AnswerTriangleList.Count);
        Assert.Equal(new[] { 1000, 1002, rig.Art.AnswerTriangleList[2][0].X }, questMarks(rig.Art));
        Assert.Equal(rig.Art.AnswerTriangleList[2][2].AsVector, rig.Art.QuestTriangleList[2][2].AsVector);

        rig.Key(Key.LeftControl, Key.Z);
        Assert.Equal(new[] { 1000, 1002 }, questMarks(rig.Art));
        rig.Key(Key.LeftControl, Key.Z);
        Assert.Equal(new[] { 1000, 1001, 1002 }, questMarks(rig.Art));
        rig.Key(Key.LeftControl, Key.Y);
        Assert.Equal(new[] { 1000, 1002 }, questMarks(rig.Art));
    }

    // Older data may hold quest entries past the triangles: a save stores one per triangle.
    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    public void ASaveStoresOneQuestEntryPerTriangle(int quests)
    {
        using var r = new EditorSceneRig(seed: _ =>
        {
            var art = LevelEditorRig.Pair();
            while (art.QuestTriangleList.Count > quests) art.QuestTriangleList.RemoveAt(art.QuestTriangleList.Count - 1);
            while (art.QuestTriangleList.Count < quests) art.QuestTriangleList.Add(new TriangleQuestData(new Vector2Int(9, 9), new Vector2Int(19, 9), new Vector2Int(9, 19)));
            Stored(art, "Pair");
        });
        r.Edit(0);
        r.Save.titleField!.Text = "Pair 2";
        r.Save.Save();
        r.Reenter();
        var stored = Store.CustomArtTable[0];
        Assert.Equal(("Pair 2", 3, 3), (stored.Title.AsString, stored.AnswerTriangleList.Count, stored.QuestTriangleList.Count));
    }

    [Fact]
    public void TheTriangleCounterFollowsEveryChangeUndoAndRedo()
    {
        using var rig = new LevelEditorRig(new FacetraValue());
        var counter = rig.Editor.triangleCountText!;
        Assert.Equal("0", counter.Value);
        rig.NewTriangle.Open();
        rig.Tap(new Vector2(-200, 100));
        rig.Tap(new Vector2(100, 100));
        rig.DragTo(new Vector2(-200, 350), new Vector2(-150, 400), frames: 4);
        Assert.Single(rig.Art.AnswerTriangleList);
        var shown = new List<string> { counter.Value };
        foreach (var keys in new[] { new[] { Key.LeftControl, Key.Z }, new[] { Key.LeftControl, Key.Y }, new[] { Key.Delete }, new[] { Key.LeftControl, Key.Z } })
        {
            if (keys[0] == Key.Delete) rig.Triangle.EditTriangle(0);
            rig.Key(keys);
            shown.Add(counter.Value);
            Assert.Equal(rig.Art.AnswerTriangleList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Value);
        }
        Assert.Equal(new[] { "1", "0", "1", "0", "1" }, shown);
    }
}
