/*
 * Lets the start corners of the quest triangles be dragged by touch on the board. Open shows the
 * quest mesh, then a touch down stores the index of the picked point in the shared PlayEntity,
 * each move shifts that point, and the lift saves a snapshot. Init and SetPlayEntity supply the
 * layer switch and the entity; without an entity, touches do nothing.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;

namespace Facetra.LevelEditor;

/// <summary>The quest layer: the scrambled start corners of the drag-points mode.</summary>
public class QuestEditorController : Component
{
    public BoardController board = null!;
    [NonCopied] public PlayEntity? playEntity;
    [NonCopied] public Action<EditLayerType>? enalbeLayerFunc;

    public void Init(Action<EditLayerType> _enalbeLayerFunc) => enalbeLayerFunc = _enalbeLayerFunc;

    public void SetPlayEntity(PlayEntity _playEntity) => playEntity = _playEntity;

    /// <summary>Opens the layer; a quest list that had to be filled or trimmed to the answer list is an undo step.</summary>
    public void Open()
    {
        enalbeLayerFunc?.Invoke(EditLayerType.Quest);
        if (playEntity is { } e)
        {
            var quests = e.StaticArtValue.QuestTriangleList;
            int before = quests.Count;
            e.StaticArtValue.FillQuest();
            if (quests.Count != before) e.Snapshot.SaveSnapshot();
        }
        board.ReloadMesh(DrawType.Quest);
    }

    public void Close()
    {
        // Open and Reset leave the quest mesh on the board, so the answer mesh is loaded again
        // here.
        enalbeLayerFunc?.Invoke(EditLayerType.Main);
        board.ReloadMesh(DrawType.Answer);
    }

    /// <summary>Every quest triangle becomes its answer triangle.</summary>
    public void Reset()
    {
        if (playEntity == null) return;
        var art = playEntity.StaticArtValue;
        art.QuestTriangleList.Clear();
        foreach (var a in art.AnswerTriangleList)
            art.QuestTriangleList.Add(new TriangleQuestData(a[0].AsVector, a[1].AsVector, a[2].AsVector));
        playEntity.Snapshot.SaveSnapshot();
        board.ReloadMesh(DrawType.Quest);
    }

    public void OnTouchDown(Vector2 position, Vector2 localPosition)
    {
        if (playEntity == null) return;
        // The reach shrinks as the scale grows: 80 at scale 1, 40 at scale 2. A negative index
        // means no point was picked, and OnTouchMove then ignores the drag.
        playEntity.SelectedPointIndex = playEntity.GetPointIndexAroundPosition(localPosition, 80f / playEntity.Scale.AsFloat, DrawType.Quest);
    }

    public void OnTouchMove(Vector2 localPosition)
    {
        var e = playEntity;
        if (e == null || e.SelectedPointIndex < 0) return;
        // The casts drop the fraction toward zero, so 12.9 becomes 12 and -3.7 becomes -3.
        var target = new Vector2Int((int)localPosition.X, (int)localPosition.Y);
        var point = e.QuestPointList[e.SelectedPointIndex];
        // The art is given the point's old position, so this must run before the point is
        // overwritten; on false the point stays put.
        if (!e.StaticArtValue.SetQuestPointAll(point.AsVector, target)) return;
        point.AsVector = target;
        board.ReloadVerticesAuto();
    }

    /// <summary>
    /// Saving on the lift, not on each move, makes a whole drag one snapshot.
    /// </summary>
    public void OnTouchUp() => playEntity?.Snapshot.SaveSnapshot();
}
