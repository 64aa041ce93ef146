using BenchmarkDotNet.Attributes;
using Engine;

namespace Facetra.Benchmarks.Engine;

/// <summary>
/// The check a JPEG passes before it is decoded, on a progressive 6000 x 6000 file whose one scan
/// is repeated: refused after the scans its size allows however many follow, and a file of as many
/// scans as it may have, walked to its end.
/// </summary>
[MemoryDiagnoser]
public class JpegScanCheckBenchmarks
{
    private byte[] file = [];

    [Params(20_000, 71)]
    public int Scans { get; set; } = 20_000;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        file = progressive(6000, Scans, 56);
    }

    [Benchmark]
    public bool Check() => PictureFiles.CheckHeader(file, out _, out _);

    // A frame of one component, then the scans, each with its data, and the end.
    private static byte[] progressive(ushort side, int scans, int dataBytes)
    {
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xC2, 0, 11, 8, (byte)(side >> 8), (byte)side, (byte)(side >> 8), (byte)side, 1, 1, 0x11, 0 };
        for (int i = 0; i < scans; i++)
        {
            b.AddRange([0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 0, 0]);
            b.AddRange(Enumerable.Repeat((byte)0x2A, dataBytes));
        }
        b.AddRange([0xFF, 0xD9]);
        return b.ToArray();
    }
}
