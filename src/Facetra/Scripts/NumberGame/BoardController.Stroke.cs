using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

// The stroke and the erasing (done by the board's stroke collaborator), the double-tap zoom and
// the positions the hints and the tutorial show.
public partial class BoardController
{
    /// <summary>Starts the stroke at the play state's selected point.</summary>
    public void MakeLineToSelected() => stroke.MakeLineToSelected();

    public void MakeLineTo(Vector2 _position, LineState _lineState) => stroke.MakeLineTo(_position, _lineState);

    /// <summary>Moves the stroke's free end to an art position, snapping within magnetDistance / scale.</summary>
    public void DrawLineTo(Vector2 _position, bool _isMagnet, LineState _lineState, float _magnetDistance) =>
        stroke.DrawLineTo(_position, _isMagnet, _lineState, _magnetDistance);

    /// <summary>Ends the stroke: a snapped stroke to a new neighbour becomes a line unless an answer line rejects it.</summary>
    public void FinishDrawLine() => stroke.FinishDrawLine();

    /// <summary>
    /// Tests the stroke against the drawn lines, newest first: a crossed answer line makes the
    /// result false, every other crossed line is erased.
    /// </summary>
    public bool RemoveLine(bool _shouldRemoveDrawingLine) => stroke.RemoveLine(_shouldRemoveDrawingLine);

    /// <summary>Erases the drawn line a tap at an art position reaches: the oldest wrong one, else the oldest removable one.</summary>
    public bool RemoveAroundLine(Vector2 _targetPosition, float _distance) => stroke.RemoveAroundLine(_targetPosition, _distance);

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
}
