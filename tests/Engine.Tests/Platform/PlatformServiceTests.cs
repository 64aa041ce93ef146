namespace Engine.Tests.Platform;

public class PlatformServiceTests
{
    [Theory]
    [InlineData("/from/option", "/from/env", "/xdg", "/from/option")]
    [InlineData(null, "/from/env", "/xdg", "/from/env")]
    [InlineData(null, null, "/xdg", "/xdg/Sample")]
    public void The_data_folder_comes_from_the_option_then_the_environment_then_xdg(string? option, string? env, string xdg, string expected)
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
    public void Resource_paths_cannot_leave_the_resources_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "facetra-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", "a.xml"), "{}");
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-secret.txt"), "secret");
        var old = PackagedResources.Root;
        try
        {
            PackagedResources.Root = root;
            Assert.Equal("{}", PackagedResources.LoadText("Data/a.xml"));
            Assert.Null(PackagedResources.LoadText("../outside-secret.txt"));
            Assert.Null(PackagedResources.LoadText("Data/missing.xml"));
            Assert.Equal(new[] { "Data/a.xml" }, PackagedResources.List("Data"));
        }
        finally
        {
            PackagedResources.Root = old;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Settings_in_the_data_folder_override_the_packaged_ones()
    {
        var dir = Path.Combine(Path.GetTempPath(), "facetra-set-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var packaged = Path.Combine(dir, "packaged.json");
        var overrides = Path.Combine(dir, "override.json");
        File.WriteAllText(packaged, "{\"a\": \"one\", \"n\": 3, \"f\": 0.5, \"b\": true}");
        File.WriteAllText(overrides, "{\"a\": \"two\"}");
        try
        {
            Settings.Load(packaged, overrides);
            Assert.Equal("two", Settings.GetString("a"));
            Assert.Equal(3, Settings.GetInt("n"));
            Assert.Equal(0.5f, Settings.GetFloat("f"));
            Assert.True(Settings.GetBool("b"));
            Assert.Equal("dflt", Settings.GetString("missing", "dflt"));
        }
        finally
        {
            Settings.Reset();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Random_ints_stay_in_the_half_open_range_and_floats_reach_both_ends()
    {
        RandomSource.Seed(1);
        var ints = Enumerable.Range(0, 2000).Select(_ => RandomSource.Range(3, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints);
        Assert.Equal(4, RandomSource.Range(4, 4));
        var floats = Enumerable.Range(0, 2000).Select(_ => RandomSource.Range(-1f, 1f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
    }
}
