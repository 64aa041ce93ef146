using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;

namespace Facetra.Tests.LevelEditor;

public class DepthEffectLayersTests
{
    private static void setAlpha(LevelEditorRig rig, int t, float a)
    {
        var c = rig.Art.AnswerTriangleList[t].Color;
        c.AsColor = new Color(c.AsColor.R, c.AsColor.G, c.AsColor.B, a);
    }

    private static float alpha(LevelEditorRig rig, int t) => rig.Art.AnswerTriangleList[t].Color.AsColor.A;

    // The depth as the art's file holds it: the alpha byte of the triangle's colour.
    private static int savedByte(LevelEditorRig rig, int t)
    {
        var text = rig.Art.AnswerTriangleList[t].Color.AsString;
        return Convert.ToInt32(text[^2..], 16);
    }

    // Subtract stops at 0, add at 1, set is 100 − d hundredths; each kept as the saved colour holds it.
    [Theory]
    [InlineData(DepthEditorController.Subtract, 5, 0.03f, 0f)]
    [InlineData(DepthEditorController.Add, 5, 0.98f, 1f)]
    [InlineData(DepthEditorController.Add, 50, 0.9f, 1f)]
    [InlineData(DepthEditorController.Set, 30, 0.2f, 178 / 255f)]
    [InlineData(DepthEditorController.Set, 0, 0.2f, 1f)]
    public void AStrokeChangesTheDepthOfTheTriangleUnderIt(int mode, int step, float before, float after)
    {
        using var rig = new LevelEditorRig();
        var depth = rig.Editor.depthLayer;
        depth.Open();
        Assert.Equal(DrawType.DepthOnly, rig.Entity.DrawMode.AsEnum);
        depth.addModeButton.SelectedIndex.AsInt = mode;
        depth.depthValue.Value.AsInt = step;
        setAlpha(rig, 0, before);
        rig.Tap(new Vector2(-50, 0));
        Assert.Equal(after, alpha(rig, 0), 6);
        Assert.Equal(savedByte(rig, 0) / 255f, alpha(rig, 0));
    }

    // From …F2, four strokes of 5 added stop at …FF, and three taken off again come to what a
    // reopened art comes to: the art edited is the art saved after every stroke.
    [Theory]
    [InlineData("+ + + + - - -", "FF FF FF FF F2 E5 D8")]
    [InlineData("- - - - - - - - - - - - - - - - - - - - - +", "E5 D8 CB BE B1 A4 97 8A 7D 70 63 56 49 3C 2F 22 15 08 00 00 00 0D")]
    public void TheDepthStaysWithinWhatTheSavedColourHoldsAtEveryStroke(string strokes, string bytes)
    {
        using var rig = new LevelEditorRig();
        var depth = rig.Editor.depthLayer;
        depth.Open();
        setAlpha(rig, 0, 0xF2 / 255f);
        var seen = new List<string>();
        foreach (var stroke in strokes.Split(' '))
        {
            depth.addModeButton.SelectedIndex.AsInt = stroke == "+" ? DepthEditorController.Add : DepthEditorController.Subtract;
            rig.Tap(new Vector2(-50, 0));
            seen.Add(savedByte(rig, 0).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            // What a reopened art reads is what this session holds.
            var reread = new FacetraValue();
            reread.ParseJson(rig.Art.ToString()!);
            Assert.Equal(reread.AnswerTriangleList[0].Color.AsColor.A, alpha(rig, 0));
        }
        Assert.Equal(bytes, string.Join(" ", seen));
    }

    // The finger crosses triangles 0 and 1 back and forth: each changes once, one snapshot.
    [Fact]
    public void AStrokeChangesEachTriangleOnceAndIsOneSnapshot()
    {
        using var rig = new LevelEditorRig();
        var depth = rig.Editor.depthLayer;
        depth.Open();
        depth.addModeButton.SelectedIndex.AsInt = DepthEditorController.Add;
        setAlpha(rig, 0, 0.5f);
        setAlpha(rig, 1, 0.5f);
        rig.Snapshot.SaveSnapshot();
        int snapshots = rig.Snapshot.snapshotList.Count;
        var h = rig.H;
        var points = new[] { new Vector2(-60, -80), new Vector2(60, -80), new Vector2(-60, -80), new Vector2(60, -80), new Vector2(60, 0) };
        var first = rig.ScreenOf(points[0]);
        h.Input.MoveMouse(first.X, first.Y);
        h.Input.Press();
        h.Step();
        foreach (var p in points)
        {
            var s = rig.ScreenOf(rig.FingerFor(p));
            h.Input.MoveMouse(s.X, s.Y);
            h.Step();
        }
        h.Input.Release();
        h.Step();
        Assert.Equal(0.55f, alpha(rig, 0), 2);
        Assert.Equal(0.55f, alpha(rig, 1), 2);
        Assert.Equal(snapshots + 1, rig.Snapshot.snapshotList.Count);
        rig.Editor.Undo();
        // Stored colours keep 8 bits a channel.
        Assert.Equal(0.5f, alpha(rig, 0), 2);
    }

    // Old and picked mixed by the picked alpha; a pure white triangle, or a full-strength brush,
    // takes the picked colour as it is. The old alpha (the depth) always stays.
    [Theory]
    [InlineData(1f, 0f, 0f, 0.6f, 0f, 0f, 1f, 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(1f, 1f, 1f, 0.3f, 0f, 0f, 1f, 0.5f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 0.99f, 0.3f, 0f, 0f, 1f, 0.5f, 0.5f, 0.5f, 0.995f)]
    [InlineData(1f, 0f, 0f, 1.2f, 0f, 0f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 1f, 0f, 0.25f, 0.375f, 0.625f, 0.375f)]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f, 1f, 0f, 0.2f, 0.4f, 0.6f)]
    public void PaintingMixesThePickedColourByItsAlphaAndKeepsTheDepth(
        float r, float g, float b, float depth, float pr, float pg, float pb, float p, float er, float eg, float eb)
    {
        var c = DepthEditorController.PaintColor(new Color(r, g, b, depth), new Color(pr, pg, pb, p));
        Assert.Equal((er, eg, eb, depth), (MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), c.A));
    }

    // The panel's own button opens the palette over the normal view; while it is open a stroke
    // paints each triangle it crosses once, as one undo step, and closing the layer closes it.
    [Fact]
    public void WithThePaletteOpenAStrokePaintsColourAndKeepsTheDepth()
    {
        using var rig = new LevelEditorRig();
        var depth = rig.Editor.depthLayer;
        var list = rig.Art.AnswerTriangleList;
        list[0].Color.AsColor = new Color(1f, 0f, 0f, 0.6f);
        list[1].Color.AsColor = new Color(1f, 1f, 1f, 0.8f);
        rig.Snapshot.SaveSnapshot();
        int snapshots = rig.Snapshot.snapshotList.Count;
        depth.Open();
        rig.H.Click(button(depth, "Colour"));
        var palette = depth.colorPallet!;
        Assert.True(palette.IsOpend);
        Assert.Null(palette.selectedTriangle);
        Assert.Equal(1f, palette.Color.A);
        Assert.Equal(DrawType.Answer, rig.Entity.DrawMode.AsEnum);
        palette.colorPicker.CurrentColor = new Color(0f, 0f, 1f, 0.5f);

        var h = rig.H;
        // Above the palette, which covers the lower half of the board.
        var points = new[] { new Vector2(-30, 100), new Vector2(40, 100), new Vector2(-30, 100), new Vector2(40, 60) };
        var first = rig.ScreenOf(points[0]);
        h.Input.MoveMouse(first.X, first.Y);
        h.Input.Press();
        h.Step();
        foreach (var pt in points)
        {
            var sp = rig.ScreenOf(rig.FingerFor(pt));
            h.Input.MoveMouse(sp.X, sp.Y);
            h.Step();
        }
        h.Input.Release();
        h.Step();
        Assert.Equal((0.5f, 0f, 0.5f, 0.6f), rounded(list[0].Color.AsColor));
        Assert.Equal((0f, 0f, 1f, 0.8f), rounded(list[1].Color.AsColor));
        Assert.Equal(snapshots + 1, rig.Snapshot.snapshotList.Count);

        rig.Editor.Undo();
        Assert.Equal((1f, 0f, 0f, 0.6f), rounded(list[0].Color.AsColor));
        depth.Close();
        Assert.False(palette.IsOpend);
        Assert.Equal(snapshots + 1, rig.Snapshot.snapshotList.Count);
    }

    private static (float, float, float, float) rounded(Color c) =>
        (MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2));

    private static RectTransform button(Component layer, string name) =>
        layer.SceneObject.FindDeep(name)!.RectTransform!;

    [Fact]
    public void AStrokeOverEmptySpaceSavesNoSnapshot()
    {
        using var rig = new LevelEditorRig();
        rig.Editor.depthLayer.Open();
        int snapshots = rig.Snapshot.snapshotList.Count;
        rig.DragTo(new Vector2(-450, -450), new Vector2(-420, -300));
        Assert.Equal(snapshots, rig.Snapshot.snapshotList.Count);
    }

    [Fact]
    public void DepthFromColourGivesTheBrightestOneAndTheOthersLessAsTwoSnapshots()
    {
        using var rig = new LevelEditorRig();
        var list = rig.Art.AnswerTriangleList;
        list[0].Color.AsColor = new Color(1f, 1f, 1f, 0.3f);
        list[1].Color.AsColor = new Color(0.4f, 0.4f, 0.4f, 0.3f);
        list[2].Color.AsColor = new Color(0f, 0f, 0f, 0.3f);
        int snapshots = rig.Snapshot.snapshotList.Count;
        rig.Editor.depthLayer.CopyDepth();
        Assert.Equal(new[] { 1f, 0.7f, 0.5f }, list.Select(t => MathF.Round(t.Color.AsColor.A, 4)));
        Assert.Equal(0.4f, list[1].Color.AsColor.R, 4);
        Assert.Equal(snapshots + 2, rig.Snapshot.snapshotList.Count);
        Assert.Equal(DrawType.DepthOnly, rig.Entity.DrawMode.AsEnum);
        rig.Editor.depthLayer.Close();
        Assert.Equal(DrawType.Answer, rig.Entity.DrawMode.AsEnum);
    }

    // The controls write the art at once; the switch and each slider's release are one undo step,
    // and the controls show what an undo or redo restores, open or opened later.
    [Fact]
    public void TheEffectLayerLoadsWithoutWritingItsControlsWriteTheArtAsUndoStepsAndShowWhatUndoRestores()
    {
        var art = LevelEditorRig.Pair();
        art.UseEffect.AsBool = true;
        art.EffectHue.AsFloat = 0.25f;
        art.EffectContrast.AsFloat = 0.75f;
        string stored = art.ToString();
        using var rig = new LevelEditorRig(art);
        var fx = rig.Editor.effectLayer;
        var history = rig.Snapshot;
        Assert.Equal(stored, art.ToString());
        Assert.Equal(0.25f, fx.hueSlider.Value);
        Assert.Single(history.snapshotList);
        fx.Open();
        Assert.True(fx.sliderLayer.ActiveInHierarchy);

        // A drag recolours as it goes; its release is the step.
        var saturation = fx.saturationSlider;
        var area = (RectTransform)saturation.HandleRect!.Parent!;
        var h = rig.H;
        var from = h.ScreenPointOf(area, new Vector2(0.2f, 0.5f));
        h.Input.MoveMouse(from.X, from.Y);
        h.Input.Press();
        h.Step();
        var to = h.ScreenPointOf(area, new Vector2(0.9f, 0.5f));
        h.Input.MoveMouse(to.X, to.Y);
        h.Step();
        Assert.Equal(0.9f, art.EffectSaturation.AsFloat, 2);
        Assert.Single(history.snapshotList);
        h.Input.Release();
        h.Step();
        Assert.Equal(2, history.snapshotList.Count);
        string saturated = art.ToString();
        rig.Hands.Slide(fx.brightnessSlider, 0.5f, 0.1f);
        Assert.Equal(0.1f, art.EffectBrigtness.AsFloat, 2);
        Assert.Equal(3, history.snapshotList.Count);
        rig.Hands.Click(fx, "EffectSwitch");
        Assert.False(art.UseEffect.AsBool);
        Assert.False(fx.sliderLayer.ActiveSelf);
        Assert.Equal(4, history.snapshotList.Count);

        // Undone while open: the switch and the sliders show the restored values.
        rig.Editor.Undo();
        Assert.True(art.UseEffect.AsBool);
        Assert.True(fx.isEnableEffect.IsSelect.AsBool);
        Assert.True(fx.sliderLayer.ActiveSelf);
        rig.Editor.Undo();
        Assert.Equal(saturated, art.ToString());
        Assert.Equal((0.9f, 0.5f), (MathF.Round(fx.saturationSlider.Value, 2), fx.brightnessSlider.Value));
        // Undone and redone while closed: opening shows what the art holds.
        rig.Key(Key.Escape);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
        rig.Editor.Undo();
        Assert.Equal(stored, art.ToString());
        rig.Editor.Redo();
        rig.Editor.Redo();
        rig.Editor.Redo();
        fx.Open();
        Assert.False(fx.isEnableEffect.IsSelect.AsBool);
        Assert.False(fx.sliderLayer.ActiveSelf);
        Assert.Equal(0.1f, fx.brightnessSlider.Value, 2);
        Assert.Equal(art.EffectBrigtness.AsFloat, fx.brightnessSlider.Value);
        // Loading the controls wrote nothing and saved no step.
        Assert.Equal(4, history.snapshotList.Count);
        Assert.True(history.IsRecordAtCurrentState());
    }
}
