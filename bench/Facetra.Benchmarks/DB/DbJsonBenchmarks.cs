using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using ZelDB.Container;
using ZelDB.Storage;

namespace Facetra.Benchmarks.DB;

/// <summary>
/// The data store's JSON reader and writer on a progress table of 1,000 rows, against a
/// <see cref="Utf8JsonReader"/> that builds the same rows as plain objects (the baseline) and
/// System.Text.Json's document over the same text.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DbJsonBenchmarks
{
    private DbJsonFixture data = null!;
    private byte[] progressUtf8 = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        data = new DbJsonFixture();
        progressUtf8 = Encoding.UTF8.GetBytes(data.ProgressText);
    }

    [GlobalCleanup]
    public void Cleanup() => data.Dispose();

    [Benchmark]
    public int ProgressTable_Parse()
    {
        var t = new TableContainer<DbJsonFixture.Progress>("StaticArtEntity") { PrimaryKey = "artId" };
        int c = 0;
        JsonConvertor.GetInstance().BuildTableContainer(t, data.ProgressText, ref c, null);
        return t.Count;
    }

    [Benchmark]
    public int ProgressTable_Write() => data.ProgressTable.ToString().Length;

    [Benchmark(Baseline = true)]
    public int ProgressTable_Utf8JsonReaderRows() => PlainRows.ReadProgress(progressUtf8).Count;

    [Benchmark]
    public int ProgressTable_JsonDocument()
    {
        using var d = JsonDocument.Parse(data.ProgressText);
        return d.RootElement.GetProperty("data").GetArrayLength();
    }
}
