using Engine;
using Facetra.Content;
using Facetra.Content.Check;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.Tests.Game;

/// <summary>The content the game ships with, read through the game's own loaders.</summary>
public class PackagedContentTests
{
    private static string artFolder => Path.Combine(DataPaths.ResourcesPath, "Data", "Facetra");

    public static TheoryData<string> PackagedArts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(artFolder, "*.xml").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(PackagedArts))]
    public void Every_packaged_art_loads_is_well_formed_and_solves_with_three_stars(string artId)
    {
        using var f = new GameFixture(packaged: true);
        var art = StaticArtService.LoadFacetraValueOnResource(artId);
        Assert.Equal(artId, art.ArtId.AsString);
        Assert.False(string.IsNullOrWhiteSpace(art.Title.AsString));
        Assert.Equal(art.AnswerTriangleList.Count, art.QuestTriangleList.Count);
        // The stored text itself: integer corners, proper triangles meeting edge to edge, centred, board-sized, solvable.
        Assert.Empty(ArtChecker.CheckText(File.ReadAllText(Path.Combine(artFolder, artId + ".xml"))));
    }

    [Fact]
    public void The_order_tables_and_dioramas_hold_what_the_game_relies_on()
    {
        using var f = new GameFixture(packaged: true);
        var order = GameFixture.Service.StaticArtOrderTable;
        Assert.True(order.Count >= 36, $"{order.Count} order rows");
        Assert.True(GameFixture.Service.StaticDioramaOrderTable.Count >= 2);
        // Opening and fixed arts, tutorials, floors, prices, cell sizes, dioramas and their rules.
        Assert.Empty(CatalogueChecker.Check());
    }

    [Fact]
    public void The_first_run_opens_on_a_fixed_art_and_later_runs_on_one_from_the_21st_row()
    {
        using var f = new GameFixture(packaged: true);
        var first = StaticArtService.GetOpeningArt();
        Assert.Contains(first.ArtId.AsString, CatalogueChecker.OpeningArtIds);
        Assert.Equal(first.ArtId.AsString, Preferences.GetString(StaticArtService.OPENING_ART_PREFERENCE, ""));

        f.NextRun();
        var ids = GameFixture.Service.StaticArtOrderTable.Skip(20).Select(r => r.ArtId.AsString).ToList();
        for (int i = 0; i < 20; i++) Assert.Contains(StaticArtService.GetOpeningArt().ArtId.AsString, ids);
    }

    [Fact]
    public void The_packaged_content_is_what_the_content_tool_makes_from_its_descriptions()
    {
        var folder = Path.Combine(Path.GetTempPath(), "facetra-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentWriter.Write(folder);
            var packaged = DataPaths.ResourcesPath;
            foreach (var made in Directory.GetFiles(Path.Combine(folder, "Data"), "*.xml", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(folder, made);
                var shipped = Path.Combine(packaged, relative);
                Assert.True(File.Exists(shipped), relative + " is not packaged");
                Assert.True(File.ReadAllText(made) == File.ReadAllText(shipped), relative + " differs from what the tool makes");
            }
            Assert.Equal(Directory.GetFiles(Path.Combine(folder, "Data"), "*.xml", SearchOption.AllDirectories).Length,
                Directory.GetFiles(Path.Combine(packaged, "Data"), "*.xml", SearchOption.AllDirectories).Length);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A row of the localisation table: the id, and a column per language from the file.</summary>
    private sealed class TranslationRow : RecordContainer
    {
        public StringVariable Id = new("");
        public TranslationRow() => AddManagedColumn("ID", Id);
    }

    private static readonly string[] languages = { "English", "Spanish", "French", "German" };

    [Fact]
    public async Task The_translation_table_loads_with_every_text_id_in_every_language()
    {
        using var f = new GameFixture(packaged: true);
        var table = new TableContainer<TranslationRow>("translate");
        table.SetStorage(ResourceStorage.GetInstance());
        var result = await table.LoadAsync();
        Assert.Equal(0, result.Code);

        var ids = table.Select(r => r.Id.AsString).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        string[] used =
        {
            "fail_ad", "confirm", "exit", "exit_again", "review_enjoy", "review_not_really", "review_yes",
            "review_feedback", "review_no", "review_request", "review_later", "review_ok", "tipTitle0",
        };
        foreach (var id in used) Assert.Contains(id, ids);
        // Every tip page has its title and its text, numbered from 0 without a gap.
        int pages = ids.Count(i => i.StartsWith("tipTitle", StringComparison.Ordinal));
        for (int p = 0; p < pages; p++)
        {
            Assert.Contains("tipTitle" + p, ids);
            Assert.Contains("tipText" + p, ids);
        }
        foreach (var row in table)
            foreach (var language in languages)
            {
                Assert.True(row.TryGetValue(language, out var node) && node.AsVariable is { } v && v.AsString.Trim().Length > 0,
                    $"{row.Id.AsString} has no {language} text");
                // Latin letters and common punctuation only: the bundled font draws them.
                Assert.All(node!.AsVariable!.AsString, c => Assert.True(c <= '\u024F' || (c >= '\u2000' && c <= '\u206F'), $"{row.Id.AsString}: {c}"));
            }
        // Line breaks are stored as a backslash and an n, which the localisation turns into new lines.
        Assert.Contains("\\n", table.First(r => r.Id.AsString == "fail_ad")["English"].AsVariable!.AsString);
    }

    [Theory]
    [InlineData("bgm", 10f, 40f)]
    [InlineData("completeLevel", 0.3f, 2f)]
    [InlineData("completePoint", 0.05f, 0.4f)]
    [InlineData("removeLine", 0.05f, 0.5f)]
    public void The_sounds_the_sound_manager_plays_are_synthesised(string name, float minSeconds, float maxSeconds)
    {
        Assert.True(SoundSynth.Library.TryGetValue(name, out var notes), name + " is missing");
        var pcm = SoundSynth.Render(notes!);
        Assert.InRange(pcm.Length / (float)SoundSynth.SampleRate, minSeconds, maxSeconds);
        Assert.True(pcm.Max(s => Math.Abs((int)s)) > short.MaxValue / 20, name + " is nearly silent");
    }
}
