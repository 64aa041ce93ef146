using System.Text;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>
/// Files saved together: a stop at any step of their write, followed by a fresh start, finds them
/// all old or all new; a failure in one writes none of them and is reported to each.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class SaveGroupTests : IDisposable
{
    private static readonly string[] names = ["zdb_Goods", "zdb_Progress", "zdb_ZELSYSTEM", "prefs.json"];
    private readonly TempFolder folder = new("facetra-group");

    public void Dispose()
    {
        BackgroundFileWriter.GroupStep = null;
        BackgroundFileWriter.Enabled = false;
        folder.Dispose();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static string Old(string name) => "old " + name;

    // Long enough that a cut-short temporary file differs from the whole one.
    private static string New(string name) => "new " + name + " " + new string('n', 4000);

    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    private static void WriteGroup(string dir, Func<string, Action<Exception>?>? failed = null)
    {
        using (BackgroundFileWriter.Together())
            foreach (var n in names)
            {
                var text = New(n);
                BackgroundFileWriter.Write(Path.Combine(dir, n), () => Utf8(text), failed?.Invoke(n));
            }
    }

    // A fresh start over the folder: the journal first, then each file's loader.
    private static Dictionary<string, string> Start(string dir)
    {
        SaveJournal.Recover(dir);
        foreach (var n in names) AtomicFile.RemoveStaleTemp(Path.Combine(dir, n));
        return names.ToDictionary(n => n, n => File.ReadAllText(Path.Combine(dir, n)));
    }

    [Fact]
    public void AStopAtAnyStepOfAGroupsWriteLeavesAllItsFilesOldOrAllNewAfterTheNextStart()
    {
        BackgroundFileWriter.Enabled = false;
        foreach (var n in names) folder.Write(n, Old(n));
        // What the disk holds at each step is what a stop there leaves.
        var steps = new List<(string Step, Dictionary<string, byte[]> Files)>();
        BackgroundFileWriter.GroupStep = step => steps.Add((step, Snapshot(folder.Path)));
        WriteGroup(folder.Path);
        BackgroundFileWriter.GroupStep = null;
        steps.Add(("after", Snapshot(folder.Path)));
        // A stop in the middle of a temporary file's or the journal's own write leaves it cut short.
        var cut = new List<(string, Dictionary<string, byte[]>)>();
        foreach (var (step, files) in steps)
        {
            if (step.StartsWith("temp ", StringComparison.Ordinal))
            {
                var name = Path.GetFileName(step[5..]);
                cut.Add((step + " cut short", new(files) { [name + ".tmp"] = Utf8(New(name))[..100] }));
            }
            if (step == "journal")
                cut.Add(("journal cut short", new(files) { [SaveJournal.FileName + ".tmp"] = Utf8(names[0] + "\n" + names[1]) }));
        }
        steps.AddRange(cut);
        Assert.Contains(steps, s => s.Step.StartsWith("rename ", StringComparison.Ordinal));

        int sawOld = 0, sawNew = 0;
        foreach (var (step, files) in steps)
        {
            using var start = new TempFolder("facetra-group-start");
            foreach (var (name, bytes) in files) File.WriteAllBytes(start.PathOf(name), bytes);
            var found = Start(start.Path);
            bool allOld = names.All(n => found[n] == Old(n));
            bool allNew = names.All(n => found[n] == New(n));
            Assert.True(allOld || allNew,
                $"stopped at '{step}': {string.Join(", ", names.Select(n => n + "=" + found[n][..3]))}");
            if (allOld) sawOld++;
            else sawNew++;
            Assert.Equal(names.Order(), Directory.GetFiles(start.Path).Select(f => Path.GetFileName(f)!).Order());
        }
        // Both outcomes were met: the steps before the journal and those after it.
        Assert.True(sawOld > 0 && sawNew > 0, $"old {sawOld}, new {sawNew}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailureInOneFileOfAGroupWritesNoneOfThemAndIsReportedToEach(bool background)
    {
        BackgroundFileWriter.Enabled = background;
        foreach (var n in names) folder.Write(n, Old(n));
        // A folder where the third file's temporary file must go.
        Directory.CreateDirectory(folder.PathOf(names[2] + ".tmp"));
        var reported = new List<string>();
        WriteGroup(folder.Path, n => e => { lock (reported) reported.Add(n); });
        BackgroundFileWriter.Flush();
        Assert.Equal(names.Order(), reported.Order());
        foreach (var n in names) Assert.Equal(Old(n), File.ReadAllText(folder.PathOf(n)));
        Directory.Delete(folder.PathOf(names[2] + ".tmp"));
        Assert.Equal(names.Order(), Directory.GetFileSystemEntries(folder.Path).Select(f => Path.GetFileName(f)!).Order());
    }

    [Fact]
    public async Task LaterWritesOfAFileInAWaitingGroupLandAfterItAndAReaderWaitsForTheWholeGroup()
    {
        BackgroundFileWriter.Enabled = true;
        string a = folder.PathOf("a"), b = folder.PathOf("b"), hold = folder.PathOf("hold");
        using var release = new ManualResetEventSlim();
        BackgroundFileWriter.Write(hold, () => { Assert.True(release.Wait(Blocking.Limit)); return Utf8("h"); });
        BackgroundFileWriter.Write(b, () => Utf8("b1"));
        using (BackgroundFileWriter.Together())
        {
            BackgroundFileWriter.Write(a, () => Utf8("a-first"));
            // A group opened inside joins it; the later write of a file in the group replaces its entry.
            using (BackgroundFileWriter.Together()) BackgroundFileWriter.Write(b, () => Utf8("b2"));
            BackgroundFileWriter.Write(a, () => Utf8("a2"));
            Assert.False(File.Exists(a));
        }
        BackgroundFileWriter.Write(b, () => Utf8("b3"));
        var reader = Task.Run(() => { BackgroundFileWriter.WaitFor(a); return File.ReadAllText(a); });
        release.Set();
        Assert.Equal("a2", await reader);
        BackgroundFileWriter.Flush();
        Assert.Equal(("a2", "b3"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
    }

    [Fact]
    public void AStartFollowsNoJournalNameOutsideTheFolderAndRemovesTheJournal()
    {
        using var other = new TempFolder("facetra-group-other");
        var outside = other.Write("zdb_Goods", "theirs");
        other.Write("zdb_Goods.tmp", "rolled");
        folder.Write("zdb_Progress", "old");
        folder.Write("zdb_Progress.tmp", "new");
        var relative = Path.GetRelativePath(folder.Path, outside);
        folder.Write(SaveJournal.FileName, relative + "\nzdb_Progress\nend\n");
        using var log = new LogCapture();
        SaveJournal.Recover(folder.Path);
        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.Equal("new", File.ReadAllText(folder.PathOf("zdb_Progress")));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("outside", StringComparison.Ordinal));
    }
}
