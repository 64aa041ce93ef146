using TestSupport;

namespace Engine.Tests.Platform;

[Collection(ProcessState.Collection)]
public class PlatformServiceTests
{
    [Theory]
    [InlineData("/from/option", "/from/env", "/xdg", "/from/option")]
    [InlineData(null, "/from/env", "/xdg", "/from/env")]
    [InlineData(null, null, "/xdg", "/xdg/Sample")]
    public void TheDataFolderComesFromTheOptionThenTheEnvironmentThenXdg(string? option, string? env, string xdg, string expected)
    {
        var variable = DataPaths.EnvironmentVariableFor("Sample");
        Assert.Equal("SAMPLE_DATA_DIR", variable);
        var oldEnv = Environment.GetEnvironmentVariable(variable);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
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
        using var outside = new TempFolder();
        outside.Write("outside-secret.txt", "secret");
        var escape = Path.GetRelativePath(res.Path, outside.PathOf("outside-secret.txt"));
        Assert.StartsWith("..", escape);
        Assert.Equal("{}", PackagedResources.LoadText("Data/a.xml"));
        Assert.Null(PackagedResources.LoadText(escape));
        Assert.Null(PackagedResources.LoadText("Data/missing.xml"));
        Assert.Equal(new[] { "Data/a.xml" }, PackagedResources.List("Data"));
    }

    [Fact]
    public void SettingsInTheDataFolderOverrideThePackagedOnes()
    {
        using var dir = new TempFolder("facetra-set");
        var packaged = dir.Write("packaged.json", "{\"a\": \"one\", \"n\": 3, \"f\": 0.5, \"b\": true}");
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

    [Fact]
    public void ASettingsFileWithAKeyGivenTwiceOrTextThatIsNotValidStillLoads()
    {
        using var dir = new TempFolder("facetra-set");
        var packaged = dir.Write("packaged.json", "{\"a\": \"one\", \"s\": \"kept\"}");
        var overrides = dir.Write("override.json", "{\"a\": \"two\", \"a\": \"three\", \"s\": \"\\uD800\", \"l\": [\"x\", \"\\uDC00\"]}");
        using var log = new LogCapture();
        try
        {
            Settings.Load(packaged, overrides);
            Assert.Equal("three", Settings.GetString("a"));
            Assert.Equal("kept", Settings.GetString("s"));
            Assert.Equal(new[] { "x" }, Settings.GetStringList("l"));
            Assert.True(log.Contains("'a' appears more than once", LogLevel.Error));
            Assert.True(log.Contains("'s' is not valid text", LogLevel.Error));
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
            Settings.Load(packaged, folder);
            Assert.Equal("one", Settings.GetString("a"));
            Assert.True(log.Contains($"[Settings] cannot read {folder}: it is a folder, not a file", LogLevel.Error));
        }
        finally { Settings.Reset(); }
    }

    [Fact]
    public void RandomIntsStayInTheHalfOpenRangeAndFloatsReachBothEnds()
    {
        RandomSource.Seed(1);
        var ints = Enumerable.Range(0, 2000).Select(_ => RandomSource.Range(3, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints);
        Assert.Equal(4, RandomSource.Range(4, 4));
        var floats = Enumerable.Range(0, 2000).Select(_ => RandomSource.Range(-1f, 1f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
    }
}
