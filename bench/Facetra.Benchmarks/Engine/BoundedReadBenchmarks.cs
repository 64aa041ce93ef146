using BenchmarkDotNet.Attributes;
using Engine;

namespace Facetra.Benchmarks.Engine;

/// <summary>
/// What a start pays for the files it reads whole: a settings override near its bound is read
/// and parsed; one far past it (200 MB, which read whole took gigabytes) is refused for the
/// cost of a look at its size. And the check of the system's font before the window loads it.
/// </summary>
[MemoryDiagnoser]
public class BoundedReadBenchmarks
{
    private string folder = "";
    private string packaged = "", nearBound = "", farPast = "";
    private byte[] font = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        folder = Directory.CreateTempSubdirectory("facetra-bench-bounded").FullName;
        packaged = Path.Combine(folder, "packaged.json");
        File.WriteAllText(packaged, "{\"a\": \"packaged\"}");
        nearBound = Path.Combine(folder, "near.json");
        File.WriteAllText(nearBound, "{\"a\": \"" + new string('x', (int)Settings.MaxFileBytes - 100) + "\"}");
        farPast = Path.Combine(folder, "far.json");
        using (var f = new FileStream(farPast, FileMode.Create)) f.SetLength(200L * 1024 * 1024);
        font = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark]
    public void SettingsNearTheirBound() => Settings.Load(packaged, nearBound);

    [Benchmark]
    public void SettingsFarPastTheirBound() => Settings.Load(packaged, farPast);

    [Benchmark]
    public string? CheckTheSystemFont() => FontFile.Problem(font);
}
