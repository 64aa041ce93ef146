/*
 * Checks the view of a number point against a point whose answers and links the tests set by hand.
 * Each test makes a Rig, which copies the board's point template, gives the point its answers and
 * binds the view. The tests then change links or flags on the point and read the view's sizes,
 * text and colours straight away; only the fade needs the host to be stepped.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.NumberGame;
using ZelDB.Variable;

namespace Facetra.Tests.NumberGame;

/// <summary>The number point view bound to a hand-made point: its sizes, numbers and state colours.</summary>
public class NumberPointControllerTests
{
    private sealed class ScaleSource : IFacetScaleData
    {
        public FloatVariable PointScale { get; } = new(0.5f);
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Made by a field initialiser, so the host exists before the constructor body builds the
        /// board and copies the template.
        /// </summary>
        public readonly HeadlessHost H = new();
        public readonly NumberPointController View;
        public readonly LinkedPointValue Point = new();
        public readonly ScaleSource Scale = new();

        public Rig(int answers, NumberPointFormatValue? format = null)
        {
            var board = NumberBoardBuilder.Build(null, new Vector2(500, 500));
            var o = Objects.Instantiate(board.numberPointTemplate, null, false);
            // The copy is switched on explicitly, so the test does not depend on whether the
            // template itself is active.
            o.SetActive(true);
            View = o.GetComponent<NumberPointController>()!;
            Point.Init(10, 20, 0);
            // Answers are the points 1 to answers, so their count is the full number shown while
            // nothing is linked. They are added before Bind, so the first display already has
            // them.
            for (int i = 1; i <= answers; i++) Point.addAnswerLinkedPoint(i);
            View.Bind(Point, Scale, format ?? new NumberPointFormatValue());
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// In both rows the back is 16 smaller than the rect and the glow is four times the back: 46,
    /// 30, 120 and 34, 18, 72.
    /// </summary>
    [Theory]
    [InlineData(40f, 3, 46f, 30f, 120f)]
    [InlineData(30f, 2, 34f, 18f, 72f)]
    public void ThePointSizeFollowsItsFullNumberAndTheFormat(float minSize, int full, float rect, float back, float glow)
    {
        using var rig = new Rig(full, new NumberPointFormatValue(minSize, 40, 1, 0.1f));
        Assert.Equal(new Vector2(rect, rect), rig.View.rectTransform.SizeDelta);
        Assert.Equal(new Vector2(back, back), rig.View.backSprite.DrawSize);
        Assert.Equal(new Vector2(glow, glow), rig.View.glowSprite.DrawSize);
        Assert.Equal(new Vector3(10, 20, 0), rig.View.Transform.LocalPosition);
        Assert.Equal(0.5f, rig.View.Transform.LocalScale.X);
        Assert.Equal(full.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.View.text.Text);
    }

    [Fact]
    public void AWrongZeroIsRedWithWhiteTextAndARightPointHidesItsNumberAndShowsTheMark()
    {
        using var rig = new Rig(2);
        // Points 5 and 6 are not among the answers 1 and 2, yet each link counts down the number:
        // 2 - 2 = 0. Zero alone does not make the point right, so it turns red and the mark stays
        // off.
        rig.Point.AddLinkedPoint(5);
        rig.Point.AddLinkedPoint(6);
        Assert.Equal("0", rig.View.text.Text);
        Assert.Equal(new Color(1, 0, 0, 1), rig.View.backSprite.Color);
        Assert.Equal(Color.White, rig.View.text.Color);
        Assert.False(rig.View.completeSprite.Enabled);

        // The wrong links have to go before the right ones are added, so that the links match the
        // answers exactly.
        rig.Point.RemoveLinkedPoint(5);
        rig.Point.RemoveLinkedPoint(6);
        rig.Point.AddLinkedPoint(1);
        rig.Point.AddLinkedPoint(2);
        Assert.True(rig.Point.IsRightAnswer.AsBool);
        Assert.False(rig.View.text.SceneObject.ActiveSelf);
        Assert.Equal(rig.View.rightAnswerColor, rig.View.glowSprite.Color);
        Assert.True(rig.View.completeSprite.Enabled);
        Assert.Equal(Color.White, rig.View.backSprite.Color);
    }

    [Fact]
    public void SelectionColoursTheGlowUntilItSnapsAndAFadedViewIsWholeAgainWhenBound()
    {
        using var rig = new Rig(3);
        rig.Point.IsSelected.AsBool = true;
        Assert.Equal(rig.View.selectedColor, rig.View.glowSprite.Color);
        // While a link is being drawn the glow goes back to normal although the point is still
        // selected, so this flag outranks the selection.
        rig.Point.IsDrawingLinked.AsBool = true;
        Assert.Equal(rig.View.normalColor, rig.View.glowSprite.Color);
        rig.Point.IsDrawingLinked.AsBool = false;
        rig.Point.IsSelected.AsBool = false;
        Assert.Equal(rig.View.normalColor, rig.View.glowSprite.Color);
        Assert.True(rig.View.text.SceneObject.ActiveSelf);

        rig.View.PlayFadeOutTween(0.2f);
        // Steps past the 0.2 second fade so that its end value is reached.
        rig.H.StepSeconds(0.3f);
        Assert.Equal(0f, rig.View.backSprite.Color.A);
        // The view is bound to the same point again, so the restored alpha comes from binding and
        // not from a change in the point. The glow returns to its normal colour's own alpha.
        rig.View.Unbind();
        rig.View.Bind(rig.Point, rig.Scale, new NumberPointFormatValue());
        Assert.Equal(1f, rig.View.backSprite.Color.A);
        Assert.Equal(1f, rig.View.text.Color.A);
        Assert.Equal(rig.View.normalColor.A, rig.View.glowSprite.Color.A);
    }
}
