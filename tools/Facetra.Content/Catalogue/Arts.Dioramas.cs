/*
 * Builds the five arts that Arts.DioramaOnly lists and that scenes place by id. Each builder
 * creates its own ArtDesign, adds coloured shapes from back to front and returns it, so the order
 * of the calls decides what covers what. The id passed to the constructor is the text that a
 * diorama's placements and rules repeat, so a changed id has to change there too.
 */
using Facetra.Content.Design;

namespace Facetra.Content.Catalogue;

// Arts that only the dioramas hold.
public static partial class Arts
{
    private static ArtDesign seagull()
    {
        var a = new ArtDesign("seagull", "Seagull");
        a.Poly("#ECEFF1", (-300, 120), (-150, 60), (-40, -20), (40, -20), (150, 60), (300, 120), (200, 20), (60, -60), (0, -80), (-60, -60), (-200, 20)).WithRelief(0.3);
        // Both wing tips reuse body corners such as (-300, 120) and (-150, 60), so they line up
        // with the outline. The right tip is the left one with x negated by hand; edit both
        // together.
        a.Poly("#90A4AE", (-300, 120), (-220, 60), (-200, 20), (-150, 60));
        a.Poly("#90A4AE", (300, 120), (220, 60), (200, 20), (150, 60));
        a.Poly("#FFB300", (-20, -75), (20, -75), (0, -120));
        return a;
    }

    private static ArtDesign crab()
    {
        var a = new ArtDesign("crab", "Crab");
        a.Ellipse("#E64A19", 0, -60, 200, 130, 12, 0).WithRelief(0.4);
        a.Pair("#E64A19", (150, 20), (220, 140), (250, 120), (180, 10));
        a.Pair("#FF7043", (220, 140), (160, 200), (230, 280), (290, 210), (250, 120));
        a.Pair("#BF360C", (180, -100), (280, -120), (290, -180), (190, -140));
        a.Pair("#BF360C", (140, -160), (220, -230), (200, -280), (120, -190));
        a.Pair("#FFFFFF", (40, 100), (90, 100), (90, 50), (40, 50));
        a.Pair("#263238", (55, 95), (80, 95), (80, 70), (55, 70));
        return a;
    }

    private static ArtDesign palmIsland()
    {
        var a = new ArtDesign("palmisland", "Palm Island");
        a.Ellipse("#FFE0B2", 0, -220, 300, 80, 10, 0).WithRelief(0.3);
        a.Poly("#8D6E63", (-20, -200), (20, -200), (45, 60), (70, 190), (40, 195), (10, 60));
        // The four fronds share the start point (55, 192), which lies between the trunk's top
        // corners (40, 195) and (70, 190).
        a.Poly("#43A047", (55, 192), (-90, 270), (-250, 190), (-110, 215));
        a.Poly("#4CAF50", (55, 192), (200, 280), (300, 160), (180, 215));
        a.Poly("#388E3C", (55, 192), (-70, 120), (-170, 30), (-30, 155));
        a.Poly("#66BB6A", (55, 192), (180, 120), (240, 10), (120, 165));
        return a;
    }

    private static ArtDesign comet()
    {
        var a = new ArtDesign("comet", "Comet");
        a.Poly("#4FC3F7", (-300, 280), (-40, 120), (60, -10), (-80, 60));
        a.Poly("#81D4FA", (-260, 300), (0, 60), (-120, 100));
        a.Poly("#B3E5FC", (-300, 200), (-30, 30), (-160, 50));
        a.Star("#FFF59D", 60, -60, 150, 70, 5, 30).WithRelief(0.3);
        a.Circle("#FFFDE7", 60, -60, 60, 6).WithRelief(0.2);
        return a;
    }

    private static ArtDesign ufo()
    {
        var a = new ArtDesign("ufo", "Flying Saucer");
        // The dome spans y -60 to 180; the saucer comes next so that it hides the dome's lower
        // part.
        a.Ellipse("#B3E5FC", 0, 60, 120, 120, 10, 0).WithRelief(0.3);
        a.Ellipse("#78909C", 0, 0, 300, 70, 14, 0).WithRelief(0.3);
        a.Ellipse("#B0BEC5", 0, 20, 200, 40, 10, 0).WithRelief(0.2);
        foreach (var x in new[] { -180, -60, 60, 180 }) a.Circle("#FFEB3B", x, -20, 20, 5);
        a.Poly("#FFF59D", (-60, -60), (60, -60), (160, -290), (-160, -290)).WithRelief(0).WithJitter(0.02);
        return a;
    }
}
