using BenchmarkDotNet.Attributes;
using Engine;

namespace Facetra.Benchmarks.Engine;

/// <summary>
/// Opening a tracing picture without a window: the file read once, its size checked and the same
/// bytes decoded. What it allocates is the file and the picture's RGBA pixels, and little more
/// (the window's own decoder and its peak resident size are the draw bench's "pictures" probe).
/// </summary>
[MemoryDiagnoser]
public class PictureLoadBenchmarks
{
    private string folder = "", path = "";

    [Params(1000, 3000)]
    public int Side { get; set; } = 1000;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        folder = Directory.CreateTempSubdirectory("facetra-bench-picture").FullName;
        path = Path.Combine(folder, "trace.png");
        var pixels = new byte[Side * Side * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7 / 5);
        PngCodec.Write(path, new Picture(Side, Side, pixels));
        PictureFiles.Loader = new PngPictureLoader();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int Load() => PictureFiles.Load(path, out _)!.Width;
}
