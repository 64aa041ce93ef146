using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Game;

namespace Facetra.Tests.LevelEditor;

// The history keeps what each edit changed; every undo and redo must still leave the record as
// reading that state's whole text would, and the board as building it anew would.
public class EditSnapshotTests
{
    // A 3 x 2 grid of split cells, 100 apart: inner points (100, 100) and (200, 100) are shared by six triangles.
    private static FacetraValue grid() => Arts.Grid("grid", 3, 2);

    private static readonly Dictionary<string, Action<LevelEditorRig>> edits = new()
    {
        ["move"] = r => r.DragTo(new Vector2(100, 100), new Vector2(140, 130)),
        // Onto another point: refused, yet a drag saves a state (the same as before it).
        ["moveOntoPoint"] = r => r.DragTo(new Vector2(200, 100), new Vector2(300, 100)),
        ["corner"] = r =>
        {
            r.Triangle.EditTriangle(0);
            r.DragTo(new Vector2(100, 0), new Vector2(130, -60));
            r.Triangle.Close();
        },
        // A third of a step is kept as the nearest of 255 steps.
        ["colour"] = r =>
        {
            r.Triangle.EditTriangle(3);
            r.Triangle.OpenColorPallet();
            r.Triangle.colorPallet!.SetColor(new Color(1f / 3f, 0.2f, 0.9f, 0.77f));
            r.Triangle.colorPallet.Close();
            r.Triangle.Close();
        },
        // Depth above 1 is stored as 1.
        ["depth"] = r =>
        {
            var d = r.Editor.depthLayer;
            d.Open();
            d.addModeButton.SelectedIndex.AsInt = DepthEditorController.Add;
            d.depthValue.Value.AsInt = 55;
            r.Tap(new Vector2(30, 30));
            d.Close();
        },
        ["copyDepth"] = r =>
        {
            r.Editor.depthLayer.Open();
            r.Editor.depthLayer.CopyDepth();
            r.Editor.depthLayer.Close();
        },
        ["delete"] = r =>
        {
            r.Triangle.EditTriangle(4);
            r.Key(Key.Delete);
        },
        ["create"] = r =>
        {
            r.NewTriangle.Open();
            r.Tap(new Vector2(-500, 400));
            r.Tap(new Vector2(-300, 400));
            r.DragTo(new Vector2(-500, 550), new Vector2(-450, 600), frames: 4);
            r.Triangle.Close();
        },
        ["quest"] = r =>
        {
            r.Art.QuestTriangleList[0][1].AsVector = new Vector2Int(77, 77);
            r.Editor.editQuestLayer.Open();
            r.Editor.editQuestLayer.Reset();
            r.Editor.editQuestLayer.Close();
        },
        // The effect's switch and a slider's release are states of their own, before the move's.
        ["effectThenMove"] = r =>
        {
            var fx = r.Editor.effectLayer;
            fx.Open();
            r.Hands.Click(fx, "EffectSwitch");
            r.Hands.Slide(fx.hueSlider, 0.1f, 0.123456789f);
            fx.Close();
            r.DragTo(new Vector2(200, 100), new Vector2(230, 70));
        },
    };

    [Theory]
    [InlineData("move", "colour", "move")]
    [InlineData("moveOntoPoint", "corner", "move")]
    [InlineData("depth", "copyDepth", "colour")]
    [InlineData("delete", "move", "create", "corner")]
    [InlineData("create", "delete", "quest", "move")]
    [InlineData("effectThenMove", "colour", "delete", "depth")]
    public void UndoAndRedoOfEachEditLeaveTheRecordAsItsStoredTextReadsBack(params string[] sequence)
    {
        using var rig = new LevelEditorRig(grid());
        var saved = new Dictionary<int, string> { [0] = rig.Art.ToString() };
        foreach (var e in sequence)
        {
            edits[e](rig);
            saved[rig.Snapshot.currentIndex] = rig.Art.ToString();
        }
        int last = rig.Snapshot.currentIndex;
        var walked = new string[last + 1];
        walked[last] = rig.Art.ToString();
        // An unsaved change is dropped by the next undo, as reading the state's text drops it.
        rig.Art.EffectBrigtness.AsFloat = 0.9f;
        for (int i = last - 1; i >= 0; i--)
        {
            rig.Key(Key.LeftControl, Key.Z);
            walked[i] = rig.Art.ToString();
            if (saved.TryGetValue(i, out var text)) Assert.Equal(text, walked[i]);
            assertReadsAs(walked[i], rig.Art);
            assertBoardAsBuilt(rig);
        }
        for (int i = 1; i <= last; i++)
        {
            rig.Key(Key.LeftControl, Key.Y);
            Assert.Equal(walked[i], rig.Art.ToString());
            assertReadsAs(walked[i], rig.Art);
            assertBoardAsBuilt(rig);
        }
    }

    // Back to the origin shows the first state; the next undo steps back from where the history was.
    [Fact]
    public void BackToOriginThenUndoAndANewEditKeepTheStatesExact()
    {
        using var rig = new LevelEditorRig(grid());
        string origin = rig.Art.ToString();
        edits["move"](rig);
        edits["colour"](rig);
        string second = rig.Art.ToString();
        edits["delete"](rig);
        rig.Snapshot.BackToOrigin();
        Assert.Equal(origin, rig.Art.ToString());
        assertBoardAsBuilt(rig);
        rig.Editor.Undo();
        Assert.Equal(second, rig.Art.ToString());
        assertReadsAs(second, rig.Art);
        edits["move"](rig);
        string moved = rig.Art.ToString();
        rig.Editor.Undo();
        Assert.Equal(second, rig.Art.ToString());
        rig.Editor.Redo();
        Assert.Equal(moved, rig.Art.ToString());
        rig.Editor.Redo();
        Assert.Equal(moved, rig.Art.ToString());
        assertBoardAsBuilt(rig);
    }

    private static readonly Dictionary<string, Action<FacetraValue>> unsaved = new()
    {
        ["colour"] = a => a.AnswerTriangleList[5].Color.AsColor = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        ["depth"] = a => a.AnswerTriangleList[2].Color.A = 0.123f,
        ["corner"] = a => a.AnswerTriangleList[7][2].AsVector = new Vector2Int(-40, 330),
        ["quest"] = a => a.QuestTriangleList[3][0].AsVector = new Vector2Int(9, 9),
        ["removed"] = a => a.AnswerTriangleList.RemoveAt(6),
        ["replaced"] = a => a.AnswerTriangleList[4] = new TriangleAnswerData(new Vector2Int(1, 1), new Vector2Int(50, 1), new Vector2Int(1, 50), Color.White),
    };

    // A change made without saving is dropped by the next undo or redo, and taken by the next save.
    [Theory]
    [InlineData("colour")]
    [InlineData("depth")]
    [InlineData("corner")]
    [InlineData("quest")]
    [InlineData("removed")]
    [InlineData("replaced")]
    public void AChangeMadeWithoutSavingIsDroppedByUndoAndRedoAndKeptBySaving(string kind)
    {
        using var rig = new LevelEditorRig(grid());
        string origin = rig.Art.ToString();
        edits["move"](rig);
        string moved = rig.Art.ToString();
        rig.Editor.Undo();
        unsaved[kind](rig.Art);
        rig.Editor.Redo();
        Assert.Equal(moved, rig.Art.ToString());
        assertBoardAsBuilt(rig);
        unsaved[kind](rig.Art);
        rig.Editor.Undo();
        Assert.Equal(origin, rig.Art.ToString());
        assertBoardAsBuilt(rig);
        unsaved[kind](rig.Art);
        string changed = rig.Art.ToString();
        Assert.NotEqual(origin, changed);
        rig.Snapshot.SaveSnapshot();
        rig.Editor.Undo();
        Assert.Equal(origin, rig.Art.ToString());
        rig.Editor.Redo();
        Assert.Equal(changed, rig.Art.ToString());
        assertReadsAs(changed, rig.Art);
        assertBoardAsBuilt(rig);
    }

    // Each step of a drag moves the point's views and vertices in place; what shows is what a rebuild shows.
    [Theory]
    [InlineData(100, 100, 140, 130)]
    [InlineData(0, 0, -50, -40)]
    [InlineData(200, 100, 300, 100)]
    [InlineData(300, 200, 200, 100)]
    public void EveryStepOfADragShowsWhatARebuildWouldShow(int x, int y, int toX, int toY)
    {
        using var rig = new LevelEditorRig(grid());
        var h = rig.H;
        var from = rig.ScreenOf(new Vector2(x, y));
        var to = rig.ScreenOf(rig.FingerFor(new Vector2(toX, toY)));
        h.Input.MoveMouse(from.X, from.Y);
        h.Input.Press();
        h.Step();
        for (int i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            h.Input.MoveMouse(p.X, p.Y);
            h.Step();
            assertBoardAsBuilt(rig);
        }
        h.Input.Release();
        h.Step();
        rig.Editor.Undo();
        h.Step();
        assertBoardAsBuilt(rig);
    }

    // The overlap marks are cleared by a rebuild, so a drag after a check still clears them.
    [Fact]
    public void ADragAfterTheCheckClearsTheOverlapMarksAsARebuildDoes()
    {
        using var rig = new LevelEditorRig(LevelEditorRig.Pair());
        rig.Art.AnswerTriangleList[2][0].AsVector = new Vector2Int(-100, 0);
        rig.Editor.board.ReloadMesh(DrawType.Answer);
        var (overlaps, _) = rig.Entity.GetWrongTriangle();
        Assert.True(overlaps > 0);
        rig.DragTo(new Vector2(200, 0), new Vector2(220, 20));
        Assert.DoesNotContain(rig.Entity.FacetraEntity.TriangleList, t => t.IsOverturn.AsBool);
        assertBoardAsBuilt(rig);
    }

    // ---------------------------------------------------------------- checks

    // Every value equals what reading the text into a fresh record gives, not only the text.
    private static void assertReadsAs(string text, FacetraValue art)
    {
        var read = new FacetraValue();
        read.ApplySnapshot(text);
        Assert.Equal(read.AnswerTriangleList.Count, art.AnswerTriangleList.Count);
        for (int t = 0; t < read.AnswerTriangleList.Count; t++)
        {
            Assert.Equal(read.AnswerTriangleList[t].Color.AsColor, art.AnswerTriangleList[t].Color.AsColor);
            for (int k = 0; k < 3; k++) Assert.Equal(read.AnswerTriangleList[t][k].AsVector, art.AnswerTriangleList[t][k].AsVector);
        }
        Assert.Equal(read.QuestTriangleList.Count, art.QuestTriangleList.Count);
        for (int t = 0; t < read.QuestTriangleList.Count; t++)
            Assert.Equal(string.Join(" ", read.QuestTriangleList[t].pointList.Select(p => p.AsVector)), string.Join(" ", art.QuestTriangleList[t].pointList.Select(p => p.AsVector)));
        Assert.Equal(read.EffectHue.AsFloat, art.EffectHue.AsFloat);
        Assert.Equal(read.EffectBrigtness.AsFloat, art.EffectBrigtness.AsFloat);
        Assert.Equal(read.UseEffect.AsBool, art.UseEffect.AsBool);
    }

    private static void assertBoardAsBuilt(LevelEditorRig rig)
    {
        rig.H.Step();
        string shown = describeBoard(rig);
        rig.Editor.board.ReloadMesh();
        rig.H.Step();
        Assert.Equal(describeBoard(rig), shown);
    }

    // Points in order, triangles by point, the mesh, the rectangle and scales, and the live point views.
    private static string describeBoard(LevelEditorRig rig)
    {
        var e = rig.Entity;
        var art = e.FacetraEntity;
        var lines = new List<string>
        {
            "points " + string.Join(" ", art.PointList.Select(p => p.AsVector)),
            "quest " + string.Join(" ", e.QuestPointList.Select(p => p.AsVector)),
            "triangles " + string.Join(" ", art.TriangleList.Select(t => $"{t[0]}/{t[1]}/{t[2]}")),
            "vertices " + string.Join(" ", art.Mesh!.Vertices),
            "colours " + string.Join(" ", art.Mesh.Colors),
            "indices " + string.Join(" ", art.Mesh.Triangles),
            $"rect {art.FacetraRect} {art.ScaleForViewAll} {art.ScaleForMinLineView} {art.ScaleForLongLineMax}",
            "mode " + e.DrawMode.AsEnum,
        };
        foreach (var layer in new[] { rig.Editor.board.answerLayer, rig.Editor.board.questLayer })
        {
            var views = layer.SceneObject.Children.Where(c => !c.IsDestroyed)
                .Select(c => $"{c.Transform.LocalPosition.X},{c.Transform.LocalPosition.Y},{c.ActiveSelf}");
            lines.Add(layer.SceneObject.Name + " " + string.Join(" ", views));
        }
        return string.Join("\n", lines);
    }
}
