using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using ZelUtil.UI;

namespace Facetra.LevelEditor;

/// <summary>
/// The depth layer: strokes paint per-triangle depth, kept in the alpha of each answer
/// triangle's colour; the board switches between depth, normal and colour-only views, and the
/// depth can be derived from the triangles' brightness. While the palette is open, strokes paint
/// its colour instead, keeping each triangle's depth. One stroke is one snapshot.
/// </summary>
public class DepthEditorController : Component
{
    public const int ViewDepth = 0, ViewNormal = 1, ViewColor = 2;
    public const int Subtract = 0, Add = 1, Set = 2;

    public BoardController board = null!;
    public ActiveSelect viewModeButton = null!;
    public ActiveSelect addModeButton = null!;
    public NumberChange depthValue = null!;
    public ColorPalletController? colorPallet;
    [NonCopied] public PlayEntity? playEntity;
    [NonCopied] public Action<EditLayerType>? enalbeLayerFunc;
    [NonCopied] public List<int> applyedTriangleIndexList = new();

    public void Init(Action<EditLayerType> _enalbeLayerFunc)
    {
        enalbeLayerFunc = _enalbeLayerFunc;
        viewModeButton.SelectedIndex.Subscribe(v => setViewMode(v.AsInt), false);
    }

    public void SetPlayEntity(PlayEntity _playEntity)
    {
        playEntity = _playEntity;
        depthValue.Value.AsInt = 5;
    }

    public void Open()
    {
        viewModeButton.SelectedIndex.AsInt = ViewDepth;
        enalbeLayerFunc?.Invoke(EditLayerType.Depth);
    }

    public void Close()
    {
        // The palette is this layer's brush here; it would otherwise stay open over the main layer.
        if (colorPallet != null && colorPallet.IsOpend) colorPallet.Close();
        viewModeButton.SelectedIndex.AsInt = ViewNormal;
        enalbeLayerFunc?.Invoke(EditLayerType.Main);
    }

    /// <summary>Opens the palette with no triangle bound: until it closes, strokes paint its colour.</summary>
    public void OpenColorPallet()
    {
        var e = playEntity;
        if (colorPallet == null || e == null) return;
        // Colours do not show in the depth view.
        if (viewModeButton.SelectedIndex.AsInt == ViewDepth) viewModeButton.SelectedIndex.AsInt = ViewNormal;
        colorPallet.Bind(null, e);
        colorPallet.OpenWithAlpha(true);
    }

    /// <summary>Depth from brightness: the brightest triangles get 1, the others less, never below 0.5.</summary>
    public void CopyDepth()
    {
        var e = playEntity;
        if (e == null) return;
        viewModeButton.SelectedIndex.AsInt = ViewDepth;
        // An unsaved change before it stays a step of its own; otherwise the copy is the one step.
        if (!e.Snapshot.IsRecordAtCurrentState()) e.Snapshot.SaveSnapshot();
        var list = e.StaticArtValue.AnswerTriangleList;
        float max = 0f;
        foreach (var t in list) max = MathF.Max(max, average(t.Color.AsColor));
        foreach (var t in list)
        {
            var c = t.Color.AsColor;
            t.Color.AsColor = new Color(c.R, c.G, c.B, 0.5f + 0.5f * (1f - max + average(c)));
        }
        board.ReloadVerticesAuto();
        e.Snapshot.SaveSnapshot();
    }

    public void OnTouchDown(Vector2 position, Vector2 localPosition) => applyedTriangleIndexList.Clear();

    public void OnTouchMove(Vector2 localPosition) => apply(localPosition);

    public void OnTouchUp(Vector2 localPosition)
    {
        apply(localPosition);
        if (applyedTriangleIndexList.Count > 0) playEntity?.Snapshot.SaveSnapshot();
        applyedTriangleIndexList.Clear();
    }

    /// <summary>A depth as the art's file keeps it: within 0 and 1, in steps of 1/255.</summary>
    public static float SavedDepth(float depth) => float.IsNaN(depth) ? 0f : MathF.Round(Math.Clamp(depth, 0f, 1f) * 255f) / 255f;

    /// <summary>The colour a brush stroke leaves: old and picked mixed by the picked alpha, the old depth kept.</summary>
    public static Color PaintColor(Color old, Color picked)
    {
        float p = picked.A;
        bool white = old.R >= 1f && old.G >= 1f && old.B >= 1f;
        if (white || p >= 1f) return new Color(picked.R, picked.G, picked.B, old.A);
        return new Color(old.R * (1f - p) + picked.R * p, old.G * (1f - p) + picked.G * p, old.B * (1f - p) + picked.B * p, old.A);
    }

    // ---------------------------------------------------------------- private

    private void setViewMode(int option)
    {
        var e = playEntity;
        if (e == null) return;
        switch (option)
        {
            case ViewDepth: e.DrawMode.AsEnum = DrawType.DepthOnly; break;
            case ViewNormal: e.DrawMode.AsEnum = DrawType.Answer; break;
            case ViewColor: e.DrawMode.AsEnum = DrawType.ColorOnly; break;
            default: return;
        }
        board.ReloadVerticesAuto();
    }

    private void apply(Vector2 position)
    {
        if (colorPallet == null || !colorPallet.IsOpend) applyDepth(position);
        // The eyedropper hides the art and samples on every lift; nothing is painted meanwhile.
        else if (!colorPallet.IsOpendSpoid) paintColor(position);
    }

    // Each triangle changes at most once a stroke. The depth stays what the saved colour holds,
    // 0 to 1 in 255 steps, so the art edited is the art saved and read back.
    private void applyDepth(Vector2 position)
    {
        var e = playEntity;
        if (e == null) return;
        int t = e.StaticArtValue.GetTriangleIndexHasPosition(position);
        if (t < 0 || applyedTriangleIndexList.Contains(t)) return;
        var color = e.StaticArtValue.AnswerTriangleList[t].Color;
        var c = color.AsColor;
        float d = depthValue.Value.AsInt * 0.01f;
        float a = addModeButton.SelectedIndex.AsInt switch
        {
            Subtract => c.A - d,
            Add => c.A + d,
            _ => (100 - depthValue.Value.AsInt) * 0.01f,
        };
        color.AsColor = new Color(c.R, c.G, c.B, SavedDepth(a));
        setViewMode(viewModeButton.SelectedIndex.AsInt);
        applyedTriangleIndexList.Add(t);
    }

    // The picked alpha is the brush's strength; a pure white triangle takes the colour as it is.
    private void paintColor(Vector2 position)
    {
        var e = playEntity;
        if (e == null || colorPallet == null) return;
        int t = e.StaticArtValue.GetTriangleIndexHasPosition(position);
        if (t < 0 || applyedTriangleIndexList.Contains(t)) return;
        var color = e.StaticArtValue.AnswerTriangleList[t].Color;
        color.AsColor = PaintColor(color.AsColor, colorPallet.Color);
        setViewMode(viewModeButton.SelectedIndex.AsInt);
        applyedTriangleIndexList.Add(t);
    }

    private static float average(Color c) => (c.R + c.G + c.B) / 3f;
}
