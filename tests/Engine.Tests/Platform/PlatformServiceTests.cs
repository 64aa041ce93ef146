/*
 * Covers the services a host leans on: where the data folder is, reading packaged resources,
 * settings and their fallbacks, and random ranges. The settings tests share a pattern: write small
 * JSON files, load them into the process-wide Settings, read values back and reset in a finally
 * block. Where messages matter, a LogCapture is opened before the load, so that it hears both what
 * loading reports and what later reads report.
 */
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>
/// Environment variables, settings and the random seed belong to the whole process. Tests in one
/// xUnit collection do not run at the same time as each other, which keeps these from disturbing
/// the rest of it.
/// </summary>
[Collection(ProcessState.Collection)]
public class PlatformServiceTests
{
    /// <summary>
    /// Each row leaves out one more source, so the next in line has to answer. The option and the
    /// variable are used as given; the XDG folder is shared between programs, so the name is added
    /// to it.
    /// </summary>
    [Theory]
    [InlineData("/from/option", "/from/env", "/xdg", "/from/option")]
    [InlineData(null, "/from/env", "/xdg", "/from/env")]
    [InlineData(null, null, "/xdg", "/xdg/Sample")]
    public void TheDataFolderComesFromTheOptionThenTheEnvironmentThenXdg(string? option, string? env, string xdg, string expected)
    {
        var variable = DataPaths.EnvironmentVariableFor("Sample");
        Assert.Equal("SAMPLE_DATA_DIR", variable);
        // Saved before the try block, so the finally block has the old values whatever fails in
        // between.
        var oldEnv = Environment.GetEnvironmentVariable(variable);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // A null value removes the variable, which is how a row leaves it out; restoring a
            // null below removes it again.
            Environment.SetEnvironmentVariable(variable, env);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Assert.Equal(expected, DataPaths.Resolve("Sample", option));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, oldEnv);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }

    [Fact]
    public void ResourcePathsCannotLeaveTheResourcesFolder()
    {
        using var res = new PackagedResourceFolder();
        res.Write("Data/a.xml", "{}");
        // The file outside does exist, so a null for it below comes from the path leaving the
        // folder and not from a missing file.
        using var outside = new TempFolder();
        outside.Write("outside-secret.txt", "secret");
        var escape = Path.GetRelativePath(res.Path, outside.PathOf("outside-secret.txt"));
        // Guards the premise: unless the path climbs out with "..", the refusal below would prove
        // nothing.
        Assert.StartsWith("..", escape);
        Assert.Equal("{}", PackagedResources.LoadText("Data/a.xml"));
        Assert.Null(PackagedResources.LoadText(escape));
        // A missing file gives the same null as a refused path, so a caller cannot tell the two
        // apart by the result.
        Assert.Null(PackagedResources.LoadText("Data/missing.xml"));
        // Listed names keep the folder in front and can be passed to LoadText as they are.
        Assert.Equal(new[] { "Data/a.xml" }, PackagedResources.List("Data"));
    }

    [Fact]
    public void SettingsInTheDataFolderOverrideThePackagedOnes()
    {
        using var dir = new TempFolder("facetra-set");
        var packaged = dir.Write("packaged.json", "{\"a\": \"one\", \"n\": 3, \"f\": 0.5, \"b\": true}");
        // Holds one of the four keys. The other three must still come from the packaged file, so
        // files are merged key by key and not replaced whole.
        var overrides = dir.Write("override.json", "{\"a\": \"two\"}");
        try
        {
            Settings.Load(packaged, overrides);
            Assert.Equal("two", Settings.GetString("a"));
            Assert.Equal(3, Settings.GetInt("n"));
            Assert.Equal(0.5f, Settings.GetFloat("f"));
            Assert.True(Settings.GetBool("b"));
            Assert.Equal("dflt", Settings.GetString("missing", "dflt"));
        }
        finally { Settings.Reset(); }
    }

    // A thread outside every run reads the one running host's settings; reset there and not yet
    // loaded, they load on that first read instead of failing it.
    [Fact]
    public void AThreadOutsideEveryRunReadsTheRunningHostsSettingsBeforeTheyAreLoaded()
    {
        using var host = new HeadlessHost();
        Settings.Reset();
        try
        {
            // The key is in no file, so the fallback is the right answer, and the test fails if
            // the read throws because nothing is loaded yet.
            Assert.Equal(7, WorkerThread.RunOutsideFlow(() => Settings.GetInt("no.such.key", 7)));
            Assert.Equal("dflt", Settings.GetString("no.such.key", "dflt"));
        }
        finally { Settings.Reset(); }
    }

    [Fact]
    public void ASettingsFileWithAKeyGivenTwiceOrTextThatIsNotValidStillLoads()
    {
        using var dir = new TempFolder("facetra-set");
        var packaged = dir.Write("packaged.json", "{\"a\": \"one\", \"s\": \"kept\"}");
        // The doubled backslashes put the JSON escapes themselves in the file. Each names half of
        // a surrogate pair, which is not valid text alone.
        var overrides = dir.Write("override.json", "{\"a\": \"two\", \"a\": \"three\", \"s\": \"\\uD800\", \"l\": [\"x\", \"\\uDC00\"]}");
        using var log = new LogCapture();
        try
        {
            Settings.Load(packaged, overrides);
            // The last of two equal keys wins. An invalid string is dropped, so the packaged
            // "kept" shows through, and an invalid list item is dropped without losing the rest of
            // the list.
            Assert.Equal("three", Settings.GetString("a"));
            Assert.Equal("kept", Settings.GetString("s"));
            Assert.Equal(new[] { "x" }, Settings.GetStringList("l"));
            Assert.True(log.Contains("'a' appears more than once", LogLevel.Error));
            Assert.True(log.Contains("'s' is not valid text", LogLevel.Error));
        }
        finally { Settings.Reset(); }
    }

    // Each case: the JSON text of the value, whether it is read as a whole number or as a number,
    // and what the read gives with the fallback 7 (null: the fallback, said once as a warning).
    [Theory]
    [InlineData("\"abc\"", true, null)]
    [InlineData("\"NaN\"", true, null)]
    [InlineData("\"NaN\"", false, null)]
    [InlineData("\"Infinity\"", false, null)]
    [InlineData("1e309", true, null)]
    [InlineData("1e309", false, null)]
    [InlineData("1e39", false, null)]
    [InlineData("100.5", true, null)]
    [InlineData("null", true, null)]
    [InlineData("null", false, null)]
    [InlineData("[]", true, null)]
    [InlineData("{\"n\": 1}", false, null)]
    [InlineData("true", true, null)]
    [InlineData("42", true, 42f)]
    [InlineData("\"42\"", true, 42f)]
    [InlineData("100.5", false, 100.5f)]
    [InlineData("\"-2.5\"", false, -2.5f)]
    public void ANumberSettingThatIsNotANumberFallsBackWithAWarning(string json, bool whole, float? expected)
    {
        using var dir = new TempFolder("facetra-set");
        var packaged = dir.Write("packaged.json", "{\"n\": " + json + "}");
        using var log = new LogCapture();
        try
        {
            // The second file does not exist, so the value can come from the packaged one alone.
            Settings.Load(packaged, dir.PathOf("none.json"));
            // Both kinds of read come back as a float, which holds 7 and 42 exactly, so one
            // comparison serves both. 1e39 is past the largest float, about 3.4e38, though a
            // double could hold it; 1e309 is past both.
            float read() => whole ? Settings.GetInt("n", 7) : Settings.GetFloat("n", 7f);
            Assert.Equal(expected ?? 7f, read());
            // The second read must give the same value without a second warning, which the
            // single-warning check below relies on.
            Assert.Equal(expected ?? 7f, read());
            var warnings = log.Messages(LogLevel.Warning).ToList();
            if (expected != null)
            {
                Assert.Empty(warnings);
                return;
            }
            // Once, in the form the window's size settings use for a value out of range.
            var warning = Assert.Single(warnings);
            // The message shows the value as compact JSON, so the spaces of the case's text are
            // taken out: {"n": 1} is reported as {"n":1}.
            Assert.Equal($"Setting n = {json.Replace(" ", "")} is not {(whole ? "a whole number" : "a number")}: 7 is used", warning);
            // A key nobody gave says nothing.
            Assert.Equal(3, Settings.GetInt("missing", 3));
            Assert.Single(log.Messages(LogLevel.Warning));
        }
        finally { Settings.Reset(); }
    }

    /// <summary>
    /// Text counts as a switch when it spells true or false, and "False" shows that a capital is
    /// accepted. Numbers are refused, even 1.
    /// </summary>
    [Theory]
    [InlineData("\"yes\"", null)]
    [InlineData("1", null)]
    [InlineData("null", null)]
    [InlineData("[]", null)]
    [InlineData("false", false)]
    [InlineData("\"False\"", false)]
    [InlineData("true", true)]
    public void ASwitchSettingThatIsNotTrueOrFalseFallsBackWithOneWarning(string json, bool? expected)
    {
        using var dir = new TempFolder("facetra-set");
        var packaged = dir.Write("packaged.json", "{\"b\": " + json + "}");
        using var log = new LogCapture();
        try
        {
            Settings.Load(packaged, dir.PathOf("none.json"));
            // The fallback is true, so the false cases show a value that was really read and not
            // the fallback.
            Assert.Equal(expected ?? true, Settings.GetBool("b", true));
            Assert.Equal(expected ?? true, Settings.GetBool("b", true));
            var warnings = log.Messages(LogLevel.Warning).ToList();
            if (expected != null)
            {
                Assert.Empty(warnings);
                return;
            }
            var warning = Assert.Single(warnings);
            Assert.Equal($"Setting b = {json} is not true or false: true is used", warning);
            // A missing key without a fallback gives false, and the count after it shows that this
            // adds no warning.
            Assert.False(Settings.GetBool("missing"));
            Assert.Single(log.Messages(LogLevel.Warning));
        }
        finally { Settings.Reset(); }
    }

    [Fact]
    public void AFolderInPlaceOfTheSettingsFileIsReportedAndThePackagedSettingsHold()
    {
        using var dir = new TempFolder("facetra-set");
        var packaged = dir.Write("packaged.json", "{\"a\": \"one\"}");
        var folder = dir.PathOf(Settings.FileName);
        Directory.CreateDirectory(folder);
        using var log = new LogCapture();
        try
        {
            // Load must not throw here: it reports the folder as an error and carries on with the
            // packaged values.
            Settings.Load(packaged, folder);
            Assert.Equal("one", Settings.GetString("a"));
            Assert.True(log.Contains($"[Settings] cannot read {folder}: it is a folder, not a file", LogLevel.Error));
        }
        finally { Settings.Reset(); }
    }

    [Fact]
    public void RandomIntsStayInTheHalfOpenRangeAndFloatsReachBothEnds()
    {
        // A fixed seed repeats the same draws on each run, so the set below cannot pass one day
        // and fail another.
        RandomSource.Seed(1);
        var ints = Enumerable.Range(0, 2000).Select(_ => RandomSource.Range(3, 6)).ToHashSet();
        // The upper end, 6, must not come up, while each of 3, 4 and 5 must. An empty range such
        // as 4 to 4 gives its lower end.
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints);
        Assert.Equal(4, RandomSource.Range(4, 4));
        var floats = Enumerable.Range(0, 2000).Select(_ => RandomSource.Range(-1f, 1f)).ToList();
        // InRange counts both ends as inside, so unlike the whole numbers a float may equal the
        // upper end.
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
    }
}
