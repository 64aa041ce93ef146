/*
 * Checks how the editor's service numbers, saves, reloads and refuses custom arts and dioramas,
 * using real files in a test data folder. xUnit builds a new instance for each test case, so each
 * case has its own TestDataFolder, which Dispose ends. A test calls setup() to have the service
 * read its tables, changes them through Store, then calls data.NextRun() and setup() again to see
 * what survived on disk. The service is reached through a static Instance, so the folder is given
 * reset to bring it up again for a new run.
 */
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using TestSupport;
using ZelDB.Core;

namespace Facetra.Tests.LevelEditor;

public class EditorServiceTests : IDisposable
{
    /// <summary>
    /// reset can be passed here because it is static: a field initializer cannot refer to instance
    /// members.
    /// </summary>
    private readonly TestDataFolder data = new("facetra-editor-tests", settings: new Dictionary<string, string>
    {
        [TableService.SYSTEM_KEY_SETTING] = "qwertyuiop",
        [TableService.VERSION_SETTING] = "1.0.0",
        ["zeldb.key.keyvalue"] = "asdfghjklzx",
    }, resetMemory: reset);

    /// <summary>
    /// Looked up on each use, so that code after NextRun does not go on with an instance kept from
    /// the run before.
    /// </summary>
    private static EditorService Store => EditorService.Instance;

    private static void reset()
    {
        RunState.StartNext();
        // At the end only forgotten: no run follows.
        if (FrameHost.Current == null) return;
        // The tables are loaded to the end before Initialize, so the service starts with them in
        // place.
        Blocking.Run(TableService.LoadAsync);
        EditorService.Instance.Initialize();
    }

    public void Dispose() => data.Dispose();

    private string ArtFile => data.PathOf("zdb_" + EditorService.ART_TABLE);

    private static FacetraValue art(string id, string title = "", int no = 0)
    {
        var art = new FacetraValue();
        art.ArtId.AsString = id;
        art.Title.AsString = title;
        art.No.AsInt = no;
        return art;
    }

    private static void setup()
    {
        // Fails unless the callback has run by the time Setup returns, so a test may read the
        // tables on its next line.
        bool called = false;
        Store.Setup(() => called = true);
        Assert.True(called);
    }

    [Fact]
    public void AFirstRunNumbersNewArtsAndAReloadKeepsTheirNumbersAndUnsentArts()
    {
        setup();
        Assert.Empty(Store.CustomArtTable);
        Assert.Equal(1, Store.GetNextStageValueIndex());
        Store.CustomArtTable.Add(art("", "first"));
        Store.CustomArtTable.Add(art("", "second"));
        Store.CustomArtTable.Add(art("up1", "sent"));
        Store.CustomArtTable.Save();
        Assert.Equal(new[] { 1, 2, 3 }, Store.CustomArtTable.Select(a => a.No.AsInt));
        // Kept encrypted on disk.
        Assert.DoesNotContain("artId", File.ReadAllText(ArtFile));

        data.NextRun();
        setup();
        // Both arts without an id come back: none is merged into the other.
        Assert.Equal(new[] { "first", "second", "sent" }, Store.CustomArtTable.Select(a => a.Title.AsString));
        Assert.Equal(new[] { 1, 2, 3 }, Store.CustomArtTable.Select(a => a.No.AsInt));
        // A second entry of the scene reads the rows again without renumbering them.
        Store.CustomArtTable.Add(art("", "unsaved", no: 57));
        // The row goes in carrying 57 and comes out as 58, though the highest stored number is 3:
        // the number a row brings counts towards the next one.
        Assert.Equal(58, Store.CustomArtTable[^1].No.AsInt);
        setup();
        Assert.Equal(new[] { 1, 2, 3 }, Store.CustomArtTable.Select(a => a.No.AsInt));
        Assert.DoesNotContain(Store.CustomArtTable, a => a.Title.AsString == "unsaved");
        Store.CustomArtTable.Add(art(""));
        // This is 3 + 1: the discarded row's 58 leaves no gap.
        Assert.Equal(4, Store.CustomArtTable[^1].No.AsInt);
    }

    [Fact]
    public void DioramasAreSavedAndReadBackWithTheirPlacedArts()
    {
        setup();
        var dio = new DioramaValue();
        dio.DioramaId.AsString = "d1";
        dio.Title.AsString = "harbour";
        var placed = new FacetraInDioramaValue();
        placed.ArtId.AsString = "boat";
        dio.ArtList.Add(placed);
        // No Save call follows, so finding the row in the next run shows that adding also writes
        // the file.
        Assert.True(Store.AddToCustomDiorama(dio));
        Assert.Equal(1, dio.No.AsInt);

        data.NextRun();
        setup();
        var back = Assert.Single(Store.CustomDioramaTable);
        Assert.Equal("harbour", back.Title.AsString);
        Assert.Equal("boat", Assert.Single(back.ArtList).ArtId.AsString);
        Assert.Equal(2, Store.GetNextDioramaValueIndex());
    }

    [Theory]
    [InlineData("a1", "a1")]
    [InlineData("", "")]
    public void AnIdAlreadyHeldIsRefusedAndTheFileStaysAsItWas(string held, string added)
    {
        setup();
        Assert.True(Store.AddToCustomFacetra(art(held, "held")));
        var before = File.ReadAllBytes(ArtFile);
        using var log = new LogCapture();
        // An empty id counts as held here too, whereas CustomArtTable.Add takes several rows
        // without one.
        Assert.False(Store.AddToCustomFacetra(art(added, "again")));
        Assert.Contains("Already exsit", log.Messages());
        Assert.Single(Store.CustomArtTable);
        Assert.Equal(before, File.ReadAllBytes(ArtFile));
        Assert.Same(Store.CustomArtTable[0], Store.GetFacetraValue(held));
        // Ids are matched by case, so "A1" does not find the row "a1".
        Assert.Null(Store.GetFacetraValue("A1"));
    }

    [Fact]
    public void AnAddBeforeTheEditorRanKeepsTheStoredRows()
    {
        setup();
        Store.AddToCustomFacetra(art("stored", "from the editor"));

        // The admin scene, entered straight after start-up, adds a downloaded art.
        data.NextRun();
        // This run has no setup() before the add, so the add must bring in the stored row itself,
        // or writing the table would drop it.
        Assert.True(Store.AddToCustomFacetra(art("downloaded")));
        data.NextRun();
        setup();
        Assert.Equal(new[] { "stored", "downloaded" }, Store.CustomArtTable.Select(a => a.ArtId.AsString));
        Assert.Equal(new[] { 1, 2 }, Store.CustomArtTable.Select(a => a.No.AsInt));
    }

    [Fact]
    public void ACorruptFileIsReportedAndItsContentIsNeverLost()
    {
        var garbage = "this is no table at all, only damaged bytes 1234567890";
        File.WriteAllText(ArtFile, garbage);
        using (var log = new LogCapture())
        {
            setup();
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(EditorService.ART_TABLE));
        }
        Assert.Contains(EditorService.ART_TABLE, Store.LoadProblem);
        Assert.Empty(Store.CustomArtTable);
        // Loading must not write: saving the empty table at this point would wipe the damaged
        // content.
        Assert.Equal(garbage, File.ReadAllText(ArtFile));

        // Saving a new art sets the unreadable file aside first.
        Assert.True(Store.AddToCustomFacetra(art("new")));
        var aside = Directory.GetFiles(data.Folder, "zdb_" + EditorService.ART_TABLE + ".unread-*");
        Assert.Equal(garbage, File.ReadAllText(Assert.Single(aside)));

        data.NextRun();
        setup();
        // The table file is readable again, and the copy set aside is not reported as a problem.
        Assert.Equal("", Store.LoadProblem);
        Assert.Equal("new", Assert.Single(Store.CustomArtTable).ArtId.AsString);
    }
}
