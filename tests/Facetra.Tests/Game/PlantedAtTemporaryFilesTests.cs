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
}
