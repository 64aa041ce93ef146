/*
 * Checks one line view from its bindings to the triangles it draws. Most tests get a view through
 * bound(), which binds it to a board scale and to a line of a small stage; they then change the
 * scale, the line's state or the end points and expect the view to follow at once, without a frame
 * step. The pooling and copying tests check that UnBind cuts these links for that view alone. The
 * last test steps the host and captures the drawn triangles in a Recorder, to check sizes after
 * the board's own transform.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Tests.Game;
using ZelDB.Variable;

namespace Facetra.Tests.NumberGame;

/// <summary>The line view: width against the board scale, colours by state, the cut icon, pooling and what it draws.</summary>
public sealed class LineViewTests : IDisposable
{
    private readonly GameFixture fx = new();
    private readonly HeadlessHost h = new();

    public void Dispose()
    {
        h.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// Init comes before the two Bind calls, one for the scale and one for the line. Without a
    /// scale argument the view follows the stage's own, and the line is returned so a test can
    /// change its state.
    /// </summary>
    private static (LineController View, LineValue Line) bound(FloatVariable? scale = null)
    {
        var stage = GameFixture.NewStage(GameFixture.Square);
        var line = stage.AddLine(0, 1);
        var view = NumberBoardBuilder.LineView();
        view.Init();
        view.Bind(scale ?? stage.Scale);
        view.Bind(line);
        return (view, line);
    }

    private sealed class Recorder : IDrawContext
    {
        public readonly List<Vector2[]> Batches = new();
        /// <summary>
        /// The span is only valid during the call, so its points are copied. Each call makes one
        /// batch, which lets a test count the fills.
        /// </summary>
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => Batches.Add(points.ToArray());
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Batches.Add(new[] { a, b, c });
        /// <summary>
        /// Throws so that a view drawn through this call fails the test instead of going
        /// unrecorded.
        /// </summary>
        public void Line(Vector2 a, Vector2 b, float width, Color color) => throw new InvalidOperationException("lines go as quads");
        public void Text(string text, Vector2 topLeft, float size, Color color) { }
        public void PushClip(Rect world) { }
        public void PopClip() { }
    }

    /// <summary>
    /// The width is 40 divided by the scale, with the scale taken as at least 1: 4 gives 10, while
    /// 0.25 still gives 40. The cut icon has no such limit and is scaled by 1 / scale throughout,
    /// so 0.25 makes it four times as large.
    /// </summary>
    [Theory]
    [InlineData(1f, 40f)]
    [InlineData(2f, 20f)]
    [InlineData(4f, 10f)]
    [InlineData(0.5f, 40f)]
    [InlineData(0.25f, 40f)]
    public void WidthKeepsItsScreenSizeWhenZoomedInAndStopsGrowingBelowScaleOne(float scale, float width)
    {
        // Binding to 3 first shows that the second Bind takes over the new scale's current value,
        // not just its later changes.
        var (view, _) = bound(new FloatVariable(3f));
        var boardScale = new FloatVariable(scale);
        view.UnBind();
        view.Bind(boardScale);
        Assert.Equal(width, view.LineWidth, 4);
        Assert.Equal(1 / scale, view.cutIcon.Transform.LocalScale.X, 4);
        Assert.Equal(1 / scale, view.cutIcon.Transform.LocalScale.Y, 4);
        // A change after binding has to reach the width too: 40 / 8 = 5.
        boardScale.AsFloat = 8f;
        Assert.Equal(5f, view.LineWidth, 4);
    }

    [Fact]
    public void ColourFollowsTheStateAndOnlyAWrongLineShowsTheCutIconAtItsMiddle()
    {
        var (view, line) = bound();
        view.SetPosition(0, new Vector2(0, 0));
        view.SetPosition(1, new Vector2(200, 100));
        Assert.Equal(view.linkedColor, view.line.StartColor);
        Assert.False(view.cutIcon.ActiveSelf);

        line.State.AsEnum = LineState.Wrong;
        Assert.Equal(view.wrongColor, view.line.StartColor);
        Assert.Equal(view.wrongColor, view.line.EndColor);
        Assert.True(view.cutIcon.ActiveSelf);
        // The middle of the two ends: (0 + 200) / 2 = 100 and (0 + 100) / 2 = 50.
        Assert.Equal(new Vector3(100, 50, 0), view.cutIcon.Transform.LocalPosition);
        Assert.Equal(view.lightScaleFactor, view.line.Material.Get(LineController.GLOW_MATERIAL));

        // Moving an end moves the icon with it at once.
        view.SetPosition(1, new Vector2(-60, 20));
        Assert.Equal(new Vector3(-30, 10, 0), view.cutIcon.Transform.LocalPosition);
        Assert.Equal(new Vector2(-60, 20), view.GetPosition(1));
        Assert.Equal(new Vector2(0, 0), view.GetPosition(0));
        Assert.Equal(new Vector2(-30, 10), view.GetCenterPosition());

        line.State.AsEnum = LineState.Linked;
        Assert.False(view.cutIcon.ActiveSelf);
        Assert.Equal(view.linkedColor, view.line.StartColor);
    }

    [Theory]
    [InlineData(LineState.Draw)]
    [InlineData(LineState.Linked)]
    [InlineData(LineState.Answer)]
    [InlineData(LineState.Erase)]
    [InlineData(LineState.Wrong)]
    [InlineData(LineState.ALL)]
    public void EachStateHasItsOwnColourAndALLOnlyHidesTheIcon(LineState state)
    {
        var view = NumberBoardBuilder.LineView();
        // Starting from the wrong colour, with the icon shown and the glow at -1, makes untouched
        // values visible. For ALL the colour and the -1 must remain while the icon goes; the other
        // states must overwrite both.
        view.SetColor(LineState.Wrong);
        view.line.Material.Set(LineController.GLOW_MATERIAL, -1);
        view.SetColor(state);
        var expected = state switch
        {
            LineState.Draw => view.drawColor,
            LineState.Linked => view.linkedColor,
            LineState.Answer => view.rightAnswerColor,
            LineState.Erase => view.eraseColor,
            _ => view.wrongColor, // ALL leaves the colour as it was
        };
        Assert.Equal(expected, view.line.StartColor);
        Assert.Equal(state == LineState.Wrong, view.cutIcon.ActiveSelf);
        Assert.Equal(state == LineState.ALL ? -1 : view.lightScaleFactor, view.line.Material.Get(LineController.GLOW_MATERIAL));
    }

    [Fact]
    public void AViewReturnedToThePoolAndTakenAgainIsCleanAndNoLongerFollowsItsOldLine()
    {
        var scale = new FloatVariable(2f);
        var (view, line) = bound(scale);
        Assert.Equal(line.Index, view.LineIndex);
        line.State.AsEnum = LineState.Wrong;
        view.Transform.LocalPosition = new Vector3(30, 40, 0);
        view.Transform.LocalScale = new Vector3(3, 3, 0);

        // UnBind drops the line, so the index becomes -1, and Init then resets colour, position
        // and scale. Taking a view from the pool needs both steps, in this order.
        view.UnBind();
        Assert.Equal(-1, view.LineIndex);
        view.Init();
        Assert.Equal(view.linkedColor, view.line.StartColor);
        Assert.Equal(Vector3.Zero, view.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 0), view.Transform.LocalScale);

        // The old line and the old scale change after the view was let go, and neither may reach
        // it any more.
        line.State.AsEnum = LineState.Answer;
        scale.AsFloat = 4f;
        Assert.Equal(view.linkedColor, view.line.StartColor);
        // 20 is 40 / 2, from the scale last bound: UnBind and Init leave the width alone, and a
        // view still following would show 10.
        Assert.Equal(20f, view.LineWidth, 4);
    }

    [Fact]
    public void ACopyOfTheTemplateDrawsItsOwnLineAndKeepsItsOwnBindings()
    {
        var template = NumberBoardBuilder.LineView();
        var copy = Objects.Instantiate(template);
        // The copy's line and icon must be its own parts; shared references would make it draw
        // through the template.
        Assert.NotSame(template.line, copy.line);
        Assert.Same(copy.SceneObject, copy.line.SceneObject);
        Assert.Same(copy.SceneObject, copy.cutIcon.Parent);

        var scale = new FloatVariable(2f);
        copy.Bind(scale);
        // Unbinding the template must not cut the copy's link: the copy still follows the scale to
        // 40 / 4 = 10, while the template keeps its starting width.
        template.UnBind();
        scale.AsFloat = 4f;
        Assert.Equal(10f, copy.LineWidth, 4);
        Assert.Equal(LineController.WIDTH, template.LineWidth);
    }

    [Fact]
    public void OnTheBoardALineDrawsAsOneQuadOfItsScreenWidthWithNoRoundEnds()
    {
        // The board doubles sizes and shifts x by 10, so the ends at x 0 and 100 are drawn at 10
        // and 210.
        var board = new SceneObject("Board");
        board.Transform.LocalScale = new Vector3(2, 2, 1);
        board.Transform.LocalPosition = new Vector3(10, 0, 0);
        var scale = new FloatVariable(2f);
        var view = NumberBoardBuilder.LineView(board);
        view.Init();
        view.Bind(scale);
        view.SetPosition(0, new Vector2(0, 0));
        view.SetPosition(1, new Vector2(100, 0));
        h.Step();

        var ctx = new Recorder();
        new WorldDrawer().Draw(h.Host, ctx);
        var quad = Assert.Single(ctx.Batches);
        // Six points are the two triangles of one quad. Round ends would add triangles and reach
        // past 10 and 210.
        Assert.Equal(6, quad.Length);
        // 40 screen units wide: 20 art units on a board at scale 2.
        Assert.Equal(10f, quad.Min(p => p.X), 3);
        Assert.Equal(210f, quad.Max(p => p.X), 3);
        Assert.Equal(-20f, quad.Min(p => p.Y), 3);
        Assert.Equal(20f, quad.Max(p => p.Y), 3);

        // A wrong line adds its icon on top, at the middle.
        view.SetColor(LineState.Wrong);
        h.Step();
        ctx.Batches.Clear();
        new WorldDrawer().Draw(h.Host, ctx);
        // The strip comes first, the icon's triangles after it (in the same run of kept shapes).
        var drawn = ctx.Batches.SelectMany(b => b).ToArray();
        // Hiding only the icon and drawing again gives the number of points in the strip. Skipping
        // that many in the first drawing leaves the icon's points, whose middle must be (10 + 210)
        // / 2 = 110 across and 0 up.
        board.FindDeep("CutIcon")!.SetActive(false);
        h.Step();
        ctx.Batches.Clear();
        new WorldDrawer().Draw(h.Host, ctx);
        int strip = ctx.Batches.Sum(b => b.Length);
        Assert.True(drawn.Length > strip);
        var icon = drawn.Skip(strip).ToArray();
        Assert.Equal(110f, (icon.Min(p => p.X) + icon.Max(p => p.X)) / 2, 1);
        Assert.Equal(0f, (icon.Min(p => p.Y) + icon.Max(p => p.Y)) / 2, 1);
    }
}
