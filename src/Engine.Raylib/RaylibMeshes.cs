using System.Numerics;
using EColor = Engine.Color;
using EMesh = Engine.Mesh;
using R = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// The engine meshes uploaded to the graphics card, one vertex buffer each, by identity. A
/// mesh is sent again only when its version moves; it is freed when it is disposed, when it
/// has not been drawn for a while, and when the window closes.
/// </summary>
internal sealed unsafe class RaylibMeshes : IDisposable
{
    // Frames (half a minute) a mesh may go undrawn before its buffers are freed; it is
    // uploaded again if drawn. Long enough that scrolling a list back and forth keeps its meshes.
    private const int IdleFrames = 1800;
    private const int SweepEvery = 60;

    private readonly Dictionary<EMesh, Entry> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<KeptTriangles, Entry> kept = new(ReferenceEqualityComparer.Instance);
    private readonly List<KeptTriangles> idleKept = new();
    private readonly Stack<Entry> spare = new();
    private int frame;

    public int Count => uploaded.Count + kept.Count;

    /// <summary>Counts frames and now and then frees the buffers of disposed and idle meshes.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        foreach (var (mesh, entry) in uploaded)
        {
            if (!mesh.IsDisposed && frame - entry.LastFrame <= IdleFrames) continue;
            entry.Free();
            uploaded.Remove(mesh);
            spare.Push(entry);
        }
        foreach (var (run, entry) in kept)
            if (frame - entry.LastFrame > IdleFrames) idleKept.Add(run);
        foreach (var run in idleKept)
        {
            kept.Remove(run, out var entry);
            entry!.Free();
            spare.Push(entry);
        }
        idleKept.Clear();
    }

    /// <summary>
    /// The uploaded copy of kept triangles in window pixels, placed by the mapping given; sent
    /// again when their version or the mapping moves.
    /// </summary>
    public Entry? GetKept(KeptTriangles run, PixelMapping mapping)
    {
        if (!kept.TryGetValue(run, out var e))
        {
            e = spare.Count > 0 ? spare.Pop() : new Entry();
            kept[run] = e;
        }
        e.LastFrame = frame;
        if (e.Version != run.Version || e.Mapping != mapping || !e.Loaded) e.Upload(run, mapping);
        return e.VertexCount > 0 ? e : null;
    }

    /// <summary>The uploaded copy of the mesh as it is now, or null when it has no triangles to draw.</summary>
    public Entry? Get(EMesh mesh)
    {
        if (mesh.IsDisposed)
        {
            if (uploaded.Remove(mesh, out var gone)) { gone.Free(); spare.Push(gone); }
            return null;
        }
        if (!uploaded.TryGetValue(mesh, out var e))
        {
            e = spare.Count > 0 ? spare.Pop() : new Entry();
            uploaded[mesh] = e;
        }
        e.LastFrame = frame;
        if (e.Version != mesh.Version || !e.Loaded) e.Upload(mesh);
        return e.VertexCount > 0 ? e : null;
    }

    public void Dispose()
    {
        foreach (var e in uploaded.Values) e.Free();
        uploaded.Clear();
        foreach (var e in kept.Values) e.Free();
        kept.Clear();
    }

    internal sealed class Entry
    {
        private RMesh gpu;
        public int Version = -1;
        public int LastFrame;
        public int VertexCount;
        public bool Loaded;

        public RMesh Mesh => gpu;

        public PixelMapping Mapping;

        /// <summary>Sends the triangles, one vertex per corner; the buffers are rewritten in place when the count is unchanged.</summary>
        public void Upload(EMesh mesh)
        {
            var tris = mesh.Triangles;
            var verts = mesh.Vertices;
            var cols = mesh.Colors;
            int n = tris.Count - tris.Count % 3;
            // A bad index ends the mesh, as everywhere else it is drawn.
            for (int i = 0; i < n; i++)
                if ((uint)tris[i] >= (uint)verts.Count) { n = i - i % 3; break; }
            bool any = prepare(n);
            Version = mesh.Version;
            Mapping = default;
            if (!any) return;
            var pos = gpu.VerticesAs<Vector3>();
            var rgba = gpu.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < n; i++)
            {
                int vi = tris[i];
                var v = verts[vi];
                pos[i] = new Vector3(v.X, v.Y, 0);
                rgba[i] = toRaylib(vi < cols.Count ? cols[vi] : EColor.White);
            }
            send(n);
        }

        /// <summary>Sends kept triangles already placed in window pixels, as the batch would place them corner by corner.</summary>
        public void Upload(KeptTriangles run, PixelMapping mapping)
        {
            // Every part is whole triangles.
            int n = run.Count;
            bool any = prepare(n);
            Version = run.Version;
            Mapping = mapping;
            if (!any) return;
            var pos = gpu.VerticesAs<Vector3>();
            var rgba = gpu.ColorsAs<Raylib_cs.Color>();
            int k = 0;
            for (int part = 0; part < run.Parts; part++)
            {
                var points = run.PartPoints(part);
                var colors = run.PartColors(part);
                for (int i = 0; i < points.Length; i++, k++)
                {
                    var p = mapping.ToPixels(points[i]);
                    pos[k] = new Vector3(p.X, p.Y, 0);
                    rgba[k] = toRaylib(colors[i]);
                }
            }
            send(n);
        }

        private static Raylib_cs.Color toRaylib(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

        // Buffers for n corners, kept when the count is unchanged; false when there is nothing to send.
        private bool prepare(int n)
        {
            if (Loaded && n != VertexCount) Free();
            VertexCount = n;
            if (n == 0) return false;
            if (!Loaded)
            {
                gpu = new RMesh(n, n / 3);
                gpu.AllocVertices();
                gpu.AllocColors();
                gpu.AllocTexCoords();
            }
            return true;
        }

        private void send(int n)
        {
            if (!Loaded)
            {
                R.UploadMesh(ref gpu, false);
                Loaded = true;
                return;
            }
            R.UpdateMeshBuffer(gpu, RMesh.VboIdIndexVertices, gpu.Vertices, n * 3 * sizeof(float), 0);
            R.UpdateMeshBuffer(gpu, RMesh.VboIdIndexColors, gpu.Colors, n * 4, 0);
        }

        public void Free()
        {
            if (Loaded) R.UnloadMesh(gpu);
            gpu = default;
            Loaded = false;
            VertexCount = 0;
            Version = -1;
        }
    }
}
