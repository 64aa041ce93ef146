using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The board's stroke: a line from the selected point that follows the finger, snaps to points
/// that still lack links, and on the lift becomes a line unless it crosses an answer line; and
/// the erasing of drawn lines, by a stroke that crosses them or by a tap.
/// </summary>
internal sealed class BoardStroke
{
    private readonly BoardController board;
    private LineController? drawLine;
    private LinkedPointValue? aroundPoint;
    private LinkedPointValue? lastAroundPoint;

    internal BoardStroke(BoardController board) => this.board = board;

    /// <summary>The view of the stroke in progress, none between strokes.</summary>
    internal LineController? DrawingLine => drawLine;

    /// <summary>Starts the stroke at the play state's selected point.</summary>
    internal void MakeLineToSelected()
    {
        var entity = board.PlayEntity!;
        var selected = entity.SelectedPoint!;
        var p = entity.FacetraEntity.GetPointPosition(selected.Index);
        board.pointer.SceneObject.SetActive(true);
        board.pointer.Transform.LocalPosition = new Vector3(p, 0f);
        board.pointer.SetColorNormal();
        selected.IsSelected.AsBool = true;
        MakeLineTo(p, LineState.Draw);
        board.PlaySound(FXType.SelectPoint);
    }

    internal void MakeLineTo(Vector2 _position, LineState _lineState)
    {
        drawLine = board.LinePuller.GetObject();
        drawLine.Bind(board.PlayEntity!.Scale);
        drawLine.SetPosition(0, _position);
        drawLine.SetPosition(1, _position);
        drawLine.SetColor(_lineState);
    }

    /// <summary>Moves the stroke's free end to an art position, snapping within magnetDistance / scale.</summary>
    internal void DrawLineTo(Vector2 _position, bool _isMagnet, LineState _lineState, float _magnetDistance)
    {
        var entity = board.PlayEntity!;
        if (_isMagnet) aroundPoint = entity.GetAvailablePointAroundPosition(_position, _magnetDistance);
        if (lastAroundPoint != null && (aroundPoint == null || aroundPoint.Index != lastAroundPoint.Index))
        {
            lastAroundPoint.IsSelected.AsBool = false;
            lastAroundPoint.IsDrawingLinked.AsBool = false;
        }
        if (aroundPoint == null)
        {
            drawLine?.SetPosition(1, _position);
            drawLine?.SetColor(_lineState);
            if (entity.SelectedPoint is { } selected)
            {
                selected.IsSelected.AsBool = true;
                selected.IsDrawingLinked.AsBool = false;
            }
            board.pointer.SetColorNormal();
            board.pointer.Transform.LocalPosition = new Vector3(_position, 0f);
        }
        else if (lastAroundPoint == null || aroundPoint.Index != lastAroundPoint.Index)
        {
            var q = entity.FacetraEntity.GetPointPosition(aroundPoint.Index);
            aroundPoint.IsSelected.AsBool = true;
            aroundPoint.IsDrawingLinked.AsBool = true;
            var selected = entity.SelectedPoint!;
            selected.IsSelected.AsBool = true;
            selected.IsDrawingLinked.AsBool = true;
            drawLine?.SetPosition(1, q);
            drawLine?.SetColor(LineState.Linked);
            board.pointer.Transform.LocalPosition = new Vector3(q, 0f);
            board.pointer.SetColorLinked();
            board.PlaySound(FXType.ConnectLine);
        }
        lastAroundPoint = aroundPoint;
    }

    /// <summary>Ends the stroke: a snapped stroke to a new neighbour becomes a line unless an answer line rejects it.</summary>
    internal void FinishDrawLine()
    {
        var entity = board.PlayEntity!;
        var selected = entity.SelectedPoint;
        if (selected != null)
        {
            selected.IsSelected.AsBool = false;
            selected.IsDrawingLinked.AsBool = false;
        }
        if (aroundPoint != null)
        {
            aroundPoint.IsSelected.AsBool = false;
            aroundPoint.IsDrawingLinked.AsBool = false;
        }
        try
        {
            if (aroundPoint == null) board.LinePuller.PullingObject(drawLine);
            else if (selected == null)
            {
                Log.Warning(string.Format("{0} / {1}", aroundPoint.Index, ""));
                throw new InvalidOperationException("FinishDrawLine error");
            }
            else if (aroundPoint.Index == selected.Index || selected.IsContainLinkedPoint(aroundPoint.Index))
                board.LinePuller.PullingObject(drawLine);
            else if (RemoveLine(false))
            {
                entity.AddLine(selected.Index, aroundPoint.Index);
                board.LinePuller.PullingObject(drawLine);
            }
            else RemoveLine(true);
        }
        finally
        {
            drawLine = null;
            aroundPoint = null;
            lastAroundPoint = null;
            board.pointer.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Tests the stroke against the drawn lines, newest first: a crossed answer line makes the
    /// result false, every other crossed line is erased.
    /// </summary>
    internal bool RemoveLine(bool _shouldRemoveDrawingLine)
    {
        bool result = true;
        var entity = board.PlayEntity!;
        var a1 = drawLine!.GetPosition(0);
        var a2 = drawLine.GetPosition(1);
        for (int i = board.DrewLineControllers.Count - 1; i >= 0; i--)
        {
            var view = board.DrewLineControllers[i];
            if (!TriangleIntersectionChecker.LineLineIntersection(out var crossing, v3(a1), v3(a2), v3(view.GetPosition(0)), v3(view.GetPosition(1)))) continue;
            if (entity.IsRightAnswerLine(view.LineIndex))
            {
                result = false;
                continue;
            }
            int index = view.LineIndex;
            playRemoveLineTween(index, new Vector2(crossing.X, crossing.Y));
            entity.RemoveLine(index);
        }
        if (_shouldRemoveDrawingLine)
        {
            board.LinePuller.PullingObject(drawLine);
            drawLine = null;
        }
        return result;
    }

    /// <summary>Erases the drawn line a tap at an art position reaches: the oldest wrong one, else the oldest removable one.</summary>
    internal bool RemoveAroundLine(Vector2 _targetPosition, float _distance)
    {
        var entity = board.PlayEntity!;
        var line = entity.GetAroundLine(_targetPosition, _distance, LineState.Wrong);
        if (line == null) return false;
        playRemoveLineTween(line.Index, _targetPosition);
        entity.RemoveLine(line.Index);
        return true;
    }

    // The erased line's two halves shrink from the centre back to their own ends.
    private TweenModel playRemoveLineTween(int lineIndex, Vector2 center)
    {
        var view = board.DrewLineControllers.First(v => v.LineIndex == lineIndex);
        var first = board.LinePuller.GetObject();
        var second = board.LinePuller.GetObject();
        var scale = board.PlayEntity!.Scale;
        foreach (var half in new[] { first, second })
        {
            half.SetColor(LineState.Erase);
            half.Bind(scale);
        }
        var end0 = view.GetPosition(0);
        var end1 = view.GetPosition(1);
        first.SetPosition(0, end0);
        first.SetPosition(1, center);
        second.SetPosition(0, end1);
        second.SetPosition(1, center);
        var group = ZelTween.Spawn();
        ZelTween.ValueWithSpeed(new Vector4(center, 0f, 0f), new Vector4(end0, 0f, 0f), 500f).SetEase(EaseType.OutQuad)
            .SubscribeUpdate(v => first.SetPosition(1, new Vector2(v.X, v.Y))).AddTo(group);
        ZelTween.ValueWithSpeed(new Vector4(center, 0f, 0f), new Vector4(end1, 0f, 0f), 500f).SetEase(EaseType.InOutQuad)
            .SubscribeUpdate(v => second.SetPosition(1, new Vector2(v.X, v.Y))).AddTo(group);
        group.SubscribeComplete(() =>
        {
            board.LinePuller.PullingObject(first);
            board.LinePuller.PullingObject(second);
        });
        return group.Play(true);
    }

    private static Vector3 v3(Vector2 p) => new(p, 0f);
}
