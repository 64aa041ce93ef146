using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using ZelDB.Storage;

namespace Facetra.Benchmarks.DB;

/// <summary>
/// The data store's JSON reader and writer on an art record of 300 answer and 300 quest
/// triangles, against a <see cref="Utf8JsonReader"/> that builds the same record as plain
/// objects (the baseline) and System.Text.Json's document over the same text.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ArtRecordJsonBenchmarks
{
    private DbJsonFixture data = null!;
    private byte[] artUtf8 = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        data = new DbJsonFixture();
        artUtf8 = Encoding.UTF8.GetBytes(data.ArtText);
    }

    [GlobalCleanup]
    public void Cleanup() => data.Dispose();

    [Benchmark]
    public int ArtRecord_Parse()
    {
        var a = new DbJsonFixture.Art();
        int c = 0;
        a.BuildVariable(data.ArtText, ref c, JsonConvertor.GetInstance());
        return a.Answers.Count;
    }

    [Benchmark]
    public int ArtRecord_Write() => data.ArtRecord.ToString().Length;

    [Benchmark(Baseline = true)]
    public int ArtRecord_Utf8JsonReaderRecord() => PlainRows.ReadArt(artUtf8).Answers.Count;

    [Benchmark]
    public int ArtRecord_JsonDocument()
    {
        using var d = JsonDocument.Parse(data.ArtText);
        return d.RootElement.GetProperty("Answer").GetArrayLength();
    }
}
