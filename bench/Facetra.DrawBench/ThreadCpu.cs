using System.Runtime.InteropServices;

namespace Facetra.DrawBench;

/// <summary>
/// CPU time of the calling thread. Mesa's software rasteriser shades pixels on threads of its
/// own, so the drawing thread's CPU time is what the program itself spends on a frame.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clockGetTime(int clock, out TimeSpec time);

    public static long Nanoseconds()
    {
        if (clockGetTime(ClockThreadCpuTimeId, out var t) != 0) throw new InvalidOperationException("clock_gettime failed");
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }
}
