using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

/// <summary>
/// The simulated ad network in the window: a rewarded advertisement playing over the game, and
/// a screen with a house banner under its title and the network's banner along the bottom edge.
/// The screenshots stay in artifacts/screenshots.
/// </summary>
public class AdScreenTests
{
    private static int brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    private static bool gold((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 150 && p.B < 110;

    private static bool blue((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.R < 110;

    [Fact]
    public void ARewardedAdvertisementCoversTheGameWithItsCountdownCloseButtonAndCard()
    {
        var png = FrameworkScreenTests.Shoot(AdScenes.Rewarded, "ad-rewarded.png", 40);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The game's lighter title bar is hidden under the ad's dark backdrop.
        Assert.True(brightness(png[200, 20]) < 30, "the screen under the ad shows through");
        Assert.True(brightness(png[10, 930]) < 30, "no dark backdrop at the bottom");
        Assert.True(gold(png[40, 50]), "no Ad badge at the top left");
        Assert.True(brightness(png[440, 40]) > 200, "no close button at the top right");
        Assert.True(png.DistinctColors(335, 28, 55, 55) > 8, "no countdown next to the close button");
        // The blue card with its gold star and its texts.
        Assert.True(blue(png[80, 650]), "no card in the middle");
        Assert.True(gold(png[270, 345]), "no star on the card");
        Assert.True(png.DistinctColors(70, 500, 400, 130) > 20, "the card carries no text");
        Assert.True(png.DistinctColors(60, 825, 420, 40) > 10, "no status line above the progress bar");
    }

    [Fact]
    public void BannersShowAsAHouseCardUnderTheTitleAndALabelledStripOnTheBottomEdge()
    {
        var png = FrameworkScreenTests.Shoot(AdScenes.Banners, "ad-banners.png", 40);
        // The network's strip: light, with its yellow badge and its labels, the list above it dark.
        Assert.True(brightness(png[500, 940]) > 220, "no banner strip on the bottom edge");
        Assert.True(gold(png[40, 922]), "no Ad badge on the strip");
        Assert.True(png.DistinctColors(75, 895, 300, 60) > 15, "the strip carries no label");
        Assert.True(brightness(png[270, 850]) < 60, "the strip reaches above the bottom edge");
        // The house banner: a light card with the app's icon, texts and a blue button.
        Assert.True(brightness(png[360, 110]) > 220, "no house banner under the title");
        Assert.True(png[45, 120].R > 200 && png[45, 120].B < 120, "no app icon on the house banner");
        Assert.True(blue(png[398, 148]), "no button on the house banner");
        Assert.True(png.DistinctColors(115, 110, 240, 70) > 15, "the house banner carries no text");
    }
}
