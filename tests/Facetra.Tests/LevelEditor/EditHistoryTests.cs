/*
 * Drives a level editor with simulated mouse and key input and checks that undo and redo restore
 * the art's exact text. The named actions in edits make one change each on a rig, so a test can
 * chain them in any order that leaves the triangles they index. The tests compare Art.ToString()
 * before and after each history step, and each test builds its own rig, so no history carries
 * over.
 */
using System.Numerics;
using Engine;
using Facetra.LevelEditor;

namespace Facetra.Tests.LevelEditor;

public class EditHistoryTests
{
    private static readonly Dictionary<string, Action<LevelEditorRig>> edits = new()
    {
        ["move"] = r =>
        {
            // Escape leaves a layer that an earlier edit kept open, such as the triangle layer
            // after "create", so the drag acts on the main view.
            r.Key(Key.Escape);
            r.DragTo(new Vector2(0, -200), new Vector2(40, -260));
        },
        ["corner"] = r =>
        {
            // Index 2 needs three triangles, so in a sequence this edit must not follow a "delete"
            // that leaves fewer.
            r.Triangle.EditTriangle(2);
            r.DragTo(new Vector2(450, 100), new Vector2(480, 60));
        },
        ["delete"] = r =>
        {
            r.Triangle.EditTriangle(0);
            r.Key(Key.Delete);
        },
        ["create"] = r =>
        {
            r.NewTriangle.Open();
            r.Tap(new Vector2(-500, 400));
            r.Tap(new Vector2(-300, 400));
            r.DragTo(new Vector2(-500, 550), new Vector2(-450, 600), frames: 4);
        },
        // The quest list follows the deletions and the creation: a start corner dragged.
        ["quest"] = r =>
        {
            r.Editor.editQuestLayer.Open();
            var p = r.Entity.QuestPointList[0];
            r.DragTo(new Vector2(p.X, p.Y), new Vector2(p.X + 37, p.Y + 23));
            r.Editor.editQuestLayer.Close();
        },
    };

    // Every edit is one step back and one step forward, whatever came before it.
    [Theory]
    [InlineData("move", "delete", "create")]
    [InlineData("create", "corner", "move")]
    [InlineData("corner", "create", "delete", "move")]
    [InlineData("delete", "delete", "create", "quest")]
    public void UndoWalksBackThroughEveryEditAndRedoReplaysThem(params string[] sequence)
    {
        using var rig = new LevelEditorRig();
        var states = new List<string> { rig.Art.ToString() };
        foreach (var e in sequence)
        {
            edits[e](rig);
            // An edit that missed its target would change nothing and save no real step to walk
            // back through.
            Assert.NotEqual(states[^1], rig.Art.ToString());
            states.Add(rig.Art.ToString());
        }
        // The last state is already showing: three edits give four states, so undo starts at index
        // 2 and is pressed three times.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            rig.Key(Key.LeftControl, Key.Z);
            Assert.Equal(states[i], rig.Art.ToString());
            Assert.Equal(rig.Art.AnswerTriangleList.Count.ToString(), rig.Editor.triangleCountText!.Value);
            Assert.Equal(rig.Art.AnswerTriangleList.Count, rig.Art.QuestTriangleList.Count);
        }
        for (int i = 1; i < states.Count; i++)
        {
            rig.Key(Key.LeftControl, Key.Y);
            Assert.Equal(states[i], rig.Art.ToString());
        }
    }

    [Fact]
    public void AnEditAfterAnUndoDropsTheUndoneSteps()
    {
        using var rig = new LevelEditorRig();
        edits["move"](rig);
        rig.Editor.Undo();
        string origin = rig.Art.ToString();
        edits["delete"](rig);
        string deleted = rig.Art.ToString();
        // With the undone move dropped there is nothing to redo, so the deletion must stay as it
        // is.
        rig.Editor.Redo();
        Assert.Equal(deleted, rig.Art.ToString());
        rig.Editor.Undo();
        Assert.Equal(origin, rig.Art.ToString());
    }

    // Undoing the creation removes the triangle the layer is on: the layer closes.
    [Fact]
    public void UndoingACreationWhileItIsEditedClosesTheTriangleLayer()
    {
        using var rig = new LevelEditorRig();
        edits["create"](rig);
        Assert.Equal(EditLayerType.Triangle, rig.Editor.editMode);
        rig.Editor.Undo();
        Assert.Equal(3, rig.Art.AnswerTriangleList.Count);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
        // -1 means no triangle is selected, so no index to the removed triangle is left behind.
        Assert.Equal(-1, rig.Triangle.selectedTriangleIndex.AsInt);
    }
}
