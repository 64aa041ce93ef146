using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A UI graphic that draws triangles of its own geometry: subclasses fill the mesh in
/// <see cref="FillMesh"/>, which runs before the first draw, when the graphic is enabled,
/// when its rect changes size, when <see cref="Source"/> is marked dirty, and after
/// <see cref="SetVerticesDirty"/>. Vertices are in the rect's local space (pivot at the
/// origin), vertex colours multiplied by Color. Without an override it shows <see cref="Source"/>.
/// A <see cref="ColorShader"/> recolours the filled vertices from <see cref="Graphic.Material"/>;
/// a change of the material's values fills the geometry again, values written back to what
/// they were do not. Another <see cref="Source"/> mesh is filled at once.
/// </summary>
public class RawMeshGraphic : Graphic
{
    [NonCopied] private Mesh mesh = new();
    private bool dirty = true;
    private Mesh? filledSource;
    private int sourceVersion = -1;
    private Vector2 filledSize = new(float.NaN);
    private IVertexColorShader? shadedBy;
    private MaterialValues? shadedMaterial;
    private int shadedMaterialVersion = -1;
    // The values last shaded with: a material cleared and set back to them keeps the geometry.
    [NonCopied] private MaterialValues shadedValues = new();

    /// <summary>A mesh shown as it is when FillMesh is not overridden; edits of it show after MarkDirty.</summary>
    public Mesh? Source { get; set; }

    /// <summary>Recolours the filled vertices from the material values; null leaves them as filled.</summary>
    public IVertexColorShader? ColorShader { get; set; }

    /// <summary>The geometry as last filled.</summary>
    public Mesh Geometry
    {
        get
        {
            refill();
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

    /// <summary>The geometry's bounds placed in the world, so a clipped-away mesh is not drawn.</summary>
    public override Rect CullRect
    {
        get
        {
            var b = Geometry.Bounds;
            var r = WorldRect;
            if (mesh.Vertices.Count == 0) return r;
            var m = WorldDrawer.Bounds(b, WorldMatrix);
            return Rect.FromMinMax(Vector2.Min(m.Min, r.Min), Vector2.Max(m.Max, r.Max));
        }
    }

    // The geometry stays in the backend between draws: moving, scaling or recolouring the
    // graphic hands over only its matrix and colour.
    protected override void OnDraw(IDrawContext ctx, Color color)
    {
        refill();
        if (mesh.Triangles.Count >= 3) ctx.DrawMesh(mesh, WorldMatrix, color);
    }

    protected override void OnEnable() => dirty = true;

    protected override void OnDestroy() => mesh.Dispose();

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        mesh = new Mesh();
        dirty = true;
        filledSize = new Vector2(float.NaN);
        filledSource = null;
        shadedBy = null;
        shadedMaterial = null;
        shadedValues = new MaterialValues();
    }

    private void refill()
    {
        if (!ReferenceEquals(Source, filledSource) || (Source != null && Source.Version != sourceVersion)) dirty = true;
        var size = LocalRect.Size;
        if (size != filledSize) dirty = true;
        var shader = ColorShader;
        if (!ReferenceEquals(shader, shadedBy)) dirty = true;
        else if (shader != null && (!ReferenceEquals(shadedMaterial, Material) || Material.Version != shadedMaterialVersion))
        {
            if (Material.SameValues(shadedValues)) keepShadedMaterial();
            else dirty = true;
        }
        if (!dirty) return;
        dirty = false;
        filledSize = size;
        filledSource = Source;
        sourceVersion = Source?.Version ?? -1;
        shadedBy = shader;
        if (shader == null) shadedMaterial = null;
        else
        {
            keepShadedMaterial();
            shadedValues.CopyFrom(Material);
        }
        mesh.Vertices.Clear(); mesh.Colors.Clear(); mesh.Triangles.Clear();
        try
        {
            FillMesh(mesh);
            if (shader != null)
            {
                while (mesh.Colors.Count < mesh.Vertices.Count) mesh.Colors.Add(Color.White);
                shader.Shade(mesh.Colors, Material);
            }
        }
        catch (Exception e) { Log.Exception(e, $"Exception filling the mesh of {this}"); }
        mesh.MarkDirty();
    }

    private void keepShadedMaterial()
    {
        shadedMaterial = Material;
        shadedMaterialVersion = Material.Version;
    }
}
