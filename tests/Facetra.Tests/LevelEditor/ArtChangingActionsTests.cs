/*
 * Runs a table of editor actions, keyed by name, through one shared check of the undo history. The
 * theory takes its cases from the table's keys, builds a rig and a pair of hands, lets the
 * optional setup prepare and save the art, and only then notes the art's text and the history's
 * size. After the action the history must have grown by one step, and the undo and redo keys must
 * swap the two texts. A separate test replays the retitling entry to see that the title field
 * follows the art.
 */
using System.Numerics;
using Engine;
using static Facetra.Tests.LevelEditor.EditorSceneRig;

namespace Facetra.Tests.LevelEditor;

// Whatever the designer does to the art in the editor, by mouse or key, is one undo step: Undo
// gives back the text the store saved before it and Redo the text after it, exactly.
public class ArtChangingActionsTests
{
    /// <summary>
    /// Has to differ from the colours in the seeded art: writing the same colour back would leave
    /// the text unchanged and fail the NotEqual check.
    /// </summary>
    private static readonly Color picked = new(0.9f, 0.3f, 0.1f, 0.6f);

    // What comes before the action (not measured), and the action.
    private static readonly Dictionary<string, (Action<EditorHands, EditorSceneRig>? setup, Action<EditorHands, EditorSceneRig> act)> actions = new()
    {
        ["move"] = (null, (h, _) => h.DragTo(new Vector2(0, -200), new Vector2(40, -260))),
        ["corner"] = (null, (h, _) =>
        {
            // Selected first, so that the drag starting at (450, 100) takes hold of this
            // triangle's corner; the "move" case drags with nothing selected.
            h.Editor.editTriangleLayer.EditTriangle(2);
            h.DragTo(new Vector2(450, 100), new Vector2(480, 60));
        }
        ),
        ["delete"] = (null, (h, _) =>
        {
            h.Editor.editTriangleLayer.EditTriangle(0);
            h.Key(Key.Delete);
        }
        ),
        ["create"] = (null, (h, _) =>
        {
            h.Editor.newTriangleLayer.Open();
            h.Tap(new Vector2(-500, 400));
            h.Tap(new Vector2(-300, 400));
            // The third corner comes from a press that moves before it lifts, so the frames in
            // between must not save steps of their own.
            h.DragTo(new Vector2(-500, 550), new Vector2(-450, 600), frames: 4);
        }
        ),
        ["colour"] = (null, (h, _) =>
        {
            var t = h.Editor.editTriangleLayer;
            t.EditTriangle(1);
            t.OpenColorPallet();
            t.colorPallet!.SetColor(picked);
            // Closing belongs to the action: the colour change and the close together have to save
            // one step, not none and not two.
            t.colorPallet.Close();
        }
        ),
        // A press on the open palette's picker is a step when it ends; the palette stays open.
        ["pickerPress"] = (null, (h, _) =>
        {
            var t = h.Editor.editTriangleLayer;
            t.EditTriangle(1);
            t.OpenColorPallet();
            var square = t.colorPallet!.colorPicker.SquareArea!.RectTransform;
            h.H.Drag(h.H.ScreenPointOf(square, new Vector2(0.2f, 0.9f)), h.H.ScreenPointOf(square, new Vector2(0.7f, 0.4f)), 5);
            // Had the palette closed, the close could have saved the step and the case would prove
            // nothing about the press.
            Assert.True(t.colorPallet.IsOpend);
        }
        ),
        ["swatch"] = (null, (h, _) =>
        {
            var t = h.Editor.editTriangleLayer;
            t.EditTriangle(1);
            t.OpenColorPallet();
            t.colorPallet!.SetSwatchColor(picked);
            t.colorPallet.Close();
        }
        ),
        ["depthStroke"] = (null, (h, _) =>
        {
            h.Editor.depthLayer.Open();
            h.Tap(new Vector2(-50, 0));
            // Opening and closing the layer are measured along with the tap, so neither may save a
            // step of its own.
            h.Editor.depthLayer.Close();
        }
        ),
        ["paintStroke"] = (null, (h, _) =>
        {
            var d = h.Editor.depthLayer;
            d.Open();
            d.OpenColorPallet();
            // Sets the picker without notifying, so choosing the colour is no edit by itself and
            // the tap that follows makes the change.
            d.colorPallet!.colorPicker.SetColorWithoutNotify(picked);
            h.Tap(new Vector2(-50, 0));
            d.Close();
        }
        ),
        ["copyDepth"] = (null, (h, _) =>
        {
            h.Editor.depthLayer.Open();
            h.Click(h.Editor.depthLayer, "CopyDepth");
            h.Editor.depthLayer.Close();
        }
        ),
        // A quest list shorter than the answers is filled when the quest layer opens.
        ["questFill"] = ((h, _) =>
        {
            // The shortened list is saved before measuring because an undo goes back to the last
            // saved text; unsaved, the undo would bring the removed entry back and not match.
            h.Art.QuestTriangleList.RemoveAt(2);
            h.Snapshot.SaveSnapshot();
        }, (h, _) =>
        {
            h.Editor.editQuestLayer.Open();
            h.Editor.editQuestLayer.Close();
        }
        ),
        ["questDrag"] = (null, (h, _) =>
        {
            h.Editor.editQuestLayer.Open();
            h.DragTo(new Vector2(200, 0), new Vector2(260, 40));
            h.Editor.editQuestLayer.Close();
        }
        ),
        ["questReset"] = ((h, _) =>
        {
            // Moves one corner away so that Reset has something to put back; otherwise the text
            // would stay the same.
            h.Art.QuestTriangleList[0][1].AsVector = new Vector2Int(77, 77);
            h.Snapshot.SaveSnapshot();
        }, (h, _) =>
        {
            h.Editor.editQuestLayer.Open();
            h.Click(h.Editor.editQuestLayer, "Reset");
            h.Editor.editQuestLayer.Close();
        }
        ),
        ["effectSwitch"] = (null, (h, _) =>
        {
            h.Editor.effectLayer.Open();
            h.Click(h.Editor.effectLayer, "EffectSwitch");
        }
        ),
        ["hue"] = (effectOn, (h, _) => slide(h, h.Editor.effectLayer.hueSlider)),
        ["saturation"] = (effectOn, (h, _) => slide(h, h.Editor.effectLayer.saturationSlider)),
        ["brightness"] = (effectOn, (h, _) => slide(h, h.Editor.effectLayer.brightnessSlider)),
        ["contrast"] = (effectOn, (h, _) => slide(h, h.Editor.effectLayer.contrastSlider)),
        ["centre"] = (null, (h, r) =>
        {
            // This case relies on the seeded art lying off centre, since centring has to change
            // the text.
            r.Save.Open();
            h.Click(r.Save, "Center");
        }
        ),
        ["retitledSave"] = (null, (h, r) =>
        {
            r.Save.Open();
            r.Save.titleField!.Text = "Renamed";
            h.Click(r.Save, "Save");
        }
        ),
        ["upload"] = (null, (h, r) =>
        {
            r.Save.Open();
            r.Save.titleField!.Text = "Sent";
            h.Click(r.Save, "Upload");
            // The answer takes an unknown number of frames: null keeps the wait going while the
            // screen is dimmed, and the first text returned ends it.
            r.F.Await(() => r.Dimmed ? null : "answered");
            // The new title and the centring both have to land in the upload's single step.
            Assert.StartsWith("Centred, uploaded", r.Save.messageText!.Value);
        }
        ),
    };

    /// <summary>
    /// Switches the effect on and saves that, so the slider cases measure their slide and not the
    /// switch.
    /// </summary>
    private static void effectOn(EditorHands h, EditorSceneRig _)
    {
        h.Art.UseEffect.AsBool = true;
        h.Snapshot.SaveSnapshot();
    }

    /// <summary>
    /// The slide passes through values between 0.3 and 0.8 and still has to count as one step.
    /// </summary>
    private static void slide(EditorHands h, Engine.UI.Slider slider)
    {
        h.Editor.effectLayer.Open();
        h.Slide(slider, 0.3f, 0.8f);
    }

    /// <summary>
    /// A new entry in the table becomes a test case through its key, with nothing else to register.
    /// </summary>
    public static TheoryData<string> Actions => new(actions.Keys);

    [Theory]
    [MemberData(nameof(Actions))]
    public void EachActionIsOneUndoStepBetweenTheSavedTextsBeforeAndAfterIt(string action)
    {
        // Known to the server already, so the upload keeps the id and the texts compare whole (but for
        // the server's revision, which no undo changes either).
        using var r = new EditorSceneRig(seed: _ => Stored(LevelEditorRig.Pair(), "Pair").ArtId.AsString = "pair-1");
        r.Edit(0);
        var h = new EditorHands(r.H, r.Editor);
        var (setup, act) = actions[action];
        setup?.Invoke(h, r);
        var s = h.Snapshot;
        string before = edited(h.Art);
        int steps = s.snapshotList.Count, index = s.currentIndex;
        // No redo steps may lie ahead at the start: a new step could drop them, and the count
        // would then not grow by one.
        Assert.Equal(steps - 1, index);

        act(h, r);
        string after = edited(h.Art);
        Assert.NotEqual(before, after);
        // With two saved texts and index 1 before, this expects three texts and index 2.
        Assert.Equal((steps + 1, index + 1), (s.snapshotList.Count, s.currentIndex));

        h.Key(Key.LeftControl, Key.Z);
        Assert.Equal(before, edited(h.Art));
        h.Key(Key.LeftControl, Key.Y);
        Assert.Equal(after, edited(h.Art));
    }

    // The art's text without the server's revision.
    private static string edited(Facetra.Game.Shared.Data.FacetraValue art)
    {
        // Rebuilt from the text, so that zeroing the revision touches a copy and the live art
        // keeps its own.
        var copy = new Facetra.Game.Shared.Data.FacetraValue();
        copy.ApplySnapshot(art.ToString());
        copy.Revision.AsInt = 0;
        return copy.ToString();
    }

    [Fact]
    public void TheTitleFieldShowsTheTitleAnUndoOrRedoOfARetitlingGivesBack()
    {
        using var r = new EditorSceneRig(seed: _ => Stored(LevelEditorRig.Pair(), "Pair"));
        r.Edit(0);
        var h = new EditorHands(r.H, r.Editor);
        actions["retitledSave"].act(h, r);
        Assert.Equal("Renamed", h.Art.Title.AsString);

        // The field is checked beside the art because the history restores the art's text, and the
        // field has to be refreshed from it.
        h.Key(Key.LeftControl, Key.Z);
        Assert.Equal(("Pair", "Pair"), (h.Art.Title.AsString, r.Save.titleField!.Text));
        h.Key(Key.LeftControl, Key.Y);
        Assert.Equal(("Renamed", "Renamed"), (h.Art.Title.AsString, r.Save.titleField.Text));
    }
}
