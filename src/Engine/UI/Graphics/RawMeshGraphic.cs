using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A UI graphic that draws triangles of its own geometry: subclasses fill the mesh in
/// <see cref="FillMesh"/>, which runs before the first draw, when the graphic is enabled,
/// when its rect changes size, when <see cref="Source"/> is marked dirty, and after
/// <see cref="SetVerticesDirty"/>. Vertices are in the rect's local space (pivot at the
/// origin), vertex colours multiplied by Color. Without an override it shows <see cref="Source"/>.
/// </summary>
public class RawMeshGraphic : Graphic
{
    [NonCopied] private Mesh mesh = new();
    private bool dirty = true;
    private int sourceVersion = -1;
    private Vector2 filledSize = new(float.NaN);
    private Vector2[] points = new Vector2[96];
    private Color[] colors = new Color[96];
    // The drawn world triangles remember the mesh version, matrix and colour they were made for.
    private int drawnVersion = -1, drawnCount;
    private Matrix3x2 drawnMatrix;
    private Color drawnColor;

    /// <summary>A mesh shown as it is when FillMesh is not overridden; edits of it show after MarkDirty.</summary>
    public Mesh? Source { get; set; }

    /// <summary>The geometry as last filled.</summary>
    public Mesh Geometry
    {
        get
        {
            Refill();
            return mesh;
        }
    }

    public override void SetVerticesDirty() => dirty = true;

    /// <summary>Fills the empty mesh with this graphic's geometry.</summary>
    protected virtual void FillMesh(Mesh target)
    {
        if (Source == null) return;
        target.Vertices.AddRange(Source.Vertices);
        target.Colors.AddRange(Source.Colors);
        target.Triangles.AddRange(Source.Triangles);
    }

    protected override void OnDraw(IDrawContext ctx, Color color)
    {
        Refill();
        var m = WorldMatrix;
        // The world triangles stay valid until the geometry, the place or the colour changes;
        // most frames only hand them over again.
        if (drawnVersion != mesh.Version || drawnMatrix != m || drawnColor != color) ToWorld(m, color);
        if (drawnCount > 0) ctx.FillTriangles(points.AsSpan(0, drawnCount), colors.AsSpan(0, drawnCount));
    }

    protected override void OnEnable() => dirty = true;

    private void ToWorld(Matrix3x2 m, Color color)
    {
        drawnVersion = mesh.Version;
        drawnMatrix = m;
        drawnColor = color;
        drawnCount = 0;
        var tris = mesh.Triangles;
        int n = tris.Count - tris.Count % 3;
        if (n == 0) return;
        if (points.Length < n) { points = new Vector2[n]; colors = new Color[n]; }
        var verts = mesh.Vertices;
        var cols = mesh.Colors;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            int vi = tris[i];
            if ((uint)vi >= (uint)verts.Count) { count = i - i % 3; break; }
            var v = verts[vi];
            points[i] = Vector2.Transform(new Vector2(v.X, v.Y), m);
            colors[i] = (vi < cols.Count ? cols[vi] : Color.White) * color;
            count = i + 1;
        }
        drawnCount = count - count % 3;
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        mesh = new Mesh();
        dirty = true;
        filledSize = new Vector2(float.NaN);
        points = new Vector2[96];
        colors = new Color[96];
        drawnVersion = -1;
    }

    private void Refill()
    {
        if (Source != null && Source.Version != sourceVersion) dirty = true;
        var size = LocalRect.Size;
        if (size != filledSize) dirty = true;
        if (!dirty) return;
        dirty = false;
        filledSize = size;
        sourceVersion = Source?.Version ?? -1;
        mesh.Vertices.Clear(); mesh.Colors.Clear(); mesh.Triangles.Clear();
        try { FillMesh(mesh); }
        catch (Exception e) { Log.Exception(e, $"Exception filling the mesh of {this}"); }
        mesh.MarkDirty();
    }
}
