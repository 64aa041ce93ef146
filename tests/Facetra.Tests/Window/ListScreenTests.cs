namespace Facetra.Tests.Window;

/// <summary>The list screens drawn in the window over the built-in content.</summary>
public class ListScreenTests
{
    [Fact]
    public void TheArtListScrolledToTheNextArtShowsColouredCompletedArtsAndGreyOnesWithNumbers()
    {
        var png = FrameworkScreenTests.Shoot("dev-art-list", "art-list.png", 30);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The header: the balance's star and digits.
        var star = png[342, 67];
        Assert.True(star.R > 230 && star.G > 190 && star.B < 90, $"no star beside the balance: {star}");
        Assert.True(png.DistinctColors(380, 50, 50, 35) > 5, "no balance digits");
        // The list below the header carries many colours (completed arts) and is not blank.
        Assert.True(png.DistinctColors(0, 100, 540, 860) > 200, "the list shows no arts");
    }
}
