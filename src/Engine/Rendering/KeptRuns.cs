using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Gathers the kept shapes that follow one another in the drawing order into runs handed to the
/// context in one call each. A run is cut where something else is drawn, and in chunks at
/// shapes picked by their identity, so the same shapes make the same chunks frame after frame
/// and one that joins or changes makes only its own chunk again. A chunk whose shapes and their
/// triangles are those of the frame before is handed over as it was, its version unmoved.
/// </summary>
internal sealed class KeptRuns
{
    // A chunk closes after a picked shape once it holds this many corners, and always at the most.
    private const int ChunkCorners = 6000, MaxChunkCorners = 24000;
    // One shape in this many ends a chunk that is full enough.
    private const int CutEvery = 16;
    private const int IdleFrames = 120, SweepEvery = 60;

    private readonly Dictionary<(KeptShape First, object? Pass), KeptTriangles> runs = new(PassComparer.Instance);
    private readonly List<(KeptShape First, object? Pass)> idle = new(16);
    // Runs let go, emptied, for the next run that starts: a shape drawn now and then (a shooting
    // star between its flights) takes one back instead of making one in its frame.
    private readonly Stack<KeptTriangles> spare = new(16);
    private KeptTriangles? open;
    private object? pass;
    private int frame;

    /// <summary>Starts a frame of drawing; the runs not drawn for a while are let go.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        foreach (var (key, run) in runs)
            if (frame - run.LastFrame > IdleFrames) idle.Add(key);
        foreach (var key in idle)
        {
            runs.Remove(key, out var run);
            run!.Release();
            spare.Push(run);
        }
        idle.Clear();
    }

    /// <summary>Starts drawing through a camera: each camera keeps runs of its own, as each sees other shapes.</summary>
    public void BeginPass(object? camera) => pass = camera;

    public void Add(IDrawContext ctx, KeptShape shape)
    {
        if (shape.Corners == 0) return;
        if (open == null)
        {
            var key = (shape, pass);
            if (!runs.TryGetValue(key, out open)) runs[key] = open = spare.Count > 0 ? spare.Pop() : new KeptTriangles();
            open.Start(frame);
        }
        open.Add(shape);
        int corners = open.Corners;
        if (corners >= MaxChunkCorners || (corners >= ChunkCorners && (uint)RuntimeHelpers.GetHashCode(shape) % CutEvery == 0)) Flush(ctx);
    }

    /// <summary>Hands the open run to the context; call before anything else is drawn and at the end.</summary>
    public void Flush(IDrawContext ctx)
    {
        if (open == null) return;
        var run = open;
        open = null;
        run.Finish();
        ctx.FillKept(run);
    }

    private sealed class PassComparer : IEqualityComparer<(KeptShape First, object? Pass)>
    {
        public static readonly PassComparer Instance = new();

        public bool Equals((KeptShape First, object? Pass) a, (KeptShape First, object? Pass) b) =>
            ReferenceEquals(a.First, b.First) && ReferenceEquals(a.Pass, b.Pass);

        public int GetHashCode((KeptShape First, object? Pass) k) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(k.First), k.Pass == null ? 0 : RuntimeHelpers.GetHashCode(k.Pass));
    }
}
