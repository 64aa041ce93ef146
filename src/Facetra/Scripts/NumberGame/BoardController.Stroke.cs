using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

// The stroke: a line from the selected point that follows the finger, snaps to points that
// still lack links, and on the lift becomes a line unless it crosses an answer line.
public partial class BoardController
{
    /// <summary>Starts the stroke at the play state's selected point.</summary>
    public void MakeLineToSelected()
    {
        var selected = playEntity!.SelectedPoint!;
        var p = playEntity.FacetraEntity.GetPointPosition(selected.Index);
        pointer.SceneObject.SetActive(true);
        pointer.Transform.LocalPosition = new Vector3(p, 0f);
        pointer.SetColorNormal();
        selected.IsSelected.AsBool = true;
        MakeLineTo(p, LineState.Draw);
        PlaySound(FXType.SelectPoint);
    }

    public void MakeLineTo(Vector2 _position, LineState _lineState)
    {
        drawLine = linePuller!.GetObject();
        drawLine.Bind(playEntity!.Scale);
        drawLine.SetPosition(0, _position);
        drawLine.SetPosition(1, _position);
        drawLine.SetColor(_lineState);
    }

    /// <summary>Moves the stroke's free end to an art position, snapping within magnetDistance / scale.</summary>
    public void DrawLineTo(Vector2 _position, bool _isMagnet, LineState _lineState, float _magnetDistance)
    {
        var entity = playEntity!;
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
            pointer.SetColorNormal();
            pointer.Transform.LocalPosition = new Vector3(_position, 0f);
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
            pointer.Transform.LocalPosition = new Vector3(q, 0f);
            pointer.SetColorLinked();
            PlaySound(FXType.ConnectLine);
        }
        lastAroundPoint = aroundPoint;
    }

    /// <summary>Ends the stroke: a snapped stroke to a new neighbour becomes a line unless an answer line rejects it.</summary>
    public void FinishDrawLine()
    {
        var entity = playEntity!;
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
            if (aroundPoint == null) linePuller!.PullingObject(drawLine);
            else if (selected == null)
            {
                Log.Warning(string.Format("{0} / {1}", aroundPoint.Index, ""));
                throw new InvalidOperationException("FinishDrawLine error");
            }
            else if (aroundPoint.Index == selected.Index || selected.IsContainLinkedPoint(aroundPoint.Index))
                linePuller!.PullingObject(drawLine);
            else if (RemoveLine(false))
            {
                entity.AddLine(selected.Index, aroundPoint.Index);
                linePuller!.PullingObject(drawLine);
            }
            else RemoveLine(true);
        }
        finally
        {
            drawLine = null;
            aroundPoint = null;
            lastAroundPoint = null;
            pointer.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Tests the stroke against the drawn lines, newest first: a crossed answer line makes the
    /// result false, every other crossed line is erased.
    /// </summary>
    public bool RemoveLine(bool _shouldRemoveDrawingLine)
    {
        bool result = true;
        var entity = playEntity!;
        var a1 = drawLine!.GetPosition(0);
        var a2 = drawLine.GetPosition(1);
        for (int i = drewLineControllers.Count - 1; i >= 0; i--)
        {
            var view = drewLineControllers[i];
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
            linePuller!.PullingObject(drawLine);
            drawLine = null;
        }
        return result;
    }

    /// <summary>Erases the drawn line a tap at an art position reaches: the oldest wrong one, else the oldest removable one.</summary>
    public bool RemoveAroundLine(Vector2 _targetPosition, float _distance)
    {
        var entity = playEntity!;
        var line = entity.GetAroundLine(_targetPosition, _distance, LineState.Wrong);
        if (line == null) return false;
        playRemoveLineTween(line.Index, _targetPosition);
        entity.RemoveLine(line.Index);
        return true;
    }

    /// <summary>Zooms to a scale in 0.2 s keeping the art point under the anchor (board-parent space) in place.</summary>
    public TweenModel PlaySetScaleTween(Vector2 _anchorPosition, float _targetScale)
    {
        var entity = playEntity!;
        float s0 = entity.Scale.AsFloat;
        var p0 = LocalPosition;
        return ZelTween.Value(0f, _targetScale - s0, 0.2f).SubscribeUpdate(v =>
        {
            entity.Scale.AsFloat = s0 + v.X;
            float s = entity.Scale.AsFloat;
            LocalPosition = p0 + (_anchorPosition - p0) * (s0 - s) / s0;
        });
    }

    // ------------------------------------------------------------------ hint and tutorial helpers

    public (Vector2, Vector2) GetPositionsTahtShouldConnect()
    {
        var (i, j) = playEntity!.GetPointsIndexThatShouldConnect();
        return (world2(PointControllerList[i].Transform.Position), world2(PointControllerList[j].Transform.Position));
    }

    public Vector2 GetWrongLinePosition()
    {
        int index = playEntity!.GetWrongLineIndex();
        return lineWorldCentre(drewLineControllers.First(v => v.LineIndex == index));
    }

    public Vector2 GetDrewLinePositionNotFull()
    {
        var list = playEntity!.DrewLineList;
        LineValue? line = null;
        for (int i = 0; i < list.Count && line == null; i++)
            if (list[i] != null && list[i].State.AsEnum == LineState.Linked) line = list[i];
        var found = line ?? throw new InvalidOperationException("no drawn line in state Linked");
        return lineWorldCentre(drewLineControllers.First(v => v.LineIndex == found.Index));
    }

    public void DrawLineOnceNotComplete()
    {
        var pair = playEntity!.GetPointsIndexTahtShouldConnectNotCompelte();
        if (pair is (int a, int b)) playEntity.AddLine(a, b);
    }

    public void DrawLineOnce()
    {
        var (a, b) = playEntity!.GetPointsIndexThatShouldConnect();
        playEntity.AddLine(a, b);
    }

    // ------------------------------------------------------------------ private

    private Vector2 lineWorldCentre(LineController view) =>
        view.GetCenterPosition() * playEntity!.Scale.AsFloat + world2(Transform.Position);

    private static Vector2 world2(Vector3 p) => new(p.X, p.Y);

    private static Vector3 v3(Vector2 p) => new(p, 0f);

    // The erased line's two halves shrink from the centre back to their own ends.
    private TweenModel playRemoveLineTween(int lineIndex, Vector2 center)
    {
        var view = drewLineControllers.First(v => v.LineIndex == lineIndex);
        var first = linePuller!.GetObject();
        var second = linePuller.GetObject();
        var scale = playEntity!.Scale;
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
            linePuller.PullingObject(first);
            linePuller.PullingObject(second);
        });
        return group.Play(true);
    }
}
