/*
 * Holds the shipped XML data and the built-in sounds to the rules the game depends on. The content
 * tests open a GameFixture on the packaged data and then read it through static services, so the
 * fixture has to exist before the first service call and stay open until the last assertion. Arts
 * and catalogue tables are passed to the content checkers, whose empty result means no complaint,
 * and the whole data folder is also compared with a fresh run of the content writer. The
 * translation tests build a real TranslateManager per language through one helper and check both
 * the raw table and the text it returns.
 */
using Engine;
using Facetra.Content;
using Facetra.Content.Check;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.UI;
using TestSupport;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Tests.Game;

/// <summary>The content the game ships with, read through the game's own loaders.</summary>
public class PackagedContentTests
{
    /// <summary>
    /// Each name serves twice: as the value of the language setting and as the column key looked up
    /// in a translation row. A spelling that differs from either would fail the lookups below.
    /// </summary>
    private static readonly string[] languages = { "English", "Spanish", "French", "German" };

    private static string ArtFolder => Path.Combine(DataPaths.ResourcesPath, "Data", "Facetra");

    /// <summary>
    /// Yields one test case per art file, so a broken art is reported by its own id. The ordinal
    /// sort keeps the case order independent of the file system's listing order and of the
    /// machine's culture.
    /// </summary>
    public static TheoryData<string> PackagedArts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ArtFolder, "*.xml").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(PackagedArts))]
    public void EveryPackagedArtLoadsIsWellFormedAndSolvesWithThreeStars(string artId)
    {
        using var f = new GameFixture(packaged: true);
        var art = StaticArtService.LoadFacetraValueOnResource(artId);
        // The file name is the key used to load the art, so the id stored inside has to repeat it.
        Assert.Equal(artId, art.ArtId.AsString);
        Assert.False(string.IsNullOrWhiteSpace(art.Title.AsString));
        Assert.Equal(art.AnswerTriangleList.Count, art.QuestTriangleList.Count);
        // The stored text itself: integer corners, proper triangles meeting edge to edge, centred, board-sized, solvable.
        Assert.Empty(ArtChecker.CheckText(File.ReadAllText(Path.Combine(ArtFolder, artId + ".xml"))));
    }

    [Fact]
    public void TheOrderTablesAndDioramasHoldWhatTheGameReliesOn()
    {
        using var f = new GameFixture(packaged: true);
        var order = GameFixture.Service.StaticArtOrderTable;
        // The opening-art test skips the first 20 rows, so 36 rows leave at least 16 to choose
        // from. The count is put in the message because Assert.True alone would not show it.
        Assert.True(order.Count >= 36, $"{order.Count} order rows");
        Assert.True(GameFixture.Service.StaticDioramaOrderTable.Count >= 2);
        // Opening and fixed arts, tutorials, floors, prices, cell sizes, dioramas and their rules.
        Assert.Empty(CatalogueChecker.Check());
    }

    [Fact]
    public void TheFirstRunOpensOnAFixedArtAndLaterRunsOnOneFromThe21stRow()
    {
        using var f = new GameFixture(packaged: true);
        var first = StaticArtService.GetOpeningArt();
        Assert.Contains(first.ArtId.AsString, CatalogueChecker.OpeningArtIds);
        // The empty default makes this fail if the first call chose an art without storing its id.
        // The stored id is what a later run can find.
        Assert.Equal(first.ArtId.AsString, Preferences.GetString(StaticArtService.OPENING_ART_PREFERENCE, ""));

        // Starts another run over the state the first one saved, so the preference written above
        // is present when the opening art is chosen again.
        f.NextRun();
        // Skip(20) drops indexes 0 to 19, which makes the 21st row the first one allowed.
        var ids = GameFixture.Service.StaticArtOrderTable.Skip(20).Select(r => r.ArtId.AsString).ToList();
        // A single call could land in the allowed rows by luck, so the choice is repeated and each
        // result is checked.
        for (int i = 0; i < 20; i++) Assert.Contains(StaticArtService.GetOpeningArt().ArtId.AsString, ids);
    }

    [Fact]
    public void ThePackagedContentIsWhatTheContentToolMakesFromItsDescriptions()
    {
        using var made = new TempFolder("facetra-content");
        // The writer fills a temporary folder, so the packaged files are only read and a mismatch
        // cannot be hidden by overwriting them.
        ContentWriter.Write(made.Path);
        var packaged = DataPaths.ResourcesPath;
        foreach (var file in Directory.GetFiles(made.PathOf("Data"), "*.xml", SearchOption.AllDirectories))
        {
            // The path is taken relative to the folder above Data, so it keeps the Data prefix and
            // can be joined directly to the resources path.
            var relative = Path.GetRelativePath(made.Path, file);
            var shipped = Path.Combine(packaged, relative);
            Assert.True(File.Exists(shipped), relative + " is not packaged");
            // Comparing with == inside Assert.True keeps the failure to one line naming the file,
            // where Assert.Equal would print excerpts of the XML.
            Assert.True(File.ReadAllText(file) == File.ReadAllText(shipped), relative + " differs from what the tool makes");
        }
        // The loop finds missing and differing files but not extra ones. Since each generated file
        // was found in the package, equal counts mean that nothing else is packaged: 50 generated
        // and 51 shipped would fail only here.
        Assert.Equal(Directory.GetFiles(made.PathOf("Data"), "*.xml", SearchOption.AllDirectories).Length,
            Directory.GetFiles(Path.Combine(packaged, "Data"), "*.xml", SearchOption.AllDirectories).Length);
    }

    /// <summary>The localisation manager of a scene, as the game makes it, in the given language.</summary>
    private static TranslateManager localisation(string language)
    {
        // The setting is written before the component is created, so the manager comes up in the
        // requested language. Callers open their fixture first, because the next line requires a
        // current frame host.
        Settings.Set(SystemLanguage.LANGUAGE_SETTING, language);
        // The return expression is evaluated inside the batch, and the batch is disposed before
        // the caller receives the manager.
        using (FrameHost.RequireCurrent().BeginBatch())
            return new SceneObject("Translate").AddComponent<TranslateManager>();
    }

    [Fact]
    public void TheTranslationTableLoadsWithEveryTextIdInEveryLanguage()
    {
        using var f = new GameFixture(packaged: true);
        // Capture has to begin before the manager is created, or errors logged while the table
        // loads would be missed.
        using var log = new LogCapture();
        var table = localisation("English").Table;
        Assert.Empty(log.Messages(LogLevel.Error));

        var ids = table.Select(r => r.Id.AsString).ToList();
        // Rows are looked up by taking the first match, so a repeated id would hide the later row.
        // The page count below also relies on ids being unique.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Every tip page has its title and its text, numbered from 0 without a gap.
        int pages = ids.Count(i => i.StartsWith("tipTitle", StringComparison.Ordinal));
        // With n distinct titles, finding each number from 0 to n-1 proves there is no gap. For
        // example, tipTitle0, tipTitle1 and tipTitle3 give a count of 3, and the search for
        // tipTitle2 fails.
        for (int p = 0; p < pages; p++)
        {
            Assert.Contains("tipTitle" + p, ids);
            Assert.Contains("tipText" + p, ids);
        }
        // Text made only of white space counts as missing here because of the Trim. In the
        // character check an ellipsis (U+2026) passes, while a euro sign (U+20AC) or either half
        // of a surrogate pair fails.
        foreach (TranslateValue row in table)
            foreach (var language in languages)
            {
                Assert.True(row.TryGetValue(language, out var node) && node.AsVariable is { } v && v.AsString.Trim().Length > 0,
                    $"{row.Id.AsString} has no {language} text");
                // Latin letters and common punctuation only: the bundled font draws them.
                Assert.All(node!.AsVariable!.AsString, c => Assert.True(c <= '\u024F' || (c >= '\u2000' && c <= '\u206F'), $"{row.Id.AsString}: {c}"));
            }
        // Line breaks are stored as a backslash and an n, which the localisation turns into new lines.
        Assert.Contains("\\n", table.First(r => r.Id.AsString == "fail_ad")[TranslateValue.ENGLISH].AsVariable!.AsString);
        // This creates a second manager after the setting has changed to German, so the line break
        // conversion is checked on a language other than the one inspected raw above.
        Assert.Contains("\n", localisation("German").GetText("fail_ad"));
    }

    /// <summary>Every translation id the code asks for: the popups list theirs, the number game names its own.</summary>
    public static TheoryData<string> UsedTextIds()
    {
        var data = new TheoryData<string>();
        // These ids are gathered by hand. An id that code starts to use must be added here or to
        // one of the lists joined below, otherwise no test notices that its row is missing.
        string[] game =
        {
            "fail_ad", "confirm", "tipTitle0", SettingPopup.PRIVACY_TEXT_ID, TriangleCountText.ONE_ID, TriangleCountText.MANY_ID,
            SplashController.GO_ON_ID, SplashController.DAMAGED_ID, BoardScene.NoArtId, StaticArtListBuilder.LockedId, StaticDioramaListBuilder.BackId,
            StagePartsBuilder.DifficultyTitleId, StagePartsBuilder.RepairId, SplashController.SETTINGS_RESET_TEXT_ID,
        };
        // Distinct keeps an id that appears in several lists from producing the same test case
        // twice.
        foreach (var id in game.Concat(SettingPopupBuilder.TextIds).Concat(StagePartsBuilder.DifficultyIds).Concat(ExitPopup.TextIds).Concat(ReviewPopup.TextIds).Concat(CheckInRewardPopupBuilder.TextIds)
            .Concat(GdprPopupBuilder.TextIds).Concat(SaveFailureNotice.TextIds).Distinct())
            data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(UsedTextIds))]
    public void EveryTextIdTheCodeUsesHasATextInEveryLanguage(string id)
    {
        using var f = new GameFixture(packaged: true);
        foreach (var language in languages)
        {
            // A new capture for each language keeps a warning from one pass from being blamed on
            // the next.
            using var log = new LogCapture();
            var t = localisation(language);
            // Checked on its own so that a missing row is reported as such. The First call below
            // would otherwise throw without naming the id.
            Assert.True(t.Table.Any(r => r.Id.AsString == id), $"the translation table has no row {id}");
            Assert.True(t.Table.First(r => r.Id.AsString == id).TryGetValue(language, out var node) && node.AsVariable?.AsString.Length > 0,
                $"{id} has no {language} text");
            // The raw table was checked above; this goes through the lookup the game uses, which
            // must also stay free of warnings.
            Assert.NotEqual("", t.GetText(id));
            Assert.Empty(log.Messages(LogLevel.Warning));
        }
    }

    // One triangle is singular and every other count plural, in each language; without the table, English.
    [Theory]
    [InlineData("English", 1, "1 triangle")]
    [InlineData("English", 2, "2 triangles")]
    [InlineData("English", 0, "0 triangles")]
    [InlineData("Spanish", 1, "1 triángulo")]
    [InlineData("Spanish", 21, "21 triángulos")]
    [InlineData("French", 1, "1 triangle")]
    [InlineData("French", 2, "2 triangles")]
    [InlineData("German", 1, "1 Dreieck")]
    [InlineData("German", 2, "2 Dreiecke")]
    [InlineData("", 1, "1 triangle")]
    [InlineData("", 1000, "1000 triangles")]
    public void TriangleCountsReadSingularForOneAndPluralOtherwise(string language, int count, string expected)
    {
        using var f = new GameFixture(packaged: true);
        // An empty language means that no manager is created, which leaves the count text to its
        // English fallback.
        if (language.Length > 0) localisation(language);
        Assert.Equal(expected, TriangleCountText.Of(count));
    }

    [Theory]
    [InlineData("bgm", 10f, 40f)]
    [InlineData("completeLevel", 0.3f, 2f)]
    [InlineData("completePoint", 0.05f, 0.4f)]
    [InlineData("removeLine", 0.05f, 0.5f)]
    public void TheSoundsTheSoundManagerPlaysAreSynthesised(string name, float minSeconds, float maxSeconds)
    {
        Assert.True(SoundSynth.Library.TryGetValue(name, out var notes), name + " is missing");
        var pcm = SoundSynth.Render(notes!);
        // Samples divided by the sample rate give seconds. The cast matters: integer division
        // would turn a 0.3 second sound into 0.
        Assert.InRange(pcm.Length / (float)SoundSynth.SampleRate, minSeconds, maxSeconds);
        // The loudest sample must exceed 32767 / 20 = 1638. Widening to int first is needed
        // because Math.Abs throws on the smallest short, -32768.
        Assert.True(pcm.Max(s => Math.Abs((int)s)) > short.MaxValue / 20, name + " is nearly silent");
    }
}
