using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using ZelDB.Variable;

namespace Facetra.LevelEditor;

/// <summary>
/// The triangle layer: edits one answer triangle (its corners, its removal) and starts a new
/// triangle from one of its edge handles. Every completed change is a snapshot.
/// </summary>
public class TriangleEditorController : Component
{
    public const float PickDistance = 50f, SnapDistance = 30f, HandleDistance = 50f;

    public BoardController board = null!;
    /// <summary>The edge handles of the selected triangle, children of the board.</summary>
    public SceneObject[] newTriangleControls = Array.Empty<SceneObject>();
    public LineRenderer triangleBorder = null!;
    public NewTriangleEditorController newTriangleEditor = null!;
    public ColorPalletController? colorPallet;
    [NonCopied] public IntVariable selectedTriangleIndex = new(-1);
    [NonCopied] public PlayEntity? playEntity;
    [NonCopied] public Action<EditLayerType>? enalbeLayerFunc;

    public void Init(Action<EditLayerType> _enalbeLayerFunc)
    {
        selectedTriangleIndex.Subscribe(v => selectTriangle(v.AsInt), true);
        triangleBorder.UseWorldSpace = false;
        enalbeLayerFunc = _enalbeLayerFunc;
        if (colorPallet != null) colorPallet.OnSetColor += saveColorSnapshot;
    }

    public void SetPlayEntity(PlayEntity _playEntity)
    {
        playEntity = _playEntity;
        // An undo or redo re-selects, so the border follows the restored corners.
        _playEntity.Snapshot.OnApply += () =>
        {
            if (playEntity == _playEntity && SceneObject.ActiveInHierarchy) EditTriangle(selectedTriangleIndex.AsInt);
        };
        _playEntity.Scale.Subscribe(v => setNewTriangleControlScale(v.AsFloat), true);
    }

    /// <summary>Opens this layer on the answer triangle; an index past the list (after an undo) closes it.</summary>
    public void EditTriangle(int triangleIndex)
    {
        if (playEntity == null || triangleIndex >= playEntity.StaticArtValue.AnswerTriangleList.Count)
        {
            Close();
            return;
        }
        enalbeLayerFunc?.Invoke(EditLayerType.Triangle);
        selectedTriangleIndex.AsInt = triangleIndex;
        colorPallet?.Bind(playEntity.StaticArtValue.AnswerTriangleList[triangleIndex], playEntity);
    }

    public void OnTouchDown(Vector2 position, Vector2 localPosition)
    {
        var e = playEntity;
        int selected = selectedTriangleIndex.AsInt;
        if (e == null || selected < 0) return;
        e.SelectedPointIndex = e.StaticArtValue.GetAnswerPointIdexOfTriangleAroundPosition(selected, localPosition, PickDistance / e.Scale.AsFloat);
        if (e.SelectedPointIndex >= 0) return;
        if (MakeNewTriangleByControls(position, localPosition)) return;
        int t = e.StaticArtValue.GetTriangleIndexHasPosition(localPosition);
        if (colorPallet != null && colorPallet.IsOpend)
        {
            // With the palette open a touch on another triangle copies its colour.
            if (t >= 0) colorPallet.SetColor(e.StaticArtValue.AnswerTriangleList[t].Color.AsColor);
            else if (!colorPallet.IsOpendSpoid) Close();
            return;
        }
        if (t >= 0) EditTriangle(t);
        else Close();
    }

    /// <summary>Moves the picked corner of this triangle only, onto another triangle's corner when near one.</summary>
    public void OnTouchMove(Vector2 localPosition)
    {
        var e = playEntity;
        int selected = selectedTriangleIndex.AsInt;
        if (e == null || selected < 0 || e.SelectedPointIndex < 0) return;
        int near = e.GetAnotherTrianglePointIndexAroundPosition(selected, localPosition, SnapDistance / e.Scale.AsFloat, DrawType.Answer);
        var target = near >= 0
            ? e.FacetraEntity.PointList[near].AsVector
            : new Vector2Int((int)localPosition.X, (int)localPosition.Y);
        e.StaticArtValue.AnswerTriangleList[selected][e.SelectedPointIndex].AsVector = target;
        board.RefreshMesh(DrawType.Answer, new[] { selected });
        selectedTriangleIndex.NotifyChanged();
    }

    public void OnTouchUp()
    {
        if (playEntity is { SelectedPointIndex: >= 0 } e) e.Snapshot.SaveSnapshot();
    }

    public void DeleteTriangle()
    {
        var e = playEntity;
        int selected = selectedTriangleIndex.AsInt;
        if (e == null || selected < 0 || selected >= e.StaticArtValue.AnswerTriangleList.Count) return;
        if (colorPallet != null && colorPallet.IsOpend) colorPallet.Close();
        var art = e.StaticArtValue;
        art.DeleteAnswerTriangle(selected);
        // Its quest entry goes with it: one left behind would give the next triangle its start corners.
        if (selected < art.QuestTriangleList.Count) art.QuestTriangleList.RemoveAt(selected);
        art.FillQuest();
        board.ReloadMesh(DrawType.Answer);
        selectedTriangleIndex.AsInt = -1;
        enalbeLayerFunc?.Invoke(EditLayerType.Main);
        e.Snapshot.SaveSnapshot();
    }

    public void Close()
    {
        if (colorPallet != null && colorPallet.IsOpend) colorPallet.Close();
        selectedTriangleIndex.AsInt = -1;
        enalbeLayerFunc?.Invoke(EditLayerType.Main);
    }

    /// <summary>Opens the palette on the edited triangle; closing it released the triangle, so it binds again.</summary>
    public void OpenColorPallet()
    {
        if (colorPallet == null) return;
        var e = playEntity;
        int selected = selectedTriangleIndex.AsInt;
        if (e != null && selected >= 0 && selected < e.StaticArtValue.AnswerTriangleList.Count && colorPallet.selectedTriangle == null)
            colorPallet.Bind(e.StaticArtValue.AnswerTriangleList[selected], e);
        colorPallet.OpenWithAlpha(false);
    }

    public void EditNextTriangle()
    {
        int count = TriangleCount;
        if (count == 0) return;
        EditTriangle((selectedTriangleIndex.AsInt + 1) % count);
    }

    public void EditPrevTriangle()
    {
        int count = TriangleCount;
        if (count == 0) return;
        int i = selectedTriangleIndex.AsInt - 1;
        EditTriangle(i < 0 ? count - 1 : i);
    }

    public void EnableNewTriangleControls(bool isEnabled)
    {
        foreach (var c in newTriangleControls) c.SetActive(isEnabled);
    }

    /// <summary>Starts a new triangle on the edge of the handle under the finger; false when none or the edge is shared by two.</summary>
    public bool MakeNewTriangleByControls(Vector2 position, Vector2 localPosition)
    {
        var e = playEntity;
        if (e == null) return false;
        int handle = -1;
        float best = HandleDistance;
        for (int i = 0; i < newTriangleControls.Length; i++)
        {
            var c = newTriangleControls[i];
            if (!c.ActiveInHierarchy) continue;
            var w = c.Transform.Position;
            float d = Vector2.Distance(new Vector2(w.X, w.Y), position);
            if (d < best) { best = d; handle = i; }
        }
        if (handle < 0) return false;
        var p1 = truncate(triangleBorder.Positions[handle]);
        var p2 = truncate(triangleBorder.Positions[(handle + 1) % 3]);
        if (e.StaticArtValue.GetTriangleCountHasPoints(new[] { p1, p2 }) > 1) return false;
        newTriangleEditor.SetNewTrianglePoint(p1, p2, new Vector2Int((int)localPosition.X, (int)localPosition.Y));
        enalbeLayerFunc?.Invoke(EditLayerType.NewTriangle);
        return true;
    }

    // ---------------------------------------------------------------- private

    // The palette reports on every close; an unchanged art adds no step to undo.
    private void saveColorSnapshot()
    {
        var s = playEntity?.Snapshot;
        if (s == null) return;
        if (s.IsRecordAtCurrentState()) return;
        s.SaveSnapshot();
    }

    private int TriangleCount => playEntity?.StaticArtValue.AnswerTriangleList.Count ?? 0;

    private void selectTriangle(int index)
    {
        if (index < 0 || playEntity == null || index >= playEntity.StaticArtValue.AnswerTriangleList.Count)
        {
            // The handles go with the outline, or they would linger over the main layer.
            triangleBorder.SceneObject.SetActive(false);
            EnableNewTriangleControls(false);
            return;
        }
        var art = playEntity.StaticArtValue;
        var corners = new Vector3[3];
        for (int k = 0; k < 3; k++) corners[k] = new Vector3(art.GetAnswerPointPosition(index, k), 0f);
        triangleBorder.SetPositions(corners);
        triangleBorder.SceneObject.SetActive(true);
        for (int i = 0; i < newTriangleControls.Length && i < 3; i++)
        {
            var c = newTriangleControls[i];
            c.Transform.LocalPosition = (corners[i] + corners[(i + 1) % 3]) / 2f;
            c.SetActive(true);
        }
    }

    private void setNewTriangleControlScale(float scale)
    {
        foreach (var c in newTriangleControls) c.Transform.LocalScale = new Vector3(1f / scale, 1f / scale, 1f);
    }

    private static Vector2Int truncate(Vector3 v) => new((int)v.X, (int)v.Y);
}
