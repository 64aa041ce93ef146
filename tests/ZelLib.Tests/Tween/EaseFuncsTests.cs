/*
 * Checks the easing curves, each of which maps a rate to origin + difference × shape(rate) for all
 * four components. Table holds the expected shape values and drives the main theory, with rates
 * giving the matching sample positions. The other tests cover what five samples cannot show: exact
 * end values, peaks and dips, agreement between the two evaluation paths, custom curves and
 * unknown types.
 */
using System.Numerics;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class EaseFuncsTests
{
    /// <summary>
    /// Fixed input for a curve, so it can be evaluated without a running tween.
    /// </summary>
    private sealed class Ease(Vector4 origin, Vector4 diff, float rate) : IEaseData
    {
        public Vector4 OriginValue { get; } = origin;
        public Vector4 DiffValue { get; } = diff;
        public float Rate { get; } = rate;
    }

    /// <summary>
    /// Positions line up with the columns of Table; changing one means recomputing the other.
    /// </summary>
    private static readonly float[] rates = { 0f, 0.25f, 0.5f, 0.75f, 1f };

    // f(r) at r = 0, 0.25, 0.5, 0.75, 1, worked out in double precision from the curves' formulas.
    public static readonly TheoryData<EaseType, float[]> Table = new()
    {
        { EaseType.Linear, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f } },
        { EaseType.InQuad, new[] { 0f, 0.0625f, 0.25f, 0.5625f, 1f } },
        { EaseType.OutQuad, new[] { 0f, 0.4375f, 0.75f, 0.9375f, 1f } },
        { EaseType.InOutQuad, new[] { 0f, 0.125f, 0.5f, 0.875f, 1f } },
        { EaseType.InBounce, new[] { 0f, 0.02734375f, 0.234375f, 0.5273438f, 1f } },
        { EaseType.OutBounce, new[] { 0f, 0.4726562f, 0.765625f, 0.9726562f, 1f } },
        { EaseType.InOutBounce, new[] { 0f, 0.1171875f, 0.5f, 0.8828125f, 1f } },
        { EaseType.InBack, new[] { 0f, -0.06413656f, -0.0876975f, 0.1825903f, 1f } },
        { EaseType.OutBack, new[] { 0f, 0.8174097f, 1.087697f, 1.064137f, 1f } },
        { EaseType.InOutBack, new[] { 0f, -0.09968184f, 0.5f, 1.099682f, 1f } },
        { EaseType.InElastic, new[] { 0f, -0.005524272f, -0.015625f, 0.08838835f, 1f } },
        { EaseType.OutElastic, new[] { 0f, 0.9116117f, 1.015625f, 1.005524f, 1f } },
        { EaseType.InOutElastic, new[] { 0f, -0.0078125f, 0.5f, 1.007812f, 1f } },
        { EaseType.InCubic, new[] { 0f, 0.015625f, 0.125f, 0.421875f, 1f } },
        { EaseType.OutCubic, new[] { 0f, 0.578125f, 0.875f, 0.984375f, 1f } },
        { EaseType.InOutCubic, new[] { 0f, 0.0625f, 0.5f, 0.9375f, 1f } },
        { EaseType.InQuart, new[] { 0f, 0.00390625f, 0.0625f, 0.3164062f, 1f } },
        { EaseType.OutQuart, new[] { 0f, 0.6835938f, 0.9375f, 0.9960938f, 1f } },
        { EaseType.InOutQuart, new[] { 0f, 0.03125f, 0.5f, 0.96875f, 1f } },
        { EaseType.InQuint, new[] { 0f, 0.0009765625f, 0.03125f, 0.2373047f, 1f } },
        { EaseType.OutQuint, new[] { 0f, 0.7626953f, 0.96875f, 0.9990234f, 1f } },
        { EaseType.InOutQuint, new[] { 0f, 0.015625f, 0.5f, 0.984375f, 1f } },
        { EaseType.InSine, new[] { 0f, 0.07612047f, 0.2928932f, 0.6173166f, 1f } },
        { EaseType.OutSine, new[] { 0f, 0.3826834f, 0.7071068f, 0.9238795f, 1f } },
        { EaseType.InOutSine, new[] { 0f, 0.1464466f, 0.5f, 0.8535534f, 1f } },
        { EaseType.InExpo, new[] { 0.0009765625f, 0.005524272f, 0.03125f, 0.1767767f, 1f } },
        { EaseType.OutExpo, new[] { 0f, 0.8232233f, 0.96875f, 0.9944757f, 0.9990234f } },
        { EaseType.InOutExpo, new[] { 0.0004882812f, 0.015625f, 0.5f, 0.984375f, 0.9995117f } },
        { EaseType.InCirc, new[] { 0f, 0.03175416f, 0.1339746f, 0.3385622f, 1f } },
        { EaseType.OutCirc, new[] { 0f, 0.6614378f, 0.8660254f, 0.9682458f, 1f } },
        { EaseType.InOutCirc, new[] { 0f, 0.0669873f, 0.5f, 0.9330127f, 1f } },
        { EaseType.Spring, new[] { 0f, 0.6633367f, 1.051016f, 0.9863451f, 1f } },
    };

    /// <summary>
    /// A new EaseType without a row fails here, as does a duplicated row. Both sides are sorted so
    /// that the order of the rows does not matter.
    /// </summary>
    [Fact]
    public void TableCoversEveryCurve() =>
        Assert.Equal(Enum.GetValues<EaseType>().OrderBy(x => x), Table.Select(row => (EaseType)row[0]).OrderBy(x => x));

    [Theory]
    [MemberData(nameof(Table))]
    public void CurveGivesOriginPlusDifferenceTimesShape(EaseType type, float[] f)
    {
        var curve = EaseFuncs.GetFunc(type)!;
        // Each component has its own origin and difference; all follow the same shape.
        var origin = new Vector4(2f, -1f, 0f, 10f);
        // With InQuad at rate 0.5 the shape is 0.25, so X becomes 2 + 3 × 0.25 = 2.75 and Z
        // becomes 0 - 2 × 0.25 = -0.5. A curve that mixed up components would show.
        var diff = new Vector4(3f, 4f, -2f, 0.5f);
        for (int i = 0; i < rates.Length; i++)
        {
            var v = curve(new Ease(origin, diff, rates[i]));
            var expected = origin + diff * f[i];
            // The tolerance absorbs single-precision error and the rounding of the table's
            // entries.
            Assert.True(Vector4.Distance(expected, v) < 3e-5f, $"{type} at {rates[i]}: expected {expected}, got {v}");
        }
    }

    /// <summary>
    /// These curves must land on the target with no tolerance, so a finished tween leaves no
    /// residue. OutExpo and InOutExpo cannot be listed, because they end just short of 1.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.InQuad)]
    [InlineData(EaseType.OutBack)]
    [InlineData(EaseType.OutBounce)]
    [InlineData(EaseType.InBounce)]
    [InlineData(EaseType.InElastic)]
    [InlineData(EaseType.OutElastic)]
    [InlineData(EaseType.InOutElastic)]
    [InlineData(EaseType.Spring)]
    [InlineData(EaseType.OutSine)]
    [InlineData(EaseType.InOutSine)]
    public void EndsExactlyOnTheTarget(EaseType type)
    {
        var v = EaseFuncs.GetFunc(type)!(new Ease(Vector4.Zero, Vector4.One, 1f));
        Assert.Equal(Vector4.One, v);
    }

    [Fact]
    public void ExpoCurvesHaveNoEndPointSpecialCase()
    {
        var one = Vector4.One;
        // 2 to the power -10 is 0.0009765625: InExpo starts that far above the origin and OutExpo
        // ends that far below the target, at 0.9990234. Adding a clamp would break these checks
        // and the table.
        Assert.Equal(MathF.Pow(2f, -10f), EaseFuncs.InExpo(new Ease(Vector4.Zero, one, 0f)).X);
        Assert.Equal(1f - MathF.Pow(2f, -10f), EaseFuncs.OutExpo(new Ease(Vector4.Zero, one, 1f)).X);
    }

    [Fact]
    public void NotableShapes()
    {
        float f(EaseType t, float r) => EaseFuncs.GetFunc(t)!(new Ease(Vector4.Zero, Vector4.One, r)).X;
        // The first bounce touches the target at 1 / 2.75, about 0.364, because 7.5625 / 2.75² is
        // exactly 1.
        Assert.Equal(1f, f(EaseType.OutBounce, 1f / 2.75f), 5);
        // InBack first pulls back about a tenth of the distance below its start.
        Assert.Equal(-0.1f, f(EaseType.InBack, 0.42f), 3);
        // Spring overshoots by about 8 percent, then swings back under the target before it
        // settles.
        Assert.Equal(1.084f, f(EaseType.Spring, 0.58f), 3);
        Assert.Equal(0.972f, f(EaseType.Spring, 0.8f), 3);
        Assert.True(f(EaseType.OutBack, 0.7f) > 1f);
    }

    [Fact]
    public void TweenStepPathMatchesTheCurveFunctions()
    {
        var origin = new Vector4(1f, -2f, 3f, 0.5f);
        // Every component has a nonzero origin and difference, so a path that dropped either term
        // would differ.
        var diff = new Vector4(-4f, 5f, 0.25f, 2f);
        // 0.0625 is a power of two, so r is exact at each step and reaches 1 itself, giving 17
        // samples per curve. The results must be equal bit for value, so a change to one
        // evaluation path has to be made in the other.
        foreach (var type in Enum.GetValues<EaseType>())
            for (float r = 0f; r <= 1f; r += 0.0625f)
                Assert.Equal(EaseFuncs.GetFunc(type)!(new Ease(origin, diff, r)), EaseFuncs.Evaluate(type, origin, diff, r));
    }

    [Fact]
    public void ATweenCanCarryItsOwnCurve()
    {
        using var h = new Engine.HeadlessHost(dt: 0.25f);
        var values = new List<float>();
        var m = ZelTween.Value(0f, 1f, 1f).SubscribeUpdate(v => values.Add(v.X));
        // Set after the tween is created but before the first step, so every update uses it. The
        // rates are 0.25, 0.5, 0.75 and 1, and 0.5 is not above the threshold, hence two zeros and
        // two ones.
        m.EaseFunc = d => new Vector4(d.Rate > 0.5f ? 1f : 0f, 0, 0, 0);
        h.Step(4);
        Assert.Equal(new[] { 0f, 0f, 1f, 1f }, values);
    }

    /// <summary>
    /// A number with no curve gives null instead of throwing, so a caller holding an arbitrary
    /// value has to check the result.
    /// </summary>
    [Theory]
    [InlineData(32)]
    [InlineData(-1)]
    public void UnknownCurveGivesNone(int value) => Assert.Null(EaseFuncs.GetFunc((EaseType)value));

    /// <summary>
    /// Lookups return a shared delegate, so asking repeatedly creates no new objects.
    /// </summary>
    [Fact]
    public void GetFuncHandsOutTheSameObjectEachTime() =>
        Assert.Same(EaseFuncs.GetFunc(EaseType.InQuad), EaseFuncs.GetFunc(EaseType.InQuad));
}
