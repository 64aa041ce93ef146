using System.Diagnostics;
using System.Globalization;

namespace Facetra.DrawBench;

/// <summary>Thread CPU, wall time and managed allocations over a run of frames.</summary>
internal sealed class FrameMeter
{
    private long cpu0, wall0, bytes0;
    private int frames0;
    private bool started;

    public double CpuNsPerFrame { get; private set; }
    public double WallNsPerFrame { get; private set; }
    public double BytesPerFrame { get; private set; }
    public int Frames { get; private set; }

    public void Start(int frame)
    {
        started = true;
        frames0 = frame;
        bytes0 = GC.GetAllocatedBytesForCurrentThread();
        wall0 = Stopwatch.GetTimestamp();
        cpu0 = ThreadCpu.Nanoseconds();
    }

    public void Stop(int frame)
    {
        // Stopped unstarted, it would divide the whole process's time since it began.
        if (!started) throw new InvalidOperationException("the frame meter was stopped before it was started");
        if (frame <= frames0) throw new InvalidOperationException($"the frame meter was stopped at frame {frame}, not after frame {frames0} where it started");
        long cpu = ThreadCpu.Nanoseconds();
        long wall = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Frames = frame - frames0;
        CpuNsPerFrame = (double)(cpu - cpu0) / Frames;
        WallNsPerFrame = Stopwatch.GetElapsedTime(wall0, wall).TotalNanoseconds / Frames;
        BytesPerFrame = (double)(bytes - bytes0) / Frames;
    }

    /// <summary>The line the comparison reads back from a child run.</summary>
    public string ResultLine() => string.Create(CultureInfo.InvariantCulture,
        $"RESULT cpu_ns={CpuNsPerFrame:0} wall_ns={WallNsPerFrame:0} bytes={BytesPerFrame:0.0} frames={Frames}");
}
