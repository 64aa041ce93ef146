/*
 * Turns the first finger's down, move and up into board actions, with the mode chosen at
 * finger-down deciding what the later two do. Down picks Draw when a free point is near and Move
 * otherwise, move then extends the line or pans the board, and up finishes the line or judges a
 * tap. The mode, the board position at the start and a line marked for erasing are kept between
 * the calls, and up clears the mode and the mark.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.NumberGame;

// The first finger: drawing lines from points, panning, erasing by tap, double-tap zoom.
public partial class GameManager
{
    protected override void onSingleTouchDown(Vector2 currentPosition)
    {
        var e = numberPlayEntity;
        // toArt and isJustTouch dereference the play state unchecked, so each handler must leave
        // here while the stage is unbound.
        if (e == null) return;
        var p = toArt(currentPosition);
        largeSearchWrongLine = false;
        // Searched before the points, so a hit here pans instead of drawing and widens the erase
        // radius at finger-up from 56 to 80.
        if (e.GetAroundLineCenter(p, MAGNET_DISTANCE, LineState.Wrong) != null)
        {
            startMove();
            largeSearchWrongLine = true;
            return;
        }
        e.SelectedPoint = e.GetAvailablePointAroundPosition(p, MAGNET_DISTANCE);
        if (e.SelectedPoint != null)
        {
            lineDrawingMode = LineDrawingMode.Draw;
            board.MakeLineToSelected();
            return;
        }
        startMove();
        if (isMultiTouch) return;
        var line = e.GetAroundLine(p, ERASE_DISTANCE, LineState.Wrong);
        if (line == null) return;
        // The real state is saved before Erase overwrites it, so that restoreSelectedLine can put
        // it back.
        selectedLine = line;
        selectedLineState = line.State.AsEnum;
        line.State.AsEnum = LineState.Erase;
    }

    protected override void onSingleTouchMove(Vector2 startPosition, Vector2 currentPosition)
    {
        var e = numberPlayEntity;
        if (e == null) return;
        var finger = currentPosition + new Vector2(0, CONTROL_Y_OFFSET);
        switch (lineDrawingMode)
        {
            case LineDrawingMode.Move:
                if (isMultiTouch) return;
                board.LocalPosition = lastBoardPosition - (startPosition - finger);
                // Past the tap distance (10 / Scale, so 5 at scale 2) the gesture is a pan, and
                // the marked line is given its state back.
                if (!isJustTouch(startPosition, finger)) restoreSelectedLine();
                break;
            case LineDrawingMode.Draw:
                board.DrawLineTo(toArt(finger), true, LineState.Draw, MAGNET_DISTANCE);
                break;
        }
    }

    protected override void onSingleTouchUp(Vector2 startPosition, Vector2 currentPosition)
    {
        var e = numberPlayEntity;
        if (e == null) return;
        // Must precede RemoveAroundLine, which then meets the line in its real state.
        restoreSelectedLine();
        if (lineDrawingMode == LineDrawingMode.Move && !isMultiTouch && isJustTouch(startPosition, currentPosition))
        {
            float now = Time.Now;
            if (now - lastJustTouchTime < DOUBLE_TAP_TIME && Vector2.Distance(currentPosition, lastJustTouchPosition) < DOUBLE_TAP_DISTANCE)
            {
                board.PlaySetScaleTween(startPosition, e.Scale.AsFloat * 1.5f);
                // Keeping the time lets a third quick tap zoom again: 1.5 times, then 2.25.
                lastJustTouchTime = now;
            }
            else if (board.RemoveAroundLine(toArt(currentPosition), largeSearchWrongLine ? MAGNET_DISTANCE : ERASE_DISTANCE))
            {
                SoundManager.Instance?.PlayFx(FXType.RemoveLine);
            }
            else
            {
                lastJustTouchTime = now;
                lastJustTouchPosition = currentPosition;
            }
        }
        else if (lineDrawingMode == LineDrawingMode.Draw)
        {
            board.FinishDrawLine();
        }
        lineDrawingMode = LineDrawingMode.None;
        e.SelectedPoint = null;
    }

    private void startMove()
    {
        lineDrawingMode = LineDrawingMode.Move;
        // Pans are measured from this snapshot, so moves don't accumulate.
        lastBoardPosition = board.LocalPosition;
    }

    private void restoreSelectedLine()
    {
        if (selectedLine == null) return;
        selectedLine.State.AsEnum = selectedLineState;
        selectedLine = null;
    }

    // A tap ends within 10 screen-sized units of where it began, whatever the zoom.
    private bool isJustTouch(Vector2 start, Vector2 end) => Vector2.Distance(start, end) < TAP_DISTANCE / numberPlayEntity!.Scale.AsFloat;

    // Touch positions are world positions; the board's parent sits at the world origin.
    private Vector2 toArt(Vector2 position) => (position - board.LocalPosition) / numberPlayEntity!.Scale.AsFloat;
}
