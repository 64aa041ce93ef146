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
    // A shape is picked with a chance of its corners in PickCorners, and a picked shape ends its
    // chunk when at least GapCorners were drawn since the picked shape before it. The gap is
    // counted from the last picked shape, not from where the chunk began, so whether a shape
    // cuts hangs only on its neighbours: a change moves its own chunk and at most the next one.
    // A chunk also always closes at the most.
    private const int PickCorners = 4000, GapCorners = 2000, MaxChunkCorners = 48000;
    private const int IdleFrames = 120, SweepEvery = 60;

    private readonly Dictionary<(KeptShape First, object? Pass), KeptTriangles> runs = new(PassComparer.Instance);
    private readonly List<(KeptShape First, object? Pass)> idle = new(16);
    // Runs let go, emptied, for the next run that starts: a shape drawn now and then (a shooting
    // star between its flights) takes one back instead of making one in its frame.
    private readonly Stack<KeptTriangles> spare = new(16);
    private KeptTriangles? open;
    private object? pass;
    private int frame, sincePicked;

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
        sincePicked += shape.Corners;
        bool cut = open.Corners >= MaxChunkCorners;
        if ((uint)RuntimeHelpers.GetHashCode(shape) % (uint)Math.Max(1, PickCorners / shape.Corners) == 0)
        {
            cut |= sincePicked >= GapCorners;
            sincePicked = 0;
        }
        if (cut) handOver(ctx);
    }

    /// <summary>Hands the open run to the context; call before anything else is drawn and at the end.</summary>
    public void Flush(IDrawContext ctx)
    {
        sincePicked = 0;
        handOver(ctx);
    }

    private void handOver(IDrawContext ctx)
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
