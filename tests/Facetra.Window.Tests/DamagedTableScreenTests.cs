using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>A damaged saved table never locks the player out: the start-up's failure screen offers to keep the file aside and go on.</summary>
public class DamagedTableScreenTests
{
    private static readonly byte[] garbage = "{\"Property\":{},\"data\":[{\"artId\":\"a\",\"gr"u8.ToArray();

    // The player's progress table is damaged; the quick-play count is none, so home leads to the list.
    [Theory]
    [InlineData(null)]
    [InlineData("Game")]
    public void ADamagedProgressTableIsKeptAsideByTheButtonAndThePlayerReachesTheLevelList(string? scene)
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-damaged-table");
        var data = dir.PathOf("data");
        dir.Write("data/remote-config.json", "{ \"QuickPlayLevelCount\": 0 }");
        File.WriteAllBytes(Path.Combine(data, "zdb_StaticArtEntity"), garbage);

        using var app = new ControlledDesktop(data, scene);
        Assert.True(app.WaitFor(() => app.Shows("Failed to load table data") && app.Shows("Go on with a fresh start"), 40),
            "no way on: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        app.Seconds(0.5f);
        if (scene == null) app.Shot(FrameworkScreenTests.ShotPath("damaged-table.png"));
        // The screen names where the damaged file is kept.
        var said = app.Texts().Select(t => t.Text).Single(t => t.Contains("is damaged", StringComparison.Ordinal));
        var kept = said[(said.IndexOf("keeps it as ", StringComparison.Ordinal) + "keeps it as ".Length)..].Trim();
        Assert.StartsWith("zdb_StaticArtEntity.unread-", kept);
        Assert.True(File.Exists(Path.Combine(data, "zdb_StaticArtEntity")), "the file moved before the player chose");

        click(app, "Go on with a fresh start");
        Assert.True(app.WaitFor(() =>
        {
            if (app.Texts().Any(t => t.Text.Trim() == "Accept all")) click(app, "Accept all");
            return screens(app).Contains("StaticArtListController");
        }, 40), "no level list after going on: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.Contains(app.Log, l => l.Contains("kept as", StringComparison.Ordinal) && l.Contains(kept, StringComparison.Ordinal));
        Assert.Equal(0, app.Quit());

        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(data, kept)));
        Assert.NotEqual(garbage, File.Exists(Path.Combine(data, "zdb_StaticArtEntity")) ? File.ReadAllBytes(Path.Combine(data, "zdb_StaticArtEntity")) : null);
    }

    private static List<string> screens(ControlledDesktop app) =>
        app.Query("scene").GetProperty("screens").EnumerateArray().Select(s => s.GetString()!).ToList();

    private static void click(ControlledDesktop app, string label)
    {
        var found = app.Texts().Where(t => t.Text.Trim() == label).ToList();
        Assert.True(found.Count == 1, $"'{label}' is on screen {found.Count} times");
        app.Click(found[0].At);
        app.Frames(10);
    }
}
