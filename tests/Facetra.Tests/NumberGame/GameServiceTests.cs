/*
 * Follows the game service through simulated runs of the app on real table files. GameFixture
 * stands for an installation: it loads the tables on creation unless told otherwise, and NextRun
 * starts the service again from what was saved, so a value that survives it must have reached the
 * file. The tests cover preferences and their defaults, the completion of one fixed art for
 * returning players, the count of cleared levels and the identity of the constants.
 */
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using Facetra.Tests.Game;

namespace Facetra.Tests.NumberGame;

/// <summary>The game service's preferences, the constants it holds and the set-up after loading.</summary>
public class GameServiceTests
{
    private const string Fixed = GameService.FIXED_COMPLETED_ART_ID;

    [Fact]
    public void FirstRunHasEveryPreferenceOnAndNoStarPoints()
    {
        using var fx = new GameFixture();
        foreach (var type in Enum.GetValues<PrefsType>()) Assert.Equal("true", GameService.Prefs[type].AsString);
        Assert.True(GameService.Prefs[PrefsType.Bgm].AsBool);
        Assert.Equal(0, GameService.Goods[GoodsType.StarPoint].AsInt);
    }

    [Fact]
    public void PreferencesAreSavedEncryptedAndReadBackNextRun()
    {
        using var fx = new GameFixture();
        // One value is set as a boolean and one as text; after the reload both must read as the
        // same "false".
        GameService.Prefs.SaveValue(get =>
        {
            get(PrefsType.Fx).AsBool = false;
            get(PrefsType.Haptic).AsString = "false";
        }, null);
        var file = fx.TableFile(GameService.PREFS_TABLE);
        Assert.True(File.Exists(file));
        // The row's key must not be readable in the file, which a plain-text save would show.
        Assert.DoesNotContain("Haptic", File.ReadAllText(file));

        fx.NextRun();
        Assert.Equal("true", GameService.Prefs[PrefsType.Bgm].AsString);
        Assert.Equal("false", GameService.Prefs[PrefsType.Fx].AsString);
        Assert.False(GameService.Prefs[PrefsType.Haptic].AsBool);
    }

    [Fact]
    public void APreferenceTableMissingARowGetsItsDefaultBack()
    {
        using var fx = new GameFixture();
        var table = GameService.Prefs.Table;
        table.Remove(table.First(r => r.Key.AsString == nameof(PrefsType.Fx)));
        // Saving another value writes the table out without the removed row. Its false also
        // proves, after the reload, that the file was read and not replaced by defaults.
        GameService.Prefs.SaveValue(get => get(PrefsType.Bgm).AsBool = false, null);

        fx.NextRun();
        Assert.Equal("false", GameService.Prefs[PrefsType.Bgm].AsString);
        Assert.Equal("true", GameService.Prefs[PrefsType.Fx].AsString);
    }

    // cleared levels before the run, fixed art in the order table, its grade before: its grade after (-1 = no record)
    [Theory]
    [InlineData(2, true, -1, 3)]
    [InlineData(3, true, 0, 3)]
    [InlineData(2, true, 1, 1)]
    [InlineData(1, true, -1, -1)]
    [InlineData(0, true, 0, 0)]
    [InlineData(2, false, -1, -1)]
    public void SetupCompletesTheFixedArtForReturningPlayers(int cleared, bool inOrder, int gradeBefore, int gradeAfter)
    {
        // Loading waits until the extra art and the order table have been written, since it reads
        // both.
        using var fx = new GameFixture(load: false);
        fx.WriteArt(Arts.Square(Fixed));
        var order = new List<string> { GameFixture.Square, GameFixture.Diamond, GameFixture.Grid };
        if (inOrder) order.Add(Fixed);
        fx.WriteOrderTable(order.ToArray());
        fx.Load();
        // The fixed art comes last in the order, and at most three are taken, so it is never among
        // those cleared here.
        foreach (var id in order.Take(cleared)) StaticArtService.GetOrCrateStaticArtEntity(id).Grade.AsInt = 2;
        // A grade of -1 creates no record at all, while 0 creates one that is not completed; the
        // set-up has to handle both.
        if (gradeBefore >= 0) StaticArtService.GetOrCrateStaticArtEntity(Fixed).Grade.AsInt = gradeBefore;
        StaticArtService.SaveStaticArtEntity();

        fx.NextRun();
        // The art is completed only when it is in the order, at least two levels are cleared and
        // it has no grade above 0. An earned grade of 1 therefore stays 1.
        Assert.Equal(gradeAfter, StaticArtService.GetEntity(Fixed)?.Grade.AsInt ?? -1);
        if (gradeAfter == 3 && gradeBefore != 3)
        {
            Assert.True(StaticArtService.GetEntity(Fixed)!.IsPerfact.AsBool);
            // The completed art counts as a cleared level itself, so two cleared before become
            // three.
            Assert.Equal(cleared + 1, StaticArtService.ClearedLevelCount);
            // Saved, not only set: the next run reads it from the file without setting it again.
            fx.NextRun(load: true);
            Assert.Equal(3, StaticArtService.GetEntity(Fixed)!.Grade.AsInt);
        }
    }

    [Fact]
    public void ClearedLevelsAreRecountedOnEverySaveOfTheProgressTableEvenAFailedOne()
    {
        using var fx = new GameFixture();
        Assert.Equal(0, StaticArtService.ClearedLevelCount);
        StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Square).Grade.AsInt = 1;
        StaticArtService.SaveStaticArtEntity();
        Assert.Equal(1, StaticArtService.ClearedLevelCount);

        // A file that cannot be replaced makes the save fail.
        var file = fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE);
        // Declared after the fixture, so it is disposed first and the file can be written again
        // when the fixture cleans up.
        using var refused = new TestSupport.FailingWrite(file);
        StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Diamond).Grade.AsInt = 2;
        ZelDB.Storage.Result? result = null;
        GameService.Instance.StaticArtEntityTable.Save(r => result = r, null);
        Assert.False(result!.IsSuccess);
        // The count follows the records in memory: the second art counts although its save failed.
        Assert.Equal(2, StaticArtService.ClearedLevelCount);
    }

    [Fact]
    public void TheConstantsStayTheSameRecordWhenTheTablesAreMadeAgain()
    {
        using var fx = new GameFixture();
        var constant = GameService.Constant;
        GameService.Instance.GetTableLoader();
        // Code that holds on to the constants keeps seeing the current values only if the record
        // is not replaced.
        Assert.Same(constant, GameService.Constant);
    }
}
