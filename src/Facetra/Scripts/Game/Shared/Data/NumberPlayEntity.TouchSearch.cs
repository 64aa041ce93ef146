using System.Numerics;

namespace Facetra.Game.Shared.Data;

// What a finger reaches on the board: the point a stroke starts from or snaps to, and the line
// a touch would erase. Positions are in art units; search distances are in world units and are
// divided by the board scale.
public partial class NumberPlayEntity
{
    /// <summary>The nearest point that still lacks links (not the selected one) within magnetDistance / scale.</summary>
    public LinkedPointValue? GetAvailablePointAroundPosition(Vector2 currentPosition, float magnetDistance)
    {
        var points = FacetraEntity.PointList;
        LinkedPointValue? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p.IsFullLink || ReferenceEquals(p, SelectedPoint)) continue;
            float d = Vector2.Distance(new Vector2(p.X, p.Y), currentPosition);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        if (best == null) return null;
        return bestDistance <= magnetDistance / Scale.AsFloat ? best : null;
    }

    /// <summary>The first removable line in slot order (of that state unless ALL) whose midpoint is within distance / scale.</summary>
    public LineValue? GetAroundLineCenter(Vector2 targetPosition, float distance, LineState state)
    {
        float t = distance / Scale.AsFloat;
        for (int i = 0; i < DrewLineList.Count; i++)
        {
            var line = DrewLineList[i];
            if (line == null || !line.canRemove) continue;
            if (state != LineState.ALL && line.State.AsEnum != state) continue;
            var mid = (new Vector2(line.LowPoint.X, line.LowPoint.Y) + new Vector2(line.HighPoint.X, line.HighPoint.Y)) / 2f;
            if (Vector2.Distance(mid, targetPosition) < t) return DrewLineList[line.Index];
        }
        return null;
    }

    /// <summary>Among removable lines within distance / scale of the segment, the first in directState, else the first met.</summary>
    public LineValue? GetAroundLine(Vector2 targetPosition, float distance, LineState directState)
    {
        float t = distance / Scale.AsFloat;
        var p = new Vector3(targetPosition, 0f);
        LineValue? first = null;
        for (int i = 0; i < DrewLineList.Count; i++)
        {
            var line = DrewLineList[i];
            if (line == null || !line.canRemove) continue;
            var a = new Vector3(line.LowPoint.X, line.LowPoint.Y, 0f);
            var b = new Vector3(line.HighPoint.X, line.HighPoint.Y, 0f);
            if (!(DistancePointLine(p, a, b) < t)) continue;
            if (line.State.AsEnum == directState) return DrewLineList[line.Index];
            first ??= line;
        }
        return first == null ? null : DrewLineList[first.Index];
    }

    public static float DistancePointLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd) =>
        (ProjectPointLine(point, lineStart, lineEnd) - point).Length();

    /// <summary>The nearest point of the segment, its ends included.</summary>
    public static Vector3 ProjectPointLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd)
    {
        var v = lineEnd - lineStart;
        float len = v.Length();
        if (len > 1e-6f) v /= len;
        float d = Vector3.Dot(v, point - lineStart);
        d = d < 0f ? 0f : d > len ? len : d;
        return lineStart + v * d;
    }
}
