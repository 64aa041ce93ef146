/*
 * Holds the developer screens declared in code to the README's table of them: same names in the
 * same order, same descriptions, each one registered with a headless host and accepted after
 * --scene. The expected side is parsed from the README at the repository root, so a screen added,
 * renamed or reworded in one place fails until the other follows. The private marked classes are
 * handed straight to FindIn, which must refuse them.
 */
using System.Text.RegularExpressions;
using Facetra.Desktop;
using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

public class DeveloperScreenRegistryTests
{
    // The README's table of developer screens: one row a screen, its scene name and what it shows.
    private static Dictionary<string, string> readmeTable()
    {
        var readme = File.ReadAllText(Path.Combine(FrameworkScreenTests.RepoRoot(), "README.md"));
        // The cut runs from the header row to the first blank line. If the header's wording
        // changes, or no "\n\n" follows it, IndexOf gives -1 and the range throws.
        var table = readme[readme.IndexOf("| `--scene` | what it shows |", StringComparison.Ordinal)..];
        table = table[..table.IndexOf("\n\n", StringComparison.Ordinal)];
        // A row whose name holds a digit or a capital does not match and is left out, which then
        // shows as a difference in names.
        var rows = Regex.Matches(table, @"^\| `(dev-[a-z-]+)` \| (.+) \|$", RegexOptions.Multiline);
        var listed = new Dictionary<string, string>();
        foreach (Match row in rows) Assert.True(listed.TryAdd(row.Groups[1].Value, row.Groups[2].Value), "the README lists " + row.Groups[1].Value + " twice");
        return listed;
    }

    [Fact]
    public void EveryScreenTheReadmeListsIsFoundOnceWithItsDescriptionAndStartsFromTheCommandLine()
    {
        var listed = readmeTable();
        Assert.True(listed.Count > 50, "the README's developer table was not read");
        var screens = DeveloperScenes.Screens;
        Assert.Equal(screens.Count, screens.Select(s => s.Name).Distinct().Count());
        // Only the README's side is sorted here, so Screens itself must come in ordinal order.
        Assert.Equal(listed.Keys.Order(StringComparer.Ordinal), screens.Select(s => s.Name));
        foreach (var s in screens) Assert.True(listed[s.Name] == s.Description, $"{s.Name}: the README says \"{listed[s.Name]}\", the code \"{s.Description}\"");

        using var h = new Engine.HeadlessHost();
        DeveloperScenes.Register(h.Host.Scenes);
        foreach (var name in listed.Keys)
        {
            Assert.True(h.Host.Scenes.Has(name), name + " is not registered");
            Assert.Equal(name, DesktopOptions.Parse(new[] { "--scene", name }).Scene);
        }
    }

    private static class MarkedTwice
    {
        [DeveloperScreen("dev-twice", "one")]
        private static void one() { }

        [DeveloperScreen("dev-twice", "two")]
        private static void two() { }
    }

    private static class MarkedWithAParameter
    {
        [DeveloperScreen("dev-shaped", "takes a share")]
        private static void build(float share) { _ = share; }
    }

    [Theory]
    [InlineData(typeof(MarkedTwice), "dev-twice is marked 2 times")]
    [InlineData(typeof(MarkedWithAParameter), "must take nothing and return nothing")]
    public void AMisMarkedBuilderFailsAtOnce(Type marked, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => DeveloperScreen.FindIn(new[] { marked }));
        Assert.Contains(message, e.Message);
    }
}
