/*
 * Drives the grade widget through a play state and reads the outcome from its stars, wings and
 * bar. Changing EraseCount makes the play state work out its grade and rate, and the bound widget
 * follows these with a blink of the lost stars and a slide of the bar that both need stepped
 * frames. The nested Stage holds the UI kit, the game fixture, a play state and an unbound widget;
 * each test chooses when to bind, so mistakes made before Bind show without animation. List cells
 * skip the play state and call SetGrade directly.
 */
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Tests.Game;
using TestSupport;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The grade widget following a stage's mistakes: stars, blinks, the grade-rate bar with its
/// flash and its third-star mark, the perfect wings, and the bar-less widget of the list cells.
/// The fixture's 12-triangle grid keeps 3 stars up to 2 mistakes and 2 stars up to 6.
/// </summary>
public class GradeControllerTests
{
    /// <summary>
    /// Fine enough to see the animations at work: one blink step of 0.2 s spans ten frames.
    /// </summary>
    private const float Dt = 0.02f;

    private sealed class Stage : IDisposable
    {
        public readonly UiTestKit Kit = new();
        public readonly GameFixture Fixture = new();
        public readonly NumberPlayEntity Play;
        public readonly GradeController Grade;

        public Stage(string artId = GameFixture.Grid, bool withBar = true)
        {
            Kit.H.Dt = Dt;
            Play = GameFixture.NewStage(artId);
            Grade = GradeBuilder.Build(Kit.Root, withBar);
            // One frame passes before any test binds the widget, so that it has started by then.
            Kit.H.Step();
        }

        public void Mistakes(int count) => Play.EraseCount.AsInt = count;

        /// <summary>
        /// A star counts as on by its colour alone, whether or not it is active; when the wings
        /// show, the stars are hidden but still coloured.
        /// </summary>
        public bool[] StarsOn => Grade.stars.Select(s => s.Color == Grade.colorOn).ToArray();

        public void Dispose()
        {
            // Released in the reverse order of creation.
            Fixture.Dispose();
            Kit.Dispose();
        }
    }

    /// <summary>
    /// Gives the expected stars for a grade, filled from the left: 2 becomes on, on, off.
    /// </summary>
    private static bool[] on(int grade) => Enumerable.Range(0, GradeBuilder.StarCount).Select(i => i < grade).ToArray();

    /// <summary>
    /// The rate is 1 - mistakes / 6, where 6 is the limit for two stars, and it does not go below
    /// 0: 3 mistakes give 3/6, while 7 and 20 stay at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3, true, 1f)]
    [InlineData(1, 3, false, 5 / 6f)]
    [InlineData(2, 3, false, 4 / 6f)]
    [InlineData(3, 2, false, 3 / 6f)]
    [InlineData(6, 2, false, 0f)]
    [InlineData(7, 1, false, 0f)]
    [InlineData(20, 1, false, 0f)]
    public void MistakesOneByOneEndInTheirGradeBarAndWings(int mistakes, int grade, bool perfect, float rate)
    {
        using var s = new Stage();
        s.Grade.Bind(s.Play);
        for (int m = 1; m <= mistakes; m++)
        {
            s.Mistakes(m);
            // Only 0.1 s lies between two mistakes, so a new one arrives while the blink of an
            // earlier one still runs. The end state must not suffer from that.
            s.Kit.H.StepSeconds(0.1f);
        }
        // Longer than the 1.2 s of a blink, so everything has come to rest.
        s.Kit.H.StepSeconds(1.5f);

        Assert.Equal(grade, s.Play.Grade.AsInt);
        Assert.Equal(on(grade), s.StarsOn);
        Assert.All(s.Grade.wings, w => Assert.Equal(perfect, w.ActiveSelf));
        // The wings take the place of the stars, so just one of the two is visible.
        Assert.All(s.Grade.stars, st => Assert.Equal(!perfect, st.SceneObject.ActiveSelf));
        // With one star left there is nothing more to lose, and the bar is hidden.
        Assert.Equal(grade != 1, s.Grade.graph!.SceneObject.ActiveSelf);
        Assert.Equal(rate, s.Grade.graph.Value, 4);
        Assert.Equal(Color.White, s.Grade.graphBar!.Color);
        Assert.False(s.Grade.IsGraphAnimating);
    }

    [Theory]
    [InlineData(0, 3, new[] { 2 })]
    [InlineData(0, 7, new[] { 1, 2 })]
    [InlineData(3, 7, new[] { 1 })]
    public void OnlyTheLostStarsBlinkThreeTimesAndGoOutAfterOnePointTwoSeconds(int before, int after, int[] lost)
    {
        using var s = new Stage();
        // Set before binding, so these mistakes are the starting point and cause no blink of their
        // own.
        s.Mistakes(before);
        s.Grade.Bind(s.Play);
        var was = s.StarsOn;
        // For each star, the times at which it switched between on and off.
        var changes = Enumerable.Range(0, 3).Select(_ => new List<float>()).ToArray();
        s.Mistakes(after);
        for (int f = 1; f * Dt <= 2f; f++)
        {
            s.Kit.H.Step();
            var now = s.StarsOn;
            for (int i = 0; i < now.Length; i++)
                if (now[i] != was[i]) changes[i].Add(f * Dt);
            was = now;
        }
        for (int i = 0; i < 3; i++)
        {
            // Stars that were kept must not flicker even once. For a lost one, each switch may be
            // two frames off its time.
            if (!lost.Contains(i)) { Assert.Empty(changes[i]); continue; }
            // The first of the six steps shows the star as it was; then off, on, off, on, off.
            Assert.Equal(new[] { 0.4f, 0.6f, 0.8f, 1.0f, 1.2f }, changes[i].ToArray(), (a, b) => MathF.Abs(a - b) <= 2 * Dt);
            Assert.False(was[i]);
        }
    }

    [Fact]
    public void TheBarFlashesRedThenYellowWhileItSlidesToTheNewRate()
    {
        using var s = new Stage();
        s.Grade.Bind(s.Play);
        // Three mistakes lower the rate from 1 to 0.5, which is where the slide must end.
        s.Mistakes(3);
        var values = new List<float>();
        bool red = false, yellow = false;
        for (int f = 0; f * Dt < 0.5f; f++)
        {
            s.Kit.H.Step();
            var c = s.Grade.graphBar!.Color;
            // The colour is sampled once a frame and may be caught in between, so bounds are used
            // in place of exact values.
            red |= c.R > 0.95f && c.G < 0.3f && c.B < 0.3f;
            yellow |= c.R > 0.95f && c.G > 0.9f && c.B < 0.5f;
            values.Add(s.Grade.graph!.Value);
        }
        Assert.True(red, "no red flash");
        Assert.True(yellow, "no yellow flash");
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] <= values[i - 1] + 1e-6f, "the bar went back up");
        // The sixth frame, at 0.12 s, must lie strictly between both ends; a bar that jumped would
        // be at one of them.
        Assert.InRange(values[5], 0.5f + 1e-3f, 1f - 1e-3f);
        Assert.Equal(0.5f, values[^1], 4);
        Assert.Equal(Color.White, s.Grade.graphBar!.Color);
    }

    [Fact]
    public void ARateOfOneFillsTheBarAtOnceAndStopsTheRunningSlide()
    {
        using var s = new Stage();
        s.Grade.Bind(s.Play);
        s.Mistakes(3);
        s.Kit.H.StepSeconds(0.12f);
        // Without a slide in progress, the rest of the test would prove nothing.
        Assert.True(s.Grade.IsGraphAnimating);

        // What the repair crown gives back: the full rate and the third star.
        s.Play.GradeRate.AsFloat = 1f;
        s.Play.Grade.AsInt = 3;
        // Read with no step in between: the widget reacts within the change of the variable
        // itself.
        Assert.Equal(1f, s.Grade.graph!.Value);
        Assert.Equal(Color.White, s.Grade.graphBar!.Color);
        Assert.Equal(on(3), s.StarsOn);
        Assert.False(s.Grade.IsGraphAnimating);
        s.Kit.H.StepSeconds(0.5f);
        // A slide that was still running would have pulled the bar down towards 0.5 by now.
        Assert.Equal(1f, s.Grade.graph.Value);
        Assert.Equal(Color.White, s.Grade.graphBar.Color);
    }

    [Theory]
    [InlineData(3, 2, 2, 6)]     // 12 triangles: the mark a third of the way from the right
    [InlineData(5, 5, 10, 25)]   // 50 triangles
    [InlineData(10, 6, 20, 40)]  // 120 triangles: both limits at their caps
    public void TheThirdStarMarkSitsWhereTheRateReachesItsLimit(int w, int h, int limit3, int limit2)
    {
        using var s = new Stage(GameFixture.Grid);
        s.Fixture.WriteArt(Arts.Grid("grid" + w + "x" + h, w, h));
        var play = GameFixture.NewStage("grid" + w + "x" + h);
        // Pins down the limits that the mark's position is computed from, so that a change of the
        // grade rules fails here first.
        Assert.Equal((limit3, limit2), (play.GetEraseCountForGrade(3), play.GetEraseCountForGrade(2)));
        var mark = s.Grade.grade3Bar!.Transform;
        float y = mark.LocalPosition.Y;
        s.Grade.Bind(play);

        float width = s.Grade.graph!.RectTransform.Width;
        float m = limit3 / (float)limit2;
        // For limits 2 and 6, m is 1/3 and the mark lies a sixth of the width right of the centre;
        // for 20 and 40 it lies exactly in the centre.
        Assert.Equal(-width / 2 + (1 - m) * width, mark.LocalPosition.X, 3);
        Assert.Equal(y, mark.LocalPosition.Y);
        // Mistakes up to the third star's limit leave the fill right of the mark.
        play.EraseCount.AsInt = limit3;
        s.Kit.H.StepSeconds(0.5f);
        Assert.Equal(3, play.Grade.AsInt);
        // At the last mistake that still keeps three stars, the fill ends exactly on the mark.
        Assert.Equal(1 - m, s.Grade.graph.NormalizedValue, 4);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void AListCellShowsASavedGradeWithoutABar(int grade, bool perfect)
    {
        using var kit = new UiTestKit();
        var widget = GradeBuilder.Build(kit.Root, false, 70);
        Assert.Null(widget.graph);
        // Starts from the perfect look, as a cell that is used again might, so each case must also
        // undo hidden stars and visible wings.
        widget.SetGrade(3, true);
        widget.SetGrade(grade, perfect);
        Assert.Equal(on(grade), widget.stars.Select(st => st.Color == widget.colorOn).ToArray());
        Assert.All(widget.wings, w => Assert.Equal(perfect, w.ActiveSelf));
        Assert.All(widget.stars, st => Assert.Equal(!perfect, st.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AfterUnbindMistakesChangeNothingButABlinkAlreadyRunningEnds()
    {
        using var s = new Stage();
        s.Grade.Bind(s.Play);
        s.Mistakes(3);
        // The slide has ended by now but the blink has not, so the unbinding falls into the middle
        // of the blink.
        s.Kit.H.StepSeconds(0.5f);
        s.Grade.Unbind();
        // On a bound widget this would take the second star and hide the bar.
        s.Mistakes(7);
        s.Play.IsPerfact.AsBool = true;
        s.Kit.H.StepSeconds(1.5f);
        // The third star must end dark and not stay caught in a lit phase of the blink.
        Assert.Equal(on(2), s.StarsOn);
        Assert.All(s.Grade.wings, w => Assert.False(w.ActiveSelf));
        Assert.True(s.Grade.graph!.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, s.Grade.graph.Value, 4);
    }

    [Fact]
    public void CopiesOfOneWidgetFollowTheirOwnPlayStates()
    {
        using var s = new Stage();
        // Copied before either widget is bound, so each one gets its play state through its own
        // Bind.
        var copy = Objects.Instantiate(s.Grade.SceneObject, s.Kit.Root, false).GetComponent<GradeController>()!;
        var other = GameFixture.NewStage(GameFixture.Grid);
        s.Grade.Bind(s.Play);
        copy.Bind(other);
        // Unbinding the first widget must not cut the copy's link to its own play state.
        s.Grade.Unbind();

        other.EraseCount.AsInt = 3;
        s.Kit.H.StepSeconds(1.5f);
        Assert.Equal(on(2), copy.stars.Select(st => st.Color == copy.colorOn).ToArray());
        Assert.Equal(0.5f, copy.graph!.Value, 4);
        Assert.Equal(on(3), s.StarsOn);
        Assert.Equal(1f, s.Grade.graph!.Value);
        // The copy must refer to its own stars; shared references would make it colour those of
        // the first widget.
        Assert.NotSame(s.Grade.stars[0], copy.stars[0]);
    }
}
