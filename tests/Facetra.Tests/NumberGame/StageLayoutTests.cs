using System.Numerics;
using Engine;
using Facetra.Tests.Game;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The board and the stage's bars: zoomed in on a point and panned under the head bar, the
/// board's drawing is clipped at the bar's lower edge and the bars are drawn after it; at
/// completion the refitted picture stands clear of the bottom bar, whose counter and next
/// button stand centred.
/// </summary>
public class StageLayoutTests
{
    [Theory]
    [InlineData(4, false)]
    [InlineData(9, true)]
    public void TheCompletedTallArtStandsClearOfTheBottomBarWhoseCounterAndNextButtonStandCentred(int completedBefore, bool doubleReward)
    {
        using var rig = new StageRig(completedBefore);
        // As tall as the board, and few points enough for the first free hint not to zoom away.
        rig.Fx.WriteArt(Arts.Grid("tall", 1, 4, 150));
        rig.Open("tall");
        rig.DrawRemainingAnswers();
        int points = rig.Entity.FacetraEntity.PointList.Count;
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == points, 60 * 30), $"{rig.Entity.TakenPoint.AsInt} of {points} points taken");
        rig.H.StepSeconds(3f);
        Assert.Equal(doubleReward, rig.Stage.doubleRewardButton.SceneObject.ActiveInHierarchy);

        var bar = rig.Stage.bottomUILayer.WorldRect;
        var mesh = rig.Board.facetra.meshRenderer!;
        var art = WorldDrawer.Bounds(mesh.Mesh!.Bounds, mesh.Transform.WorldMatrix);
        Assert.True(art.Height > 1000f, $"the refitted art is {art.Height} high only");
        Assert.True(art.Y > bar.YMax, $"the art reaches down to {art.Y}, into the bottom bar standing up to {bar.YMax}");
        Assert.True(bar.Y >= -960.5f, $"the bottom bar reaches below the screen, to {bar.Y}");

        var pill = rig.Stage.takenPointIcon.Parent!.RectTransform!.WorldRect;
        var next = rig.NextButton.RectTransform!.WorldRect;
        Assert.InRange(next.Center.X, -1f, 1f);
        Assert.True(pill.Y > next.YMax, "the counter does not stand above the next button");
        if (!doubleReward)
        {
            Assert.InRange(pill.Center.X, -1f, 1f);
            return;
        }
        // Side by side, centred as a pair, inside the screen.
        var twice = rig.Stage.doubleRewardButton.RectTransform!.WorldRect;
        Assert.True(pill.XMax <= twice.X, "the counter and the double reward overlap");
        Assert.InRange((pill.X + twice.XMax) / 2, -1f, 1f);
        Assert.True(pill.X >= -540f && twice.XMax <= 540f, "the row reaches past the screen's sides");
    }

    [Fact]
    public void AtFocusZoomEveryPointUnderTheHeadBarIsClippedAwayAndTheGradeIsDrawnOverTheBoard()
    {
        using var rig = new StageRig(completedBefore: 4);
        rig.Open(GameFixture.Grid);
        var entity = rig.Entity;
        var top = entity.FacetraEntity.PointList.OrderByDescending(p => p.Y).First();
        // The focus zoom's closest view, as far as the board takes it.
        entity.Scale.AsFloat = 5f;
        rig.H.Step();
        // Pan the focused point onto the grade's stars.
        var head = rig.Stage.headUILayer.WorldRect;
        var stars = rig.Stage.grade.RectTransform.WorldRect.Center;
        var board = rig.Board.Transform;
        var at = board.TransformPoint(new Vector2(top.X, top.Y));
        board.LocalPosition += new Vector3(stars - at, 0f);
        rig.H.Step();

        var ctx = new ClipRecordingContext();
        new WorldDrawer().Draw(rig.H.Host, ctx);

        var numbers = ctx.Texts.Where(t => t.Text.Length > 0 && t.Text.All(char.IsAsciiDigit) && head.Contains(t.At)).ToList();
        Assert.NotEmpty(numbers);
        // The board's number is drawn, but only below the head bar's lower edge.
        foreach (var n in numbers)
        {
            Assert.NotNull(n.Clip);
            Assert.True(n.Clip!.Value.YMax <= head.Y + 0.5f, $"the number under the grade is clipped at {n.Clip.Value.YMax}, the head bar ends at {head.Y}");
        }
        // Every drawing of the board comes before the stage canvas, which draws the grade.
        int lastBoard = ctx.Calls.FindLastIndex(c => c.Clip is { } r && r.YMax <= head.Y + 0.5f);
        int firstUnclippedAfter = ctx.Calls.FindIndex(lastBoard + 1, c => c.Clip == null && head.Contains(c.At));
        Assert.True(firstUnclippedAfter > lastBoard, "nothing is drawn over the board in the head band");
    }

    /// <summary>Records where each call draws and the clip it is drawn under.</summary>
    private sealed class ClipRecordingContext : IDrawContext
    {
        private readonly Stack<Rect> clips = new();

        public List<(Vector2 At, Rect? Clip)> Calls { get; } = new();
        public List<(string Text, Vector2 At, Rect? Clip)> Texts { get; } = new();

        private Rect? Current => clips.Count > 0 ? clips.Peek() : null;

        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
        {
            if (points.Length > 0) Calls.Add((points[0], Current));
        }

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add(((a + b + c) / 3f, Current));

        public void Line(Vector2 a, Vector2 b, float width, Color color) => Calls.Add(((a + b) / 2f, Current));

        public void Text(string text, Vector2 topLeft, float size, Color color)
        {
            var at = topLeft + new Vector2(size * 0.25f, -size * 0.5f);
            Calls.Add((at, Current));
            Texts.Add((text, at, Current));
        }

        public void PushClip(Rect world)
        {
            if (Current is { } c)
            {
                float x = MathF.Max(c.X, world.X), y = MathF.Max(c.Y, world.Y);
                world = new Rect(x, y, MathF.Max(0, MathF.Min(c.XMax, world.XMax) - x), MathF.Max(0, MathF.Min(c.YMax, world.YMax) - y));
            }
            clips.Push(world);
        }

        public void PopClip()
        {
            if (clips.Count > 0) clips.Pop();
        }
    }
}
