/*
 * Checks PanelNumber.Of on sample floats, then the panel's scale and rotate lines, which must
 * round what they show.
 */
using Facetra.Scenes.CustomEditor.DioramaEditor;
using Facetra.Tests.Game;
using Facetra.UI;
using static Facetra.Tests.DioramaEditor.DioramaEditorFixture;

namespace Facetra.Tests.DioramaEditor;

/// <summary>The tools' panels show floats to two decimals: a scale stepped down from 1 reads 0.7, never 0.6999999.</summary>
public class PanelNumberTests
{
    /// <summary>
    /// The sample -0.001 rounds to zero and has to lose its sign too: "0", not "-0".
    /// </summary>
    [Theory]
    [InlineData(0.6999999f, "0.7")]
    [InlineData(1f, "1")]
    [InlineData(1.256f, "1.26")]
    [InlineData(-12.3456f, "-12.35")]
    [InlineData(-0.001f, "0")]
    [InlineData(30f, "30")]
    public void AFloatShowsAtMostTwoDecimals(float value, string shown) => Assert.Equal(shown, PanelNumber.Of(value));

    [Fact]
    public void TheSizeStepsChangeTheScaleAndThePanelShowsItRounded()
    {
        using var f = new DioramaEditorFixture();
        LocalArt(Arts.Square("sq"));
        var art = Placed("sq");
        f.Open(art);
        f.Panel.Open(art);
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            f.Panel.ChangeScale(-DioramaEditorBuilder.ScaleStep);
            shown.Add(f.Panel.scaleText!.Value);
        }
        Assert.Equal(new[] { "Scale : 0.9", "Scale : 0.8", "Scale : 0.7" }, shown);
        // Three float subtractions from 1 do not land exactly on 0.7f. The art keeps that raw
        // value; only the text is rounded.
        Assert.NotEqual(0.7f, art.Scale.AsFloat);
        // Set on the record itself, with no call to the panel, yet the panel's line must follow.
        art.Rotate.AsFloat = 12.3456f;
        Assert.Equal("Rotate : 12.35", f.Panel.rotateText!.Value);
    }
}
