using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using TestSupport;

namespace Facetra.Tests.Game;

/// <summary>What is planted in the data folder during a run, where the game writes its temporary files.</summary>
public class PlantedAtTemporaryFilesTests
{
    private static int StarPoints => GameService.Goods[GoodsType.StarPoint].AsInt;

    // A pipe nobody reads or a link to the always-full device, made at each temporary file once its
    // file was loaded: a buy, a level's end and a setting are all saved past them, the quit's flush
    // ends, and the next start has them all.
    [Theory]
    [InlineData("fifo")]
    [InlineData("full")]
    public void WhatIsPlantedAtTheTemporaryFilesDuringTheRunHoldsBackNoSave(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new GameFixture();
        BackgroundFileWriter.Enabled = true;
        GameService.Goods.SaveValue(get => get(GoodsType.StarPoint).AsInt = 10, null);
        BackgroundFileWriter.Flush();
        var planted = new[] { GameService.STATIC_ART_ENTITY_TABLE, GameService.GOODS_TABLE, GameService.PREFS_TABLE }
            .Select(t => AtomicFile.TempPathFor(fx.TableFile(t)))
            .Append(AtomicFile.TempPathFor(SaveJournal.PathIn(fx.Folder)))
            .ToList();
        foreach (var temp in planted)
        {
            if (kind == "fifo") HostileFiles.Fifo(temp);
            else File.CreateSymbolicLink(temp, "/dev/full");
        }

        HostileFiles.Guarded(planted, () =>
        {
            var progress = StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Grid);
            using (BackgroundFileWriter.Together())
            {
                GameService.Goods.SaveValue(get => get(GoodsType.StarPoint).AsInt -= 3, null);
                progress.IsUnlocked.AsBool = true;
                GameService.Instance.StaticArtEntityTable.Save(null, null);
            }
            NumberPlayStageTests.DrawAllAnswers(GameFixture.NewStage(GameFixture.Square));
            GameService.Prefs.SaveValue(get => get(PrefsType.Fx).AsBool = false, null);
            // The quit.
            BackgroundFileWriter.Flush();
            BackgroundFileWriter.Enabled = false;
        });

        fx.NextRun();
        Assert.True(StaticArtService.GetEntity(GameFixture.Grid)?.IsUnlocked.AsBool, "the buy is lost");
        Assert.Equal(10 - 3 + 4, StarPoints);
        Assert.Equal(3, StaticArtService.GetEntity(GameFixture.Square)?.Grade.AsInt);
        Assert.Equal(1, StaticArtService.ClearedLevelCount);
        Assert.False(GameService.Prefs[PrefsType.Fx].AsBool, "the setting is lost");
        // Each is kept aside as it stood.
        foreach (var temp in planted)
        {
            var kept = Assert.Single(Directory.GetFileSystemEntries(fx.Folder, Path.GetFileName(temp) + OwnFile.AsideMark + "*"));
            if (kind == "fifo") Assert.Equal(UnixFileType.Kind.Pipe, UnixFileType.Of(kept));
            else Assert.Equal("/dev/full", new FileInfo(kept).LinkTarget);
        }
    }

    // At the progress table's own name, once it was loaded: a folder with a file inside, a pipe
    // nobody reads, a link out of the folder. The level's end lands past it, the quit ends, the
    // next start has the level, the table is a regular file again, no journal is left, and what
    // was planted is kept beside it as it stood.
    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link")]
    public void WhatIsPlantedAtTheProgressTablesOwnNameDuringTheRunIsSetAsideAndTheLevelLands(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new GameFixture();
        using var outside = new TempFolder("facetra-planted-outside");
        BackgroundFileWriter.Enabled = true;
        GameService.Goods.SaveValue(get => get(GoodsType.StarPoint).AsInt = 10, null);
        var progress = StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Grid);
        progress.IsUnlocked.AsBool = true;
        GameService.Instance.StaticArtEntityTable.Save(null, null);
        BackgroundFileWriter.Flush();
        var table = fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE);
        var theirs = outside.Write("theirs", "theirs");
        File.Delete(table);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(table);
                File.WriteAllText(Path.Combine(table, "inside"), "kept");
                break;
            case "fifo": HostileFiles.Fifo(table); break;
            default: File.CreateSymbolicLink(table, theirs); break;
        }

        HostileFiles.Guarded(table, () =>
        {
            NumberPlayStageTests.DrawAllAnswers(GameFixture.NewStage(GameFixture.Square));
            // The quit.
            BackgroundFileWriter.Flush();
            BackgroundFileWriter.Enabled = false;
        });

        fx.NextRun(load: false);
        Assert.Null(SaveJournal.Recover(fx.Folder));
        fx.Load();
        Assert.Equal(3, StaticArtService.GetEntity(GameFixture.Square)?.Grade.AsInt);
        Assert.True(StaticArtService.GetEntity(GameFixture.Grid)?.IsUnlocked.AsBool, "the earlier save is lost");
        Assert.Equal(UnixFileType.Kind.Regular, UnixFileType.Of(table));
        Assert.Null(new FileInfo(table).LinkTarget);
        Assert.False(BoundedFile.Exists(SaveJournal.PathIn(fx.Folder)), "the journal is left");
        Assert.Empty(Directory.GetFiles(fx.Folder, "*.tmp"));
        var kept = Assert.Single(Directory.GetFileSystemEntries(fx.Folder, Path.GetFileName(table) + OwnFile.AsideMark + "*"));
        switch (kind)
        {
            case "folder": Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside"))); break;
            case "fifo": Assert.Equal(UnixFileType.Kind.Pipe, UnixFileType.Of(kept)); break;
            default: Assert.Equal(theirs, new FileInfo(kept).LinkTarget); break;
        }
        Assert.Equal("theirs", File.ReadAllText(theirs));
    }
}
