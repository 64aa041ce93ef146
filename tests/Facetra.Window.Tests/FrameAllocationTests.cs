using System.Numerics;
using Engine;
using Facetra.Desktop.Developer;
using Facetra.Tests.Game;

namespace Facetra.Window.Tests;

/// <summary>
/// A screen that has settled makes nothing new frame after frame: over the frames measured the
/// main thread allocates no byte, drawing included (into a context that keeps nothing). Headless,
/// on the game's own clock. The sky's shooting star waits up to 60 s between flights, and its
/// first flight on a screen still makes room once: a screen has settled after its entry and one
/// flight, and the measure lasts long enough for another.
/// </summary>
public class FrameAllocationTests
{
    // A flight lasts under 2 s, and the next starts at most 60 s after one lands.
    private const int SkyFrames = 64 * 60, SettleFrames = 300 + SkyFrames, MeasuredFrames = SkyFrames;
    // The most of its allocation room a thread gives back when a collection stops it.
    private const long GivenBack = 8 * 1024;

    public static TheoryData<string> Screens => new()
    {
        StageScenes.Start,
        ListScenes.ArtList,
        ListScenes.DioramaList,
        ArtScenes.Diorama,
        ArtScenes.Space,
        ToolScenes.LevelEditorPalette,
        BoardScenes.Half,
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void ASettledScreenAllocatesNothingOnTheMainThread(string screen)
    {
        using var game = new GameFixture(load: false, packaged: true);
        using var h = new HeadlessHost(540, 960);
        // The same waits, flights and trails every run.
        RandomSource.Seed(1);
        DeveloperScenes.Register(h.Host.Scenes);
        h.Host.Scenes.LoadNow(screen);
        var drawer = new WorldDrawer();
        var sink = new KeepingNothing();
        h.Host.DrawPhase += () => drawer.Draw(h.Host, sink);
        h.Step(SettleFrames);

        // Made before the count starts: the frames that allocated, and how much.
        var frames = new int[8];
        var bytes = new long[8];
        int allocating = 0, measured = 0, paused = 0;
        long total = 0;
        // A collection that stops the thread mid-frame takes back the rest of its allocation
        // room, which the thread's count then shows as made: such a frame counts only what goes
        // beyond that, and another is measured in its place.
        for (int i = 0; measured < MeasuredFrames && paused <= MeasuredFrames; i++)
        {
            var pausedBefore = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.GetTotalPauseDuration() != pausedBefore)
            {
                paused++;
                made = Math.Max(0, made - GivenBack);
            }
            else measured++;
            if (made == 0) continue;
            total += made;
            if (allocating < frames.Length) (frames[allocating], bytes[allocating]) = (i, made);
            allocating++;
        }
        Assert.True(measured == MeasuredFrames, $"{screen}: only {measured} of {measured + paused} frames ran without a collection");
        Assert.True(total == 0, $"{screen}: {total} B in {allocating} of {MeasuredFrames} frames; the first: " +
            string.Join(", ", frames.Take(Math.Min(allocating, frames.Length)).Select((f, k) => $"frame {f} {bytes[k]} B")));
    }

    private sealed class KeepingNothing : IDrawContext
    {
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void Line(Vector2 a, Vector2 b, float width, Color color) { }
        public void Text(string text, Vector2 topLeft, float size, Color color) { }
        public void PushClip(Rect world) { }
        public void PopClip() { }
        public void DrawMesh(Mesh mesh, Matrix3x2 world, Color tint) { }
        public void FillKept(KeptTriangles run) { }
    }
}
