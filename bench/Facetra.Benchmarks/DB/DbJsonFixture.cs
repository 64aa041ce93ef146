/*
 * Builds the inputs of the JSON benchmarks once, in its constructor. It starts a headless host
 * with its data path, preferences and settings in a temporary folder, loads the table service,
 * then fills a progress table and an art record and keeps both beside the text their ToString
 * gives. The nested records bind their fields to JSON column names as they are constructed, and
 * the parse benchmarks fill fresh instances from the texts. Dispose must run to close the
 * preferences and the host and to remove the folder.
 */
using System.Globalization;
using Engine;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Variable;

namespace Facetra.Benchmarks.DB;

/// <summary>
/// The texts the JSON benchmarks read and write: a progress table of 1,000 rows and an art
/// record of 300 answer and 300 quest triangles, in the data store's own records.
/// </summary>
public sealed class DbJsonFixture : IDisposable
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
            // PlainRows.ReadProgress matches these same column names. A name changed only here
            // would be skipped there and leave the row's default, with no error.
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
        /// <summary>
        /// The fixture sets none of the effect values, so its record keeps the ones given here.
        /// PlainRows.ArtRow starts from the same 0.5 for these three.
        /// </summary>
        public FloatVariable Brightness = new(0.5f);
        public FloatVariable Contrast = new(0.5f);
        public FloatVariable Saturation = new(0.5f);
        public IntVariable Created = new();

        public Art()
        {
            AddManagedColumn("artId", ArtId);
            AddManagedColumn("NO", No);
            AddManagedColumn("Answer", Answers);
            // PlainRows.ReadArt looks for exactly this spelling. If the two differ, the reader
            // skips the array and returns an empty quest list.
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

    private readonly string folder;
    private readonly HeadlessHost host;

    public string ProgressText { get; }
    public string ArtText { get; }
    public TableContainer<Progress> ProgressTable { get; }
    public Art ArtRecord { get; }

    public DbJsonFixture()
    {
        Log.ConsoleEnabled = false;
        // The GUID gives each fixture a folder of its own, so Dispose can delete it whole without
        // touching another run's files.
        folder = Path.Combine(Path.GetTempPath(), "zeldb-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetPersistentDataPath(folder);
        // Preferences belong to a frame host; this one is never stepped.
        host = new HeadlessHost();
        Preferences.Open(folder);
        // Neither name has been created in this new folder, so the load finds no settings file to
        // read.
        Settings.Load(Path.Combine(folder, "none.json"), Path.Combine(folder, "none2.json"));
        // Off this thread: the host's context here is never pumped.
        Blocking.Run(TableService.LoadAsync);

        // DbJsonBenchmarks parses into a table with the same name and primary key; keep the two in
        // step.
        ProgressTable = new TableContainer<Progress>("StaticArtEntity") { PrimaryKey = "artId" };
        for (int i = 0; i < 1000; i++)
        {
            var p = new Progress();
            // Four digits give art0000 to art0999: a distinct primary key for each row, and equal
            // lengths.
            p.ArtId.AsString = "art" + i.ToString("D4", CultureInfo.InvariantCulture);
            // The remainders mix the values without a random source: row 21 gets grade 1 and both
            // flags true, row 22 gets grade 2 and both false.
            p.Grade.AsInt = i % 4;
            p.IsUnlocked.AsBool = i % 3 == 0;
            p.IsPerfact.AsBool = i % 7 == 0;
            ProgressTable.Add(p);
        }
        // Taken after the last row is added; a later change to the table would not reach this
        // text.
        ProgressText = ProgressTable.ToString();

        // The fixed seed repeats the same triangles on each run, so timings are taken over the
        // same text. Adding or reordering a Next call changes the values drawn after it.
        var rnd = new Random(7);
        ArtRecord = new Art();
        ArtRecord.ArtId.AsString = "a1b2c3";
        ArtRecord.No.AsInt = 12;
        ArtRecord.Title.AsString = "Fox at dusk";
        ArtRecord.Created.AsInt = 1700000000;
        for (int i = 0; i < 300; i++)
        {
            var a = new Answer();
            var q = new Quest();
            for (int k = 0; k < 3; k++)
            {
                // The upper bound of Next is exclusive, so coordinates run from -200 to 199.
                a.Points.Add(new VectorIntVariable(rnd.Next(-200, 200), rnd.Next(-200, 200)));
                q.Points.Add(new VectorIntVariable(rnd.Next(-200, 200), rnd.Next(-200, 200)));
            }
            // Channels lie on steps of 1/255, which is what one pair of hex digits can express:
            // 128 / 255f corresponds to 80.
            a.Color.AsColor = new Color(rnd.Next(256) / 255f, rnd.Next(256) / 255f, rnd.Next(256) / 255f, rnd.Next(256) / 255f);
            ArtRecord.Answers.Add(a);
            ArtRecord.Quests.Add(q);
        }
        ArtText = ArtRecord.ToString();
    }

    public void Dispose()
    {
        Preferences.Close();
        host.Dispose();
        // An IOException, such as one from a file still in use, leaves the folder behind rather
        // than failing the cleanup. Other exceptions still reach the caller.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
