using Engine;

namespace TestSupport;

/// <summary>
/// A run of the program as a test needs it: a fresh data folder (deleted afterwards), a frame
/// host whose preferences live in that folder, settings with no files behind them (plus the
/// given values), a quiet console and, when asked, a folder of packaged resources. The library
/// above the engine hands in what it must forget between runs (<c>resetMemory</c>).
/// <see cref="NextRun"/> keeps the files and forgets memory, as a new start of the program
/// would; dispose puts the state back. What it sets belongs to the test's run (its flow's
/// hosts), so tests beside it keep theirs.
/// </summary>
/// <remarks>
/// The fixture never steps its host, and the test thread keeps its own synchronization context,
/// so a test may await without frames. A test that needs frames makes its own headless host,
/// which takes over as the current one; its preferences read the same folder.
/// </remarks>
public sealed class TestDataFolder : IDisposable
{
    private readonly TempFolder folder;
    private readonly PackagedResourceFolder? resources;
    private readonly bool logWasOn;
    private readonly Action? resetMemory;
    private HeadlessHost? own;

    public TestDataFolder(string prefix = "facetra-tests", bool withResources = false,
        IEnumerable<KeyValuePair<string, string>>? settings = null, Action? resetMemory = null)
    {
        folder = new TempFolder(prefix);
        this.resetMemory = resetMemory;
        logWasOn = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        // The host first: it begins the run, which keeps what follows instead of the whole process.
        makeHost();
        if (withResources) resources = new PackagedResourceFolder(prefix + "-res");
        Settings.Reset();
        Settings.Load(folder.PathOf("none.json"), folder.PathOf("none-override.json"));
        foreach (var (key, value) in settings ?? []) Settings.Set(key, value);
        startRun();
    }

    /// <summary>The data folder.</summary>
    public string Folder => folder.Path;

    /// <summary>The packaged-resources folder, when the fixture was made with one.</summary>
    public string ResourceFolder => resources?.Path ?? throw new InvalidOperationException("Made without a resources folder.");

    /// <summary>The host of the run: a test's own host once it made one, else the fixture's.</summary>
    public FrameHost Host => FrameHost.Current ?? throw new InvalidOperationException("No run is going on.");

    /// <summary>The full path of a file in the data folder.</summary>
    public string PathOf(string file) => folder.PathOf(file);

    /// <summary>Writes a packaged resource.</summary>
    public void WriteResource(string relative, string text)
    {
        if (resources == null) throw new InvalidOperationException("Made without a resources folder.");
        resources.Write(relative, text);
    }

    /// <summary>A new run over the same folder: memory state is forgotten, files and preferences stay.</summary>
    public void NextRun()
    {
        endRun();
        startRun();
    }

    private void makeHost()
    {
        if (FrameHost.Current != null) return;
        // The test thread keeps its context: the fixture's host is never pumped.
        var context = SynchronizationContext.Current;
        own = new HeadlessHost();
        SynchronizationContext.SetSynchronizationContext(context);
    }

    private void startRun()
    {
        makeHost();
        DataPaths.SetPersistentDataPath(Folder);
        Host.Preferences.Open(Folder);
        resetMemory?.Invoke();
    }

    private void endRun()
    {
        // Written out and forgotten: the next run reads them from the file.
        FrameHost.Current?.Preferences.Close();
        own?.Dispose();
        own = null;
    }

    public void Dispose()
    {
        endRun();
        resetMemory?.Invoke();
        Settings.Reset();
        resources?.Dispose();
        Log.ConsoleEnabled = logWasOn;
        folder.Dispose();
    }
}
