/*
 * Builds animals and objects with more parts than the simplest pictures, again one ArtDesign per
 * method and with shapes added from back to front. Arts.Order calls these builders and decides
 * play order, cell size and unlocking, so none of that is set here. Small details such as eyes,
 * hubs and bands come after the larger shape they sit on and would vanish behind it if moved up.
 */
using Facetra.Content.Design;

namespace Facetra.Content.Catalogue;

// The second floor: animals and things with a few more parts.
public static partial class Arts
{
    private static ArtDesign whale()
    {
        var a = new ArtDesign("whale", "Whale");
        a.Poly("#3B6FB6", (260, -20), (230, 60), (150, 110), (20, 120), (-110, 80), (-200, 20), (-250, 60), (-300, 90), (-280, 10), (-300, -60), (-230, -30), (-170, -60), (-40, -100), (120, -100), (220, -70)).WithRelief(0.3);
        // The belly repeats four corners of the body's underside, from (220, -70) to (-170, -60),
        // so the two edges coincide. The crease at the end joins the body corner (20, 120) to the
        // belly corner (-20, -55) and depends on both.
        a.Poly("#BFD9F2", (250, -40), (220, -70), (120, -100), (-40, -100), (-170, -60), (-20, -55), (140, -50)).WithRelief(0.2);
        a.Poly("#2B2340", (160, 20), (185, 30), (175, 5));
        a.Poly("#7FC8F8", (40, 120), (60, 170), (10, 230), (70, 200), (90, 240), (100, 190), (150, 220), (115, 165), (80, 120)).WithRelief(0.2);
        a.Poly("#2F5E9E", (-20, -80), (40, -150), (70, -100));
        a.Crease((20, 120), (-20, -55));
        return a;
    }

    private static ArtDesign pine()
    {
        var a = new ArtDesign("pine", "Pine Tree");
        a.Rect("#7A4A2A", -30, -290, 30, -190);
        // The tiers go from bottom to top so that each covers the tip of the one below. This tier
        // ends at -200, 10 below the trunk's top; the next has its base at -80 over a tip at -30,
        // an overlap of 50, and the last has its base at 50 over a tip at 110, an overlap of 60.
        // Smaller overlaps would bring the tips into view.
        a.Sym("#2E7D4F", (0, -30), (160, -110), (240, -200), (0, -200)).WithRelief(0.35);
        a.Sym("#35925B", (0, 110), (130, 20), (200, -80), (0, -80)).WithRelief(0.35);
        a.Sym("#3FA96A", (0, 290), (100, 150), (150, 50), (0, 50)).WithRelief(0.35);
        return a;
    }

    /// <summary>Opening art: an owl.</summary>
    private static ArtDesign owl()
    {
        var a = new ArtDesign(CatalogueIds.Opening1, "Owl");
        a.Sym("#8B5E3C", (0, 180), (110, 200), (200, 280), (210, 120), (230, -60), (170, -220), (0, -270)).WithRelief(0.3);
        a.Sym("#E9D3B0", (0, 20), (110, -20), (140, -140), (80, -230), (0, -250)).WithRelief(0.3);
        a.Pair("#6B4429", (210, 110), (270, -40), (230, -200), (175, -60));
        // Each eye is three circles on one centre, (-90, 90) or (90, 90), with radii 80, 45 and
        // 22. They must be added from large to small, and moving an eye means changing three
        // lines.
        a.Circle("#FFFFFF", -90, 90, 80, 7).WithRelief(0.2);
        a.Circle("#FFFFFF", 90, 90, 80, 7).WithRelief(0.2);
        a.Circle("#F2A541", -90, 90, 45, 5);
        a.Circle("#F2A541", 90, 90, 45, 5);
        a.Circle("#231A14", -90, 90, 22, 4, 45);
        a.Circle("#231A14", 90, 90, 22, 4, 45);
        a.Sym("#E8871E", (0, 40), (25, 5), (0, -40));
        a.Pair("#E8871E", (40, -250), (100, -280), (70, -230));
        return a;
    }

    private static ArtDesign cactus()
    {
        var a = new ArtDesign("cactus", "Cactus");
        a.Sym("#C8643B", (0, -140), (150, -140), (120, -290), (0, -290)).WithRelief(0.3);
        // The rim spans y -160 to -120, so it hides the pot's top edge at -140, and the trunk then
        // stands on the rim's top at -120.
        a.Rect("#A94F2C", -160, -160, 160, -120);
        a.Poly("#3E9B55", (-50, -120), (50, -120), (55, 180), (30, 230), (0, 240), (-30, 230), (-55, 180)).WithRelief(0.35);
        // Each arm starts at x 50 or -50, slightly inside the trunk, whose side is about 52 from
        // the middle there, so no gap shows. The left arm is higher than the right, which is why
        // the two are written out separately and not mirrored.
        a.Poly("#4CAF63", (50, -20), (140, -20), (160, 10), (165, 130), (140, 150), (115, 130), (110, 20), (50, 20)).WithRelief(0.3);
        a.Poly("#4CAF63", (-50, 40), (-120, 40), (-150, 70), (-155, 150), (-130, 170), (-105, 150), (-100, 80), (-50, 80)).WithRelief(0.3);
        a.Star("#FF6FA5", 0, 250, 55, 22, 5);
        a.Crease((0, 230), (0, -120));
        return a;
    }

    private static ArtDesign apple()
    {
        var a = new ArtDesign("apple", "Apple");
        a.Poly("#E53935", (0, 160), (90, 200), (190, 170), (250, 70), (250, -60), (190, -190), (100, -260), (0, -230), (-100, -260), (-190, -190), (-250, -60), (-250, 70), (-190, 170), (-90, 200)).WithRelief(0.45);
        a.Poly("#6D4C2F", (-10, 150), (10, 150), (40, 280), (15, 285));
        a.Poly("#66BB6A", (30, 220), (120, 290), (230, 270), (140, 210)).WithRelief(0.3);
        a.Poly("#FF8A80", (-170, 100), (-130, 130), (-150, 40));
        // The crease joins the two dents in the outline, (0, 160) at the top and (0, -230) at the
        // bottom, and should move with them.
        a.Crease((0, 160), (0, -230));
        return a;
    }

    private static ArtDesign penguin()
    {
        var a = new ArtDesign("penguin", "Penguin");
        a.Sym("#34495E", (0, 280), (90, 250), (140, 140), (160, -20), (150, -170), (100, -250), (0, -260)).WithRelief(0.3);
        // The white front stays inside the dark body, for example 105 against 150 to 160 at its
        // widest, so a dark border remains on both sides.
        a.Sym("#FAFAFA", (0, 180), (60, 150), (95, 40), (105, -110), (70, -220), (0, -235)).WithRelief(0.25);
        a.Pair("#2C3E50", (150, 100), (250, -60), (230, -90), (150, -40));
        a.Sym("#FFA726", (0, 150), (40, 120), (0, 95));
        a.Pair("#263238", (30, 210), (60, 195), (40, 180));
        a.Pair("#FFA726", (20, -250), (120, -290), (100, -240));
        return a;
    }

    private static ArtDesign car()
    {
        var a = new ArtDesign("car", "Car");
        a.Poly("#E53935", (-300, -80), (-290, 20), (-150, 40), (-80, 130), (110, 130), (190, 40), (290, 20), (300, -80)).WithRelief(0.25);
        a.Poly("#B3E5FC", (-130, 45), (-80, 95), (-5, 95), (-5, 45)).WithRelief(0.1);
        a.Poly("#B3E5FC", (15, 45), (15, 95), (110, 95), (150, 45)).WithRelief(0.1);
        a.Circle("#263238", -170, -85, 65, 6, 0);
        a.Circle("#263238", 170, -85, 65, 6, 0);
        a.Circle("#B0BEC5", -170, -85, 26, 4, 45);
        a.Circle("#B0BEC5", 170, -85, 26, 4, 45);
        // The windows leave a pillar between x -5 and 15. The crease runs down its middle at x 5,
        // from the roof at 130 to the windows' lower edge at 45.
        a.Crease((5, 130), (5, 45));
        return a;
    }

    private static ArtDesign lighthouse()
    {
        var a = new ArtDesign("lighthouse", "Lighthouse");
        a.Poly("#1E6FB8", (-300, -240), (-150, -220), (0, -240), (150, -220), (300, -240), (300, -300), (-300, -300)).Lit(0, 1, 0.06);
        a.Poly("#6D6A75", (-200, -240), (-150, -180), (-60, -160), (60, -160), (150, -190), (210, -240), (150, -270), (-140, -270)).WithRelief(0.3);
        a.Sym("#FAFAFA", (0, 130), (60, 130), (95, -170), (0, -170)).WithRelief(0.2);
        // The tower widens downwards from 60 at y 130 to 95 at y -170, so each band needs its own
        // widths. At y 60 the tower is about 68 wide on each side and the band 70; at y 0 it is
        // about 75 and the band 76. The small excess keeps white from showing at the ends, so
        // recompute both bands if the tower changes.
        a.Poly("#E53935", (-70, 60), (70, 60), (76, 0), (-76, 0));
        a.Poly("#E53935", (-84, -60), (84, -60), (90, -120), (-90, -120));
        // The top is stacked edge to edge: gallery 130 to 150, lamp 150 to 210, roof 210 to 280. A
        // change in one height shifts the parts above it.
        a.Rect("#37474F", -80, 130, 80, 150);
        a.Rect("#FFE082", -50, 150, 50, 210).WithJitter(0);
        a.Sym("#E53935", (0, 280), (70, 210), (0, 210));
        a.Pair("#FFF59D", (60, 195), (260, 240), (260, 140));
        return a;
    }

    private static ArtDesign house()
    {
        var a = new ArtDesign("house", "House");
        a.Rect("#7CB342", -300, -300, 300, -240).WithRelief(0.1);
        a.Rect("#FFCC80", -220, -240, 220, 60).WithRelief(0.2);
        a.Sym("#C0392B", (0, 260), (280, 40), (250, 20), (0, 215)).WithRelief(0.2);
        a.Poly("#8D6E63", (-180, 60), (0, 215), (180, 60)).WithRelief(0.2);
        a.Rect("#A0522D", 110, 150, 170, 270);
        a.Rect("#6D4C41", -50, -240, 50, -90);
        a.Rect("#81D4FA", -180, -100, -90, -10);
        a.Rect("#81D4FA", 90, -100, 180, -10);
        // Clear of the wall's top, so the window's point and the wall's keep their discs apart.
        a.Circle("#81D4FA", 0, 125, 38, 6);
        return a;
    }
}
