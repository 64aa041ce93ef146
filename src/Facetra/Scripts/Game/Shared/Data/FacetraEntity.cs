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
    // Scratch of TryFollowMovedPoints, kept between calls.
    private readonly Dictionary<int, Vector2Int> movedPoints = new();
    private readonly HashSet<Vector2Int> plannedPlaces = new();
    // Each point's corners (3 * triangle + corner) in triangle order: those of point u are
    // cornerSlots[cornerStart[u]] up to cornerStart[u + 1].
    private int[] cornerStart = Array.Empty<int>();
    private int[] cornerSlots = Array.Empty<int>();
    private bool geometryDirty;
    private Vector2 lastBoardSize;
    // How the held mesh was last loaded whole: a view type, or null after a load for a play view.
    private VisibleType? lastVertexLoad;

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

    public virtual Rect FacetraRect
    {
        get
        {
            ensureGeometry();
            return facetraRect;
        }
    }

    /// <summary>The board offset that puts the centre of the art, drawn at the fit-all scale, on the origin.</summary>
    public virtual Vector2 MinScaleCenterPosition => -FacetraRect.Center * ScaleForViewAll;

    public virtual float ScaleForViewAll
    {
        get
        {
            ensureGeometry();
            return scaleForViewAll;
        }
    }

    /// <summary>Board scale at which the shortest triangle edge is 150 long, never below 1.</summary>
    public virtual float ScaleForMinLineView
    {
        get
        {
            ensureGeometry();
            return scaleForMinLineView;
        }
    }

    /// <summary>Board scale at which the longest triangle edge is 400 long.</summary>
    public float ScaleForLongLineMax
    {
        get
        {
            ensureGeometry();
            return scaleForLongLineMax;
        }
    }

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

        geometryDirty = false;
        lastBoardSize = boardSize;
        computeGeometry(boardSize);
        indexCorners();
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
        lastVertexLoad = visibleType;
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
        lastVertexLoad = null;
        apply(positions, colors);
    }

    /// <summary>
    /// Follows the record when its answer corners moved only as whole points, each to a place no
    /// other point holds, and colours changed: those points take their new positions and the
    /// vertices of the triangles involved are rewritten in place, leaving what
    /// <see cref="CreateMesh"/> would make of the record (the same points in the same order).
    /// changedTriangles names the only answer triangles that changed since the mesh last showed
    /// the record (null: any of them). False, changing nothing, when the record changed otherwise
    /// (a corner apart from its point, triangles added, removed or replaced, points meeting); then
    /// build the mesh anew. The caller makes sure that no flag a build clears is set.
    /// </summary>
    public bool TryFollowMovedPoints(IReadOnlyList<int>? changedTriangles, VisibleType visibleType, Vector2 boardSize)
    {
        var answers = Value.AnswerTriangleList;
        int n = TriangleList.Count;
        if (!canFollow(visibleType)) return false;
        movedPoints.Clear();
        int count = changedTriangles?.Count ?? n;
        for (int i = 0; i < count; i++)
        {
            int t = changedTriangles?[i] ?? i;
            if (t < 0 || t >= n) return false;
            var a = answers[t];
            var processed = TriangleList[t];
            if (a.pointList.Count < 3 || !ReferenceEquals(processed.Color, a.Color)) return false;
            for (int k = 0; k < 3; k++)
            {
                int u = processed[k];
                var p = a[k].AsVector;
                if (movedPoints.TryGetValue(u, out var planned))
                {
                    if (planned != p) return false;
                }
                else if (!PointList[u].Equals(p)) movedPoints[u] = p;
            }
        }
        // Every corner of a moved point, in whichever triangle, went with it.
        foreach (var (u, p) in movedPoints)
        {
            for (int c = cornerStart[u]; c < cornerStart[u + 1]; c++)
            {
                var a = answers[cornerSlots[c] / 3];
                if (a.pointList.Count < 3 || !a[cornerSlots[c] % 3].Equals(p)) return false;
            }
        }
        if (!placesAreFree()) return false;
        applyMoves(boardSize);
        if (lastVertexLoad != visibleType) LoadVertices(visibleType);
        else
        {
            for (int i = 0; i < count; i++) writeTriangle(changedTriangles?[i] ?? i);
            mesh!.MarkDirty();
        }
        return true;
    }

    /// <summary>
    /// Moves every answer corner of a point to a place, in the record and in this processed art,
    /// as <see cref="FacetraValue.SetAnswerPointAll"/> followed by a new build would; refused, as
    /// there, when some corner already lies at the place (then nothing moves). Relies on the
    /// processed art showing the record. False, changing nothing, when a new build is needed.
    /// </summary>
    public bool TryMovePoint(int pointIndex, Vector2Int to, VisibleType visibleType, Vector2 boardSize)
    {
        if (!canFollow(visibleType) || pointIndex < 0 || pointIndex >= PointList.Count) return false;
        movedPoints.Clear();
        var answers = Value.AnswerTriangleList;
        var from = PointList[pointIndex].AsVector;
        for (int c = cornerStart[pointIndex]; c < cornerStart[pointIndex + 1]; c++)
        {
            var a = answers[cornerSlots[c] / 3];
            if (a.pointList.Count < 3 || !a[cornerSlots[c] % 3].Equals(from)) return false;
        }
        if (!pointIndexByPosition.ContainsKey(to))
        {
            for (int c = cornerStart[pointIndex]; c < cornerStart[pointIndex + 1]; c++)
                answers[cornerSlots[c] / 3][cornerSlots[c] % 3].AsVector = to;
            movedPoints[pointIndex] = to;
            applyMoves(boardSize);
        }
        if (lastVertexLoad != visibleType) LoadVertices(visibleType);
        else
        {
            for (int c = cornerStart[pointIndex]; c < cornerStart[pointIndex + 1]; c++) mesh!.Vertices[cornerSlots[c]] = new Vector3(to.X, to.Y, 0f);
            mesh!.MarkDirty();
        }
        return true;
    }

    /// <summary>The points that the last successful <see cref="TryFollowMovedPoints"/> or <see cref="TryMovePoint"/> moved.</summary>
    public IReadOnlyCollection<int> MovedPoints => movedPoints.Keys;

    /// <summary>The first corner (3 × triangle + corner) of a point in triangle order, as a build met it.</summary>
    public int FirstCornerOf(int pointIndex) => cornerSlots[cornerStart[pointIndex]];

    // The caller knows that no flag a build clears is set (a build would clear them).
    private bool canFollow(VisibleType visibleType)
    {
        int n = TriangleList.Count;
        return visibleType != VisibleType.ForcedHideAll && mesh != null && Value.AnswerTriangleList.Count == n
            && cornerStart.Length == PointList.Count + 1 && mesh.Vertices.Count == 3 * n;
    }

    private bool placesAreFree()
    {
        plannedPlaces.Clear();
        foreach (var (u, p) in movedPoints)
        {
            if (!plannedPlaces.Add(p)) return false;
            if (pointIndexByPosition.TryGetValue(p, out var holder) && holder != u && !movedPoints.ContainsKey(holder)) return false;
        }
        return true;
    }

    private void applyMoves(Vector2 boardSize)
    {
        foreach (var u in movedPoints.Keys) pointIndexByPosition.Remove(PointList[u].AsVector);
        foreach (var (u, p) in movedPoints)
        {
            pointIndexByPosition[p] = u;
            PointList[u].AsVector = p;
        }
        // The rectangle and scales are worked out again when next read.
        geometryDirty = true;
        lastBoardSize = boardSize;
    }

    // One triangle's vertices over its points and its own colour, as a build loads them with nothing flagged.
    private void writeTriangle(int t)
    {
        var processed = TriangleList[t];
        var positions = mesh!.Vertices;
        for (int k = 0; k < 3; k++)
        {
            var p = PointList[processed[k]].AsVector;
            positions[3 * t + k] = new Vector3(p.X, p.Y, 0f);
        }
        var colors = mesh.Colors;
        colors[3 * t] = colors[3 * t + 1] = colors[3 * t + 2] = processed.Color.AsColor;
    }

    private void ensureGeometry()
    {
        if (!geometryDirty) return;
        geometryDirty = false;
        shortestEdge = float.MaxValue;
        longestEdge = 0f;
        var answers = Value.AnswerTriangleList;
        for (int t = 0; t < TriangleList.Count; t++)
        {
            var a = answers[t];
            var c0 = a[0].AsVector;
            var c1 = a[1].AsVector;
            var c2 = a[2].AsVector;
            float e01 = TriangleAnswerData.EdgeLength(c0, c1), e02 = TriangleAnswerData.EdgeLength(c0, c2), e12 = TriangleAnswerData.EdgeLength(c1, c2);
            shortestEdge = MathF.Min(shortestEdge, MathF.Min(e01, MathF.Min(e02, e12)));
            longestEdge = MathF.Max(longestEdge, MathF.Max(e01, MathF.Max(e02, e12)));
        }
        computeGeometry(lastBoardSize);
    }

    private void computeGeometry(Vector2 boardSize)
    {
        facetraRect = computeRect();
        scaleForMinLineView = finiteOr(MathF.Max(1f, 150f / shortestEdge), 1f);
        scaleForViewAll = computeScaleForViewAll(facetraRect, boardSize);
        scaleForLongLineMax = finiteOr(400f / longestEdge, 1f);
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

    private void indexCorners()
    {
        int points = PointList.Count, n = TriangleList.Count;
        cornerStart = new int[points + 1];
        cornerSlots = new int[3 * n];
        for (int t = 0; t < n; t++)
            for (int k = 0; k < 3; k++) cornerStart[TriangleList[t][k] + 1]++;
        for (int u = 0; u < points; u++) cornerStart[u + 1] += cornerStart[u];
        var next = new int[points];
        for (int t = 0; t < n; t++)
            for (int k = 0; k < 3; k++)
            {
                int u = TriangleList[t][k];
                cornerSlots[cornerStart[u] + next[u]++] = 3 * t + k;
            }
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
