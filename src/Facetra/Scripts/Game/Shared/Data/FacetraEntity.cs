using System.Numerics;
using Engine;
using ZelDB.Container;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// One art record turned into unique points (each told its answer neighbours), processed
/// triangles by point index, the art's rectangle, its view scales and a vertex-coloured mesh.
/// </summary>
public class FacetraEntity<T> : IFacetraData where T : PointValueBase, new()
{
    public ListContainer<T> PointList = new();
    public ListContainer<ProcessedTriangle> TriangleList = new();
    public FacetraValue Value;
    protected Mesh? mesh;

    private Rect facetraRect;
    private float scaleForMinLineView;
    private float scaleForViewAll;
    private float scaleForLongLineMax;

    private float shortestEdge, longestEdge;

    // Integer corners: a distance below 0.5 is the same position, so a lookup finds the first point there.
    private readonly Dictionary<Vector2Int, int> pointIndexByPosition = new();

    public FacetraEntity(FacetraValue value)
    {
        Value = value;
    }

    /// <summary>Makes a new mesh, rebuilds points and triangles for the board size and loads the vertices.</summary>
    public virtual Mesh CreateMesh(VisibleType visibleType, Vector2 boardSize)
    {
        mesh = new Mesh();
        var indices = BuildTriangles(visibleType, boardSize);
        LoadVertices(visibleType);
        mesh.Triangles.Clear();
        mesh.Triangles.AddRange(indices);
        mesh.MarkDirty();
        return mesh;
    }

    public virtual Rect FacetraRect => facetraRect;

    /// <summary>The board offset that puts the centre of the art, drawn at the fit-all scale, on the origin.</summary>
    public virtual Vector2 MinScaleCenterPosition => -facetraRect.Center * scaleForViewAll;

    public virtual float ScaleForViewAll => scaleForViewAll;

    /// <summary>Board scale at which the shortest triangle edge is 150 long, never below 1.</summary>
    public virtual float ScaleForMinLineView => scaleForMinLineView;

    /// <summary>Board scale at which the longest triangle edge is 400 long.</summary>
    public float ScaleForLongLineMax => scaleForLongLineMax;

    /// <summary>The held mesh (the last one made by <see cref="CreateMesh"/>), or null.</summary>
    public Mesh? Mesh => mesh;

    /// <summary>Rebuilds the point and triangle lists (subscribers see every element go and come back), the rectangle and the scales.</summary>
    public List<int> BuildTriangles(VisibleType visibleType, Vector2 boardSize)
    {
        var indices = new List<int>();
        TriangleList.Clear();
        PointList.Clear();
        pointIndexByPosition.Clear();

        var answers = Value.AnswerTriangleList;
        shortestEdge = float.MaxValue;
        longestEdge = 0f;
        for (int t = 0; t < answers.Count; t++)
        {
            var processed = buildProcessedTriangle(t, answers[t]);
            TriangleList.Add(processed);
            if (visibleType == VisibleType.InitHide) processed.IsHide.AsBool = true;
        }

        for (int i = 0; i < TriangleList.Count; i++)
        {
            indices.Add(3 * i);
            indices.Add(3 * i + 1);
            indices.Add(3 * i + 2);
        }

        facetraRect = computeRect();

        scaleForMinLineView = finiteOr(MathF.Max(1f, 150f / shortestEdge), 1f);
        scaleForViewAll = computeScaleForViewAll(facetraRect, boardSize);
        scaleForLongLineMax = finiteOr(400f / longestEdge, 1f);
        return indices;
    }

    /// <summary>Rewrites the held mesh for the art renderers and the number board; call <see cref="CreateMesh"/> first.</summary>
    public void LoadVertices(VisibleType visibleType)
    {
        if (mesh == null) return;
        // Written in place: the number board reloads in frames of its fill show, and a reload
        // should not leave garbage behind.
        int n = TriangleList.Count;
        var positions = mesh.Vertices;
        var colors = mesh.Colors;
        resize(positions, 3 * n);
        resize(colors, 3 * n);
        var pointPositions = visibleType == VisibleType.ForcedHideAll ? null : readPointPositions();
        for (int i = 0; i < n; i++)
        {
            var t = TriangleList[i];
            if (pointPositions == null || (visibleType != VisibleType.ForcedVisibleAll && t.IsHide.AsBool))
            {
                for (int k = 3 * i; k < 3 * i + 3; k++)
                {
                    positions[k] = Vector3.Zero;
                    colors[k] = default;
                }
                continue;
            }
            for (int k = 0; k < 3; k++) positions[3 * i + k] = pointPositions[t[k]];
            var c = t.Color.AsColor;
            var color = t.IsOverturn.AsBool ? new Color(c.R, c.G, c.B, 0f) : c;
            colors[3 * i] = colors[3 * i + 1] = colors[3 * i + 2] = color;
        }
        mesh.MarkDirty();
    }

    /// <summary>Rewrites the held mesh for the drag-points board and the editor; selectedPointIndex is not used.</summary>
    public void LoadVertices(DrawType type, int selectedPointIndex)
    {
        int n = TriangleList.Count;
        var positions = new Vector3[3 * n];
        var colors = new Color[3 * n];
        var pointPositions = readPointPositions();
        for (int i = 0; i < n; i++)
        {
            var t = TriangleList[i];
            if (t.IsHide.AsBool) continue;
            writePositions(positions, pointPositions, i, t);
            var c = t.Color.AsColor;
            Color color = type switch
            {
                DrawType.DepthOnly => new Color(c.A, c.A, c.A, 1f),
                DrawType.ColorOnly => new Color(c.R, c.G, c.B, 1f),
                _ => t.IsOverturn.AsBool ? new Color(c.R, c.G, c.B, 0f) : new Color(c.R * c.A, c.G * c.A, c.B * c.A, 1f),
            };
            colors[3 * i] = colors[3 * i + 1] = colors[3 * i + 2] = color;
        }
        apply(positions, colors);
    }

    public Vector2 GetPointPosition(int pointIndex)
    {
        var v = PointList[pointIndex].AsVector;
        return new Vector2(v.X, v.Y);
    }

    public Vector2 GetPointPosition(int triangleIndex, int pointIndexOfTriangle) =>
        GetPointPosition(TriangleList[triangleIndex][pointIndexOfTriangle]);

    // ------------------------------------------------------------------ building

    private int addAnswerPoint(Vector2Int position)
    {
        if (pointIndexByPosition.TryGetValue(position, out var found)) return found;
        int count = PointList.Count;
        var point = new T();
        point.Init(position.X, position.Y, count);
        pointIndexByPosition[position] = count;
        PointList.Add(point);
        return count;
    }

    private ProcessedTriangle buildProcessedTriangle(int triangleIndex, TriangleAnswerData triangleAnswer)
    {
        var c0 = triangleAnswer[0].AsVector;
        var c1 = triangleAnswer[1].AsVector;
        var c2 = triangleAnswer[2].AsVector;
        // The triangle's own GetDistanceLineMin / Max, from corners read once.
        float e01 = TriangleAnswerData.EdgeLength(c0, c1), e02 = TriangleAnswerData.EdgeLength(c0, c2), e12 = TriangleAnswerData.EdgeLength(c1, c2);
        shortestEdge = MathF.Min(shortestEdge, MathF.Min(e01, MathF.Min(e02, e12)));
        longestEdge = MathF.Max(longestEdge, MathF.Max(e01, MathF.Max(e02, e12)));
        int i0 = addAnswerPoint(c0);
        int i1 = addAnswerPoint(c1);
        int i2 = addAnswerPoint(c2);
        // These orders shape the number game's link lists. The points read the pair and keep nothing of it.
        PointList[i0].AddAnswerLinkedPoints(pair(i1, i2));
        PointList[i1].AddAnswerLinkedPoints(pair(i0, i2));
        PointList[i2].AddAnswerLinkedPoints(pair(i1, i0));
        return new ProcessedTriangle(i0, i1, i2, triangleAnswer.Color, triangleIndex);
    }

    private readonly int[] linkPair = new int[2];

    private int[] pair(int a, int b)
    {
        linkPair[0] = a;
        linkPair[1] = b;
        return linkPair;
    }

    private Rect computeRect()
    {
        if (PointList.Count == 0) return new Rect(0, 0, 0, 0);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = -float.MaxValue, maxY = -float.MaxValue;
        for (int i = 0; i < PointList.Count; i++)
        {
            var v = PointList[i].AsVector;
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    // A flat or empty art, or an empty board, must still give a usable finite scale.
    private static float computeScaleForViewAll(Rect rect, Vector2 boardSize)
    {
        float w = rect.Width, h = rect.Height;
        float scale = w / h > boardSize.X / boardSize.Y ? boardSize.X / w : boardSize.Y / h;
        return float.IsFinite(scale) && scale > 0f ? scale : 1f;
    }

    private static float finiteOr(float value, float fallback) => float.IsFinite(value) && value > 0f ? value : fallback;

    private void writePositions(Vector3[] positions, Vector3[] pointPositions, int i, ProcessedTriangle t)
    {
        for (int k = 0; k < 3; k++) positions[3 * i + k] = pointPositions[t[k]];
    }

    // Each point is read once per reload, not once per corner; the buffer is kept between reloads.
    private Vector3[] pointPositionBuffer = Array.Empty<Vector3>();

    private Vector3[] readPointPositions()
    {
        if (pointPositionBuffer.Length != PointList.Count) pointPositionBuffer = new Vector3[PointList.Count];
        var result = pointPositionBuffer;
        for (int i = 0; i < result.Length; i++)
        {
            var p = PointList[i].AsVector;
            result[i] = new Vector3(p.X, p.Y, 0f);
        }
        return result;
    }

    private static void resize<TItem>(List<TItem> list, int count)
    {
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        while (list.Count < count) list.Add(default!);
    }

    private void apply(Vector3[] positions, Color[] colors)
    {
        if (mesh == null) return;
        mesh.Vertices.Clear();
        mesh.Vertices.AddRange(positions);
        mesh.Colors.Clear();
        mesh.Colors.AddRange(colors);
        mesh.MarkDirty();
    }
}
