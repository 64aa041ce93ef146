using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>
/// Settings, the data folder and the resources folder set in one run (a test's hosts) hold for
/// it alone, so tests in parallel each keep theirs.
/// </summary>
public class RunSettingsTests
{
    // A run of its own, on a thread that does not inherit this flow.
    private static T inRunOfItsOwn<T>(Func<T> body) => WorkerThread.RunOutsideFlow(() =>
    {
        using var h = new HeadlessHost();
        return body();
    });

    [Fact]
    public void ARunsSettingsAndFoldersStayItsOwnAndAChangeKeepsWhatTheRunHadLoaded()
    {
        using var dir = new TempFolder("facetra-run-set");
        var packaged = dir.Write("packaged.json", "{\"run.a\": \"one\", \"run.n\": 3}");
        using var h = new HeadlessHost();
        Settings.Load(packaged, dir.PathOf("none.json"));
        Settings.Set("run.a", "two");
        DataPaths.SetPersistentDataPath(dir.PathOf("data"));
        PackagedResources.Root = dir.Path;

        var other = inRunOfItsOwn(() =>
        {
            var seen = (Settings.GetString("run.a", "unset"), DataPaths.IsSet && DataPaths.PersistentDataPath == dir.PathOf("data"), PackagedResources.Root == dir.Path);
            Settings.Load(dir.PathOf("none.json"), dir.PathOf("none.json"));
            Settings.Set("run.n", "9");
            return seen;
        });
        Assert.Equal(("unset", false, false), other);

        // A host made after this one ended belongs to the same run.
        h.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal("two", Settings.GetString("run.a"));
        Assert.Equal(3, Settings.GetInt("run.n"));
        Assert.Equal(dir.PathOf("data"), DataPaths.PersistentDataPath);
        Assert.Equal(dir.Path, PackagedResources.Root);
    }
}
