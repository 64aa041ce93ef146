/*
 * Runs the level editor's share routine by hand-stepped time and checks which files and log lines
 * exist after each step. One test supplies a frame renderer and follows the picture from the cache
 * folder to the shared folder; the other supplies none and expects an error instead. Both put the
 * first art into edit before starting the routine.
 */
using Engine;
using Facetra.LevelEditor;
using Facetra.Tests.Game;
using static Facetra.Tests.LevelEditor.EditorSceneRig;

namespace Facetra.Tests.LevelEditor;

/// <summary>The level editor's share routine, run once: the screen as a PNG and the art's text, side by side in a folder of the data folder.</summary>
public class ShareRoutineTests
{
    // The window's frame: a 3 × 2 picture of known pixels.
    private sealed class FixedFrame : IFrameRenderer
    {
        /// <summary>
        /// 24 bytes running 0, 10, 20 up to 230, so none wraps and a swapped channel or row would
        /// show in the comparison.
        /// </summary>
        public static readonly byte[] Pixels = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 10)).ToArray();
        public Picture Render(Color background) => new(3, 2, (byte[])Pixels.Clone());
    }

    [Fact]
    public void TheRoutineWritesTheScreenThenSharesItWithTheArtsTextAndEnds()
    {
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Square("kite"), "Kite"));
        var art = r.Edit(0).StaticArtValue;
        r.H.Host.Services.Set<IFrameRenderer>(new FixedFrame());
        // The clock is pinned before the routine starts, because the folder and both file names
        // come from it.
        r.Editor.now = () => new DateTime(2026, 3, 4, 5, 6, 7);
        var stamp = "2026-03-04-050607";
        var cached = Path.Combine(DataPaths.PersistentDataPath, LevelEditorManager.SHARE_CACHE, stamp + ".png");
        var shared = Path.Combine(DataPaths.PersistentDataPath, ShareSheet.FOLDER, stamp);
        using var log = new LogCapture();

        var routine = r.Editor.StartRoutine(r.Editor.doScreenshotAndShare());
        // One step writes only the cached PNG; the shared folder must not exist until time passes.
        r.H.Step();
        Assert.Equal(FixedFrame.Pixels, PngCodec.Decode(File.ReadAllBytes(cached)).Pixels);
        Assert.Contains(cached, log.Messages());
        Assert.False(Directory.Exists(shared));
        r.H.StepSeconds(0.6f);
        Assert.Equal(File.ReadAllBytes(cached), File.ReadAllBytes(Path.Combine(shared, stamp + ".png")));
        Assert.Equal(art.ToString(), File.ReadAllText(Path.Combine(shared, stamp + ".json")));
        Assert.Contains("[Share] \"" + LevelEditorManager.SHARE_SUBJECT + "\" is in " + shared, log.Messages());
        // The routine outlives the sharing and ends within the next 1.1 seconds.
        Assert.False(routine.IsDone);
        r.H.StepSeconds(1.1f);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WithoutAWindowToCaptureTheRoutineSaysWhyAndEnds()
    {
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Square("kite"), "Kite"));
        r.Edit(0);
        using var log = new LogCapture();
        var routine = r.Editor.StartRoutine(r.Editor.doScreenshotAndShare());
        r.H.Step(2);
        Assert.True(routine.IsDone);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no window to capture", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(DataPaths.PersistentDataPath, ShareSheet.FOLDER)));
    }
}
