/*
 * Drives LocalRemoteConfig through fetching, activation and restart, against a real folder and a
 * clock the tests move by hand. A test writes the server's JSON with serve, makes a config with
 * newRun and lets fetchWith run the clock past the simulated latency; fetched values come into
 * force only through ActivateAsync. Configs made in one test share the folder and the clock but no
 * object, which is how a later run of the program is played. Other tests put damaged or odd files
 * in place of the server file or the cache, then check the log and the values left in force.
 */
using Engine;
using TestSupport;
using ZelUtil.SDKUtil;

namespace ZelLib.Tests.Services;

public class RemoteConfigTests : IDisposable
{
    private readonly ServicesFixture f = new();
    private readonly VirtualTimers timers = new();
    private readonly HeadlessHost h = new();

    public RemoteConfigTests() => h.Step();

    public void Dispose()
    {
        h.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Stands for one start of the program: what an earlier config knew reaches this one only
    /// through the files in the folder. Delay and time both come from the virtual clock, so latency
    /// and cache age move together.
    /// </summary>
    private LocalRemoteConfig newRun(double latencySeconds = 0.5) =>
        new(timers.Delay, () => timers.UtcNow, TimeSpan.FromSeconds(latencySeconds));

    private void serve(string json) => File.WriteAllText(Path.Combine(f.Folder, LocalRemoteConfig.FILE_NAME), json);

    /// <summary>
    /// Runs the clock 0.6 s, past the end of a fetch with the default 0.5 s latency. A faulted task
    /// counts as completed too, so a failed fetch is returned rather than thrown, and the caller
    /// checks its state.
    /// </summary>
    private Task fetchWith(LocalRemoteConfig config, TimeSpan expiration)
    {
        var t = config.FetchAsync(expiration);
        timers.Run(h, 0.6);
        Assert.True(t.IsCompleted, "the fetch did not end");
        return t;
    }

    [Fact]
    public async Task FetchedValuesCountOnlyOnceActivatedAndDefaultsStandInUntilThen()
    {
        serve("""{"QuickPlayLevelCount": 5, "ab_group": "B", "Flag": true, "Ratio": 0.25, "Nothing": null}""");
        var config = newRun();
        config.SetDefaults(new Dictionary<string, string> { ["QuickPlayLevelCount"] = "3", ["Other"] = "x" });
        var fetch = config.FetchAsync(TimeSpan.FromHours(12));
        // 0.4 s is short of the 0.5 s latency, so the fetch must still be pending; the further 0.2
        // s brings the clock to 0.6 s and ends it.
        timers.Run(h, 0.4);
        Assert.False(fetch.IsCompleted);
        Assert.Equal(LastFetchStatus.Pending, config.Info.LastFetchStatus);
        timers.Run(h, 0.2);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(LastFetchStatus.Success, config.Info.LastFetchStatus);
        Assert.Equal("3", config.GetValue("QuickPlayLevelCount"));

        Assert.True(await config.ActivateAsync());
        // Values that are not JSON strings come back as their text, true as "true" and 0.25 as
        // "0.25", and null as the empty string. The served file lacks Other, so its default x
        // still answers.
        Assert.Equal(new[] { "5", "B", "true", "0.25", "x", "" }, new[] { "QuickPlayLevelCount", "ab_group", "Flag", "Ratio", "Other", "Nothing" }.Select(config.GetValue));
        Assert.False(await config.ActivateAsync());
    }

    [Fact]
    public void AFetchWithinTheExpirationIsServedFromTheCacheAlsoInALaterRun()
    {
        serve("""{"v": "1"}""");
        var first = newRun();
        fetchWith(first, TimeSpan.FromHours(12));
        first.ActivateAsync();
        var fetchedAt = first.Info.FetchTime;

        serve("""{"v": "2"}""");
        // Makes the cache about an hour old, well inside the 12 hours. Jump throws if a delay
        // would end within it, so the fetch before it has to be finished.
        timers.Jump(3600);
        var second = newRun();
        Assert.Equal("1", second.GetValue("v"));
        fetchWith(second, TimeSpan.FromHours(12));
        second.ActivateAsync();
        Assert.Equal("1", second.GetValue("v"));
        Assert.Equal(fetchedAt, second.Info.FetchTime);

        // No expiration goes to the server at once; so does an older cache.
        fetchWith(second, TimeSpan.Zero);
        second.ActivateAsync();
        Assert.Equal("2", second.GetValue("v"));
        serve("""{"v": "3"}""");
        // The last fetch ended before this point, so after the jump its cache is at least 12 hours
        // old and can no longer answer for the server.
        timers.Jump(12 * 3600);
        fetchWith(second, TimeSpan.FromHours(12));
        second.ActivateAsync();
        Assert.Equal("3", second.GetValue("v"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void AFetchTheServerCannotAnswerFailsAndTheActiveValuesStay(string served)
    {
        serve("""{"v": "1"}""");
        var config = newRun();
        fetchWith(config, TimeSpan.Zero);
        config.ActivateAsync();
        serve(served);

        var t = fetchWith(config, TimeSpan.Zero);
        Assert.True(t.IsFaulted);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (config.Info.LastFetchStatus, config.Info.LastFetchFailureReason));
        config.ActivateAsync();
        Assert.Equal("1", config.GetValue("v"));
    }

    [Fact]
    public void ATemporaryCacheLeftByAKilledSaveIsRemovedAndTheCacheStillServes()
    {
        serve("""{"v": "1"}""");
        var first = newRun();
        fetchWith(first, TimeSpan.FromHours(12));
        first.ActivateAsync();
        // Plays a save that died before its temporary file took the cache's place: a cut file lies
        // beside the whole cache. The next run must read the whole one and clear the other away.
        var tmp = AtomicFile.TempPathFor(Path.Combine(f.Folder, LocalRemoteConfig.CACHE_FILE_NAME));
        File.WriteAllText(tmp, "{ \"fetchTime\": \"cut");
        Assert.Equal("1", newRun().GetValue("v"));
        Assert.False(File.Exists(tmp));
    }

    /// <summary>
    /// The second argument is a piece of the logged line. "LineNumber: 0" comes from the JSON
    /// reader, which counts lines from zero, and "Key: v" from the refusal of a name given twice.
    /// The doubled backslashes leave the escape itself in the file, so the reader meets half of a
    /// surrogate pair, once in a value and once in a name.
    /// </summary>
    [Theory]
    [InlineData("{ \"v\": ", "LineNumber: 0")]
    [InlineData("[1, 2]", "it is not a JSON object")]
    [InlineData(null, "it is a folder, not a file")]
    [InlineData("{ \"v\": \"1\", \"v\": \"2\" }", "Key: v")]
    [InlineData("{ \"v\": \"\\ud800\" }", "surrogate")]
    [InlineData("{ \"\\udc00\": \"1\" }", "surrogate")]
    public void AnUnreadableServerFileIsNamedWithItsReasonAndTheFetchFails(string? text, string reason)
    {
        var path = Path.Combine(f.Folder, LocalRemoteConfig.FILE_NAME);
        if (text == null) Directory.CreateDirectory(path);
        else File.WriteAllText(path, text);
        using var log = new LogCapture();
        var fetch = fetchWith(newRun(), TimeSpan.Zero);
        Assert.True(fetch.IsFaulted);
        var line = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("[RemoteConfig] cannot read " + path + ": ", line);
        Assert.Contains(reason, line);
    }

    [Theory]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("zero", "it is not a regular file")]
    [InlineData("loop", "its symbolic links lead round in a loop")]
    [InlineData("oversize", "bytes such a file may hold")]
    [InlineData("truncated", "LineNumber: 0")]
    public void AServerFileThatIsNotARegularFileWithinItsBoundFailsTheFetchAndTheActiveValuesStay(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        serve("""{"v": "1"}""");
        var config = newRun();
        fetchWith(config, TimeSpan.Zero);
        config.ActivateAsync();
        var path = Path.Combine(f.Folder, LocalRemoteConfig.FILE_NAME);
        File.Delete(path);
        // The new text gives v as 2, so a value taken from a file that should be refused would
        // show against the active 1.
        HostileFiles.Make(kind, path, LocalRemoteConfig.MAX_FILE_BYTES, """{"v": "2", "w": "3"}""");

        using var log = new LogCapture();
        var t = HostileFiles.Guarded(path, () => fetchWith(config, TimeSpan.Zero));
        Assert.True(t.IsFaulted);
        var line = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("[RemoteConfig] cannot read " + path + ": ", line);
        Assert.Contains(reason, line);
        config.ActivateAsync();
        Assert.Equal("1", config.GetValue("v"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("zero")]
    [InlineData("loop")]
    [InlineData("oversize")]
    [InlineData("truncated")]
    [InlineData("link")]
    public void ACacheThatIsNotARegularFileWithinItsBoundIsReportedAndTheNextFetchGoesToTheServer(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        serve("""{"v": "2"}""");
        var path = Path.Combine(f.Folder, LocalRemoteConfig.CACHE_FILE_NAME);
        // Its active values give v as 1, so the empty string expected from GetValue below shows
        // that the cache was refused; 1 would show that it was read.
        const string cached = """{"fetchTime": "2020-01-01T00:00:00.0000000Z", "fetched": {"v": "1"}, "active": {"v": "1"}}""";
        using var outside = new TempFolder("facetra-cache-outside");
        // A whole cache outside the folder is never read through a link either.
        if (kind == "link") File.CreateSymbolicLink(path, outside.Write("cache.json", cached));
        else HostileFiles.Make(kind, path, LocalRemoteConfig.MAX_CACHE_BYTES, cached);
        // Opened before the config is made, so the report is caught whether the cache is read on
        // construction or at the first GetValue.
        using var log = new LogCapture();
        var config = newRun();
        Assert.Equal("", HostileFiles.Guarded(path, () => config.GetValue("v")));
        Assert.True(log.Contains("[RemoteConfig] cache " + LocalRemoteConfig.CACHE_FILE_NAME + " not read", LogLevel.Error));
        fetchWith(config, TimeSpan.FromHours(12));
        config.ActivateAsync();
        Assert.Equal("2", config.GetValue("v"));
        if (kind != "link") return;
        // Its next write set the link aside as it stood; what it led to is as it was.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(cached, File.ReadAllText(outside.PathOf("cache.json")));
        // The link was moved, neither followed nor deleted: one entry with the aside mark is left,
        // and it still points outside the folder.
        var kept = Assert.Single(Directory.GetFileSystemEntries(f.Folder, LocalRemoteConfig.CACHE_FILE_NAME + OwnFile.AsideMark + "*"));
        Assert.Equal(outside.PathOf("cache.json"), new FileInfo(kept).LinkTarget);
    }

    [Fact]
    public async Task WithoutAServerFileTheFetchSucceedsQuietlyAndTheDefaultsHold()
    {
        var config = newRun();
        config.SetDefaults(new Dictionary<string, string> { ["v"] = "default" });
        using var log = new LogCapture();
        var fetch = fetchWith(config, TimeSpan.Zero);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(LastFetchStatus.Success, config.Info.LastFetchStatus);
        await config.ActivateAsync();
        Assert.Equal("default", config.GetValue("v"));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("[RemoteConfig] no " + LocalRemoteConfig.FILE_NAME, StringComparison.Ordinal));
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));

        // A file taken away later is a server that sets nothing again.
        serve("""{"v": "1"}""");
        Assert.True(fetchWith(config, TimeSpan.Zero).IsCompletedSuccessfully);
        await config.ActivateAsync();
        Assert.Equal("1", config.GetValue("v"));
        // The next fetch brings an empty set, and activating it replaces the set that held v as 1,
        // so the default shows again. The zero expiration keeps the cache from answering instead.
        File.Delete(Path.Combine(f.Folder, LocalRemoteConfig.FILE_NAME));
        Assert.True(fetchWith(config, TimeSpan.Zero).IsCompletedSuccessfully);
        await config.ActivateAsync();
        Assert.Equal("default", config.GetValue("v"));
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("{ \"fetched\": {}, \"fetched\": {} }")]
    [InlineData("{ \"active\": { \"v\": \"\\ud800\" } }")]
    public void AnUnreadableCacheIsReportedAndTheNextFetchGoesToTheServer(string cache)
    {
        serve("""{"v": "2"}""");
        File.WriteAllText(Path.Combine(f.Folder, LocalRemoteConfig.CACHE_FILE_NAME), cache);
        using var log = new LogCapture();
        var config = newRun();
        Assert.Equal("", config.GetValue("v"));
        Assert.True(log.Contains("[RemoteConfig] cache", LogLevel.Error));
        fetchWith(config, TimeSpan.FromHours(12));
        config.ActivateAsync();
        Assert.Equal("2", config.GetValue("v"));
        // Another new config has only the folder to go on, so 2 here shows that a readable cache
        // has replaced the broken one.
        Assert.Equal("2", newRun().GetValue("v"));
    }
}
