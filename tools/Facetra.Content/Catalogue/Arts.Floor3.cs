/*
 * Builds the larger pictures, where more shapes overlap and some are repeated in a loop or
 * computed with ArtDesign.Arc. As each builder adds shapes from back to front, an object that
 * passes both behind and in front of another, like the planet's ring, has to be added in two
 * pieces. Arts.Order turns the results into rows, and the dioramas pick some of them again by id.
 */
using Facetra.Content.Design;

namespace Facetra.Content.Catalogue;

// The third floor: bigger pictures with more facets.
public static partial class Arts
{
    private static ArtDesign butterfly()
    {
        var a = new ArtDesign("butterfly", "Butterfly");
        a.Pair("#7E57C2", (20, 20), (120, 230), (250, 270), (290, 150), (230, 40)).Right.WithRelief(0.3);
        a.Pair("#AB47BC", (20, -10), (230, 10), (260, -120), (180, -240), (80, -200)).Right.WithRelief(0.3);
        a.Pair("#FFCA28", (150, 200), (240, 230), (250, 150));
        a.Pair("#FFCA28", (150, -60), (220, -80), (180, -160));
        // The body is added after the wings and is 22 wide on each side, so it covers the wings'
        // inner corners at x 20 and closes the space between the two halves.
        a.Poly("#3E2723", (0, 140), (22, 100), (22, -200), (0, -230), (-22, -200), (-22, 100));
        a.Pair("#3E2723", (10, 140), (80, 270), (95, 262), (18, 130));
        return a;
    }

    private static ArtDesign rocket()
    {
        var a = new ArtDesign("rocket", "Rocket");
        // Both flames start at y -160, where the hull ends. The yellow one is narrower and shorter
        // than the orange one, so it has to come second to be seen inside it.
        a.Sym("#FF7043", (0, -160), (60, -160), (40, -250), (0, -300)).WithRelief(0.2);
        a.Sym("#FFCA28", (0, -160), (35, -160), (20, -220), (0, -250));
        a.Sym("#ECEFF1", (0, 290), (60, 220), (95, 100), (100, -90), (80, -160), (0, -160)).WithRelief(0.3);
        a.Sym("#E53935", (0, 290), (60, 220), (75, 180), (0, 180)).WithRelief(0.2);
        a.Pair("#E53935", (95, -20), (190, -120), (195, -200), (85, -140));
        a.Circle("#37474F", 0, 60, 50, 8);
        a.Circle("#4FC3F7", 0, 60, 32, 6).WithRelief(0.2);
        a.Rect("#E53935", -18, -160, 18, -40);
        return a;
    }

    private static ArtDesign moon()
    {
        var a = new ArtDesign("moon", "Moon");
        a.Poly("#FFE082", (60, 280), (-60, 250), (-160, 170), (-220, 50), (-220, -70), (-160, -190), (-60, -260), (60, -290), (150, -260), (40, -220), (-50, -140), (-90, -30), (-80, 80), (-20, 180), (90, 240), (150, 260)).WithRelief(0.4);
        a.Star("#FFF9C4", 150, 90, 70, 28, 5).WithRelief(0.2);
        a.Star("#FFF59D", 160, -120, 45, 18, 4).WithRelief(0.2);
        // The craters have to fit in the body of the crescent. At y 40 it runs from x -220 to
        // about -84, and this crater takes up -172 to -128.
        a.Circle("#FFD54F", -150, 40, 22, 5);
        a.Circle("#FFD54F", -110, -150, 18, 5);
        return a;
    }

    /// <summary>Opening art: a lake below mountains, wide.</summary>
    private static ArtDesign lake()
    {
        var a = new ArtDesign(CatalogueIds.Opening2, "Mountain Lake");
        // Sky and lake with cut corners: a plain rectangle would show as a blank block on a closed floor.
        a.Poly("#87CEEB", (-300, 0), (300, 0), (300, 100), (240, 140), (80, 150), (-80, 150), (-220, 140), (-300, 90)).Lit(0, 1, 0.08);
        a.Poly("#7986CB", (-300, 0), (-300, 60), (-200, 130), (-90, 40), (-20, 110), (60, 30), (150, 125), (230, 70), (300, 110), (300, 0)).WithRelief(0.4);
        // The first point of each snow cap is a summit of the range before it, (-200, 130) here
        // and (150, 125) next, so the caps must follow if a summit moves.
        a.Poly("#FFFFFF", (-200, 130), (-236, 105), (-210, 108), (-185, 95), (-165, 100));
        a.Poly("#FFFFFF", (150, 125), (120, 95), (145, 100), (165, 88), (182, 97));
        a.Poly("#4C8C4A", (-300, 0), (-300, 30), (-160, 10), (-60, 25), (60, 5), (180, 25), (300, 5), (300, 0)).WithRelief(0.2);
        a.Poly("#3D7CC9", (-300, 0), (-300, -90), (-220, -140), (-80, -150), (80, -150), (220, -140), (300, -90), (300, 0)).Lit(0, -1, 0.08);
        // This is the range's reflection: the same peak positions turned downwards at about half
        // height, so 130 at x -200 becomes -70 and 110 at x -20 becomes -55. It starts at -5, just
        // under the shoreline at 0. Change it along with the mountains.
        a.Poly("#9FA8DA", (-300, -5), (-200, -70), (-90, -20), (-20, -55), (60, -15), (150, -70), (230, -35), (300, -55), (300, -5)).WithRelief(0.2);
        // Each x gives one tree 64 wide and 78 high; 200 gives the corners (200, 90), (232, 12)
        // and (168, 12).
        foreach (var x in new[] { -250, -130, 200 })
            a.Poly("#2E5D34", (x, 90), (x + 32, 12), (x - 32, 12));
        a.Circle("#FFF59D", 230, 105, 20, 6);
        return a;
    }

    private static ArtDesign cat()
    {
        var a = new ArtDesign("cat", "Cat");
        a.Sym("#90A4AE", (0, 150), (110, 160), (200, 280), (230, 120), (260, 0), (230, -130), (140, -220), (70, -238), (0, -250)).WithRelief(0.3);
        a.Pair("#F8BBD0", (140, 178), (192, 245), (210, 160));
        // The muzzle ends on the head's own corners (70, -238) and (0, -250), so the two chins
        // coincide.
        a.Sym("#ECEFF1", (0, -60), (90, -90), (125, -170), (70, -238), (0, -250)).WithRelief(0.2);
        a.Pair("#AED581", (50, 30), (100, 70), (150, 30), (100, -10));
        a.Pair("#263238", (88, 50), (112, 50), (112, 10), (88, 10));
        a.Sym("#F48FB1", (0, -70), (30, -55), (0, -100));
        return a;
    }

    private static ArtDesign iceCream()
    {
        var a = new ArtDesign("icecream", "Ice Cream");
        a.Sym("#E0A458", (0, -300), (130, 0), (0, 0)).WithRelief(0.2);
        // The crease ends lie on the cone's sides. The cone is 130 wide on each side at y 0 and
        // closes at -300, so at -150 it is 65 and at -70 about 100. Both creases are below the
        // scoops, which reach down to -50 at most.
        a.Crease((-65, -150), (65, -150));
        a.Crease((-100, -70), (100, -70));
        a.Ellipse("#FFF3E0", -70, 40, 110, 90, 9).WithRelief(0.4);
        a.Ellipse("#F48FB1", 80, 50, 110, 90, 9).WithRelief(0.4);
        a.Ellipse("#8D6E63", 0, 160, 110, 90, 9).WithRelief(0.4);
        a.Circle("#E53935", 20, 255, 35, 6);
        return a;
    }

    /// <summary>Opening art: a ringed planet.</summary>
    private static ArtDesign saturn()
    {
        var a = new ArtDesign(CatalogueIds.Opening3, "Ringed Planet");
        const double tilt = 14;
        // The same tilt goes to every arc, so the ring's edges stay parallel. The outline stops at
        // 330 degrees and the hole at 315 because the shapes close themselves: 12 points 30
        // degrees apart and 8 points 45 degrees apart make full turns without a repeated point.
        // The near half added later uses the same steps, so its corners fall on those of the full
        // ring.
        a.Poly("#F1E3C8", ArtDesign.Arc(0, 0, 300, 85, 0, 330, 12, tilt)).WithRelief(0.15);
        a.Hole(ArtDesign.Arc(0, 0, 228, 52, 0, 315, 8, tilt));
        a.Circle("#F4A261", 0, 0, 185, 9, 0).WithRelief(0.5);
        // The band's corners are about 186 from the centre, (180, 45) for instance, so they meet
        // the edge of the planet's radius of 185.
        a.Poly("#E76F51", (-180, 45), (180, 45), (150, 110), (-150, 110));
        // The near half of the ring passes in front of the planet.
        a.Poly("#E9D8B4", ArtDesign.Arc(0, 0, 300, 85, 180, 360, 7, tilt).Concat(ArtDesign.Arc(0, 0, 228, 52, 315, 225, 3, tilt)).ToArray()).WithRelief(0.15);
        a.Star("#FFF9C4", -230, 220, 40, 15, 4);
        a.Star("#FFF9C4", 240, -210, 30, 12, 4);
        return a;
    }

    private static ArtDesign train()
    {
        var a = new ArtDesign("train", "Steam Train");
        a.Poly("#C62828", (-60, -100), (-60, 60), (180, 60), (180, -100)).WithRelief(0.2);
        a.Poly("#1565C0", (-280, -100), (-280, 140), (-80, 140), (-80, -100)).WithRelief(0.2);
        a.Rect("#0D47A1", -300, 140, -60, 175);
        a.Rect("#B3E5FC", -240, 20, -120, 110);
        a.Poly("#C62828", (180, -100), (180, 40), (300, -40), (300, -100));
        a.Rect("#37474F", 60, 60, 120, 170);
        a.Ellipse("#CFD8DC", 110, 220, 60, 40, 6).WithRelief(0.3);
        a.Ellipse("#ECEFF1", 200, 260, 70, 40, 6).WithRelief(0.3);
        // Two wheels fall under the blue cab and two under the red boiler. Their tops reach -65,
        // above the bodies' lower edge at -100, so they are added after the bodies to stay in
        // front.
        foreach (var x in new[] { -220, -120, 20, 140 })
            a.Circle("#212121", x, -110, 45, 6);
        return a;
    }

    private static ArtDesign snowman()
    {
        var a = new ArtDesign("snowman", "Snowman");
        // The balls overlap to look joined: this one reaches up to -40 and the next down to -75,
        // while the head's bottom at 90 is below the middle ball's top at 115. The scarf then
        // covers the neck.
        a.Circle("#FFFFFF", 0, -170, 130, 10).WithRelief(0.4);
        a.Circle("#F5F5F5", 0, 20, 95, 9).WithRelief(0.4);
        a.Circle("#FFFFFF", 0, 160, 70, 8).WithRelief(0.4);
        a.Poly("#D32F2F", (-85, 95), (85, 95), (100, 70), (60, 75), (75, -20), (40, -25), (30, 70), (-85, 70));
        a.Poly("#4E5D6C", (-80, 215), (80, 215), (80, 240), (50, 240), (50, 300), (-50, 300), (-50, 240), (-80, 240));
        a.Rect("#C62828", -50, 240, 50, 258);
        a.Poly("#FF9800", (0, 160), (85, 140), (0, 135));
        a.Pair("#263238", (22, 185), (44, 195), (38, 172));
        a.Circle("#263238", 0, 10, 14, 4);
        a.Circle("#263238", 0, -50, 14, 4);
        a.Pair("#6D4C41", (90, 40), (230, 140), (240, 125), (95, 20));
        return a;
    }
}
