using BenchmarkDotNet.Attributes;
using Engine;

namespace Facetra.Benchmarks.Engine;

/// <summary>
/// What a start pays for a journal planted beside the tables: an entry naming a sparse temporary
/// file of 2,000,000,000 bytes is refused for a look at its size; one naming a file of the largest
/// size a group's file may have, with a wrong checksum, is hashed as a stream. Either way the start
/// allocates next to nothing (it once read the whole file before the checksum).
/// </summary>
[MemoryDiagnoser]
public class SaveJournalBenchmarks
{
    private const string WrongChecksum = "0000000000000000000000000000000000000000000000000000000000000000";
    private string folder = "";

    [Params(2_000_000_000L, SaveJournal.MaxFileLength)]
    public long Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        folder = Directory.CreateTempSubdirectory("facetra-bench-journal").FullName;
        File.WriteAllText(Path.Combine(folder, "zdb_Progress"), "old");
        using var f = File.Open(Path.Combine(folder, "zdb_Progress.tmp"), FileMode.Create);
        f.SetLength(Size);
    }

    // A start removes the journal it refused: each one meets it again.
    [IterationSetup]
    public void PlantJournal() =>
        File.WriteAllText(SaveJournal.PathIn(folder), $"facetra-save-group 2\nzdb_Progress\t{Size}\t{WrongChecksum}\nend\n");

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark]
    public void StartOverAPlantedJournal() => SaveJournal.Recover(folder);
}
