using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.Benchmarks.DB;

/// <summary>
/// The data store's JSON reader and writer on a progress table of 1,000 rows and an art record
/// of 300 triangles, beside System.Text.Json parsing the same text into a JsonDocument.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DbJsonBenchmarks
{
    /// <summary>A progress row: art id, grade, unlocked, perfect.</summary>
    public sealed class Progress : RecordContainer
    {
        public StringVariable ArtId = new();
        public IntVariable Grade = new();
        public BoolVariable IsUnlocked = new();
        public BoolVariable IsPerfact = new();

        public Progress()
        {
            AddManagedColumn("artId", ArtId);
            AddManagedColumn("GD", Grade);
            AddManagedColumn("IO", IsUnlocked);
            AddManagedColumn("IF", IsPerfact);
        }
    }

    public sealed class Answer : RecordContainer
    {
        public ListContainer<VectorIntVariable> Points = new();
        public ColorVariable Color = new();
        public Answer() { AddManagedColumn("PL", Points); AddManagedColumn("CR", Color); }
    }

    public sealed class Quest : RecordContainer
    {
        public ListContainer<VectorIntVariable> Points = new();
        public Quest() { AddManagedColumn("PL", Points); }
    }

    /// <summary>The shape of a stored art: header fields, answer and quest triangles, effect values.</summary>
    public sealed class Art : RecordContainer
    {
        public StringVariable ArtId = new();
        public IntVariable No = new();
        public ListContainer<Answer> Answers = new();
        public ListContainer<Quest> Quests = new();
        public StringVariable Title = new();
        public BoolVariable UseEffect = new();
        public FloatVariable Hue = new();
        public FloatVariable Brightness = new(0.5f);
        public FloatVariable Contrast = new(0.5f);
        public FloatVariable Saturation = new(0.5f);
        public IntVariable Created = new();

        public Art()
        {
            AddManagedColumn("artId", ArtId);
            AddManagedColumn("NO", No);
            AddManagedColumn("Answer", Answers);
            AddManagedColumn("Qeust", Quests);
            AddManagedColumn("TT", Title);
            AddManagedColumn("UE", UseEffect);
            AddManagedColumn("UH", Hue);
            AddManagedColumn("UB", Brightness);
            AddManagedColumn("UC", Contrast);
            AddManagedColumn("US", Saturation);
            AddManagedColumn("ct", Created);
        }
    }

    private string progressText = "";
    private string artText = "";
    private TableContainer<Progress> progressTable = null!;
    private Art art = null!;
    private string folder = "";
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        folder = Path.Combine(Path.GetTempPath(), "zeldb-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetPersistentDataPath(folder);
        // Preferences belong to a frame host; this one is never stepped.
        host = new HeadlessHost();
        Preferences.Open(folder);
        Settings.Load(Path.Combine(folder, "none.json"), Path.Combine(folder, "none2.json"));
        // Off this thread: the host's context here is never pumped.
        Task.Run(TableService.LoadAsync).GetAwaiter().GetResult();

        progressTable = new TableContainer<Progress>("StaticArtEntity") { PrimaryKey = "artId" };
        for (int i = 0; i < 1000; i++)
        {
            var p = new Progress();
            p.ArtId.AsString = "art" + i.ToString("D4", CultureInfo.InvariantCulture);
            p.Grade.AsInt = i % 4;
            p.IsUnlocked.AsBool = i % 3 == 0;
            p.IsPerfact.AsBool = i % 7 == 0;
            progressTable.Add(p);
        }
        progressText = progressTable.ToString();

        var rnd = new Random(7);
        art = new Art();
        art.ArtId.AsString = "a1b2c3";
        art.No.AsInt = 12;
        art.Title.AsString = "Fox at dusk";
        art.Created.AsInt = 1700000000;
        for (int i = 0; i < 300; i++)
        {
            var a = new Answer();
            var q = new Quest();
            for (int k = 0; k < 3; k++)
            {
                a.Points.Add(new VectorIntVariable(rnd.Next(-200, 200), rnd.Next(-200, 200)));
                q.Points.Add(new VectorIntVariable(rnd.Next(-200, 200), rnd.Next(-200, 200)));
            }
            a.Color.AsColor = new Color(rnd.Next(256) / 255f, rnd.Next(256) / 255f, rnd.Next(256) / 255f, rnd.Next(256) / 255f);
            art.Answers.Add(a);
            art.Quests.Add(q);
        }
        artText = art.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Preferences.Close();
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark]
    public int ProgressTable_Parse()
    {
        var t = new TableContainer<Progress>("StaticArtEntity") { PrimaryKey = "artId" };
        int c = 0;
        JsonConvertor.GetInstance().BuildTableContainer(t, progressText, ref c, null);
        return t.Count;
    }

    [Benchmark]
    public int ProgressTable_Write() => progressTable.ToString().Length;

    [Benchmark(Baseline = true)]
    public int ProgressTable_JsonDocument()
    {
        using var d = JsonDocument.Parse(progressText);
        return d.RootElement.GetProperty("data").GetArrayLength();
    }

    [Benchmark]
    public int ArtRecord_Parse()
    {
        var a = new Art();
        int c = 0;
        a.BuildVariable(artText, ref c, JsonConvertor.GetInstance());
        return a.Answers.Count;
    }

    [Benchmark]
    public int ArtRecord_Write() => art.ToString().Length;

    [Benchmark]
    public int ArtRecord_JsonDocument()
    {
        using var d = JsonDocument.Parse(artText);
        return d.RootElement.GetProperty("Answer").GetArrayLength();
    }
}
