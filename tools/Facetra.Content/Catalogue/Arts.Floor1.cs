/*
 * Builds small pictures as lists of coloured shapes, one builder per art, which Arts.Order calls
 * to fill its rows. The written coordinates run from -300 to 300 on both axes with y up, and a
 * later shape lies over an earlier one, so moving a line can hide a part. Neighbouring shapes meet
 * by repeating the same corner numbers, so a corner that moves in one shape has to move in the
 * others that use it. Arts with a CatalogueIds constant as id are referred to through that
 * constant elsewhere.
 */
using Facetra.Content.Design;

namespace Facetra.Content.Catalogue;

// The first floor: the three tutorial levels and small, bold pictures.
public static partial class Arts
{
    /// <summary>Tutorial 1: a cut gem. Its three middle points are left for the player.</summary>
    private static ArtDesign gem()
    {
        // The eleven triangles are built from named points so that neighbours share exact corners
        // and leave no gaps. The t points form the top edge, the g points the widest line and b
        // the tip; g1, g2 and m are the three points inside the outline. Zero jitter is set on
        // each triangle, so a new one needs it too.
        var a = new ArtDesign(CatalogueIds.Fixed, "Gem");
        (double, double) t0 = (-160, 205), t1 = (-55, 205), t2 = (55, 205), t3 = (160, 205);
        (double, double) g0 = (-290, 85), g1 = (-105, 85), g2 = (105, 85), g3 = (290, 85), m = (0, -70), b = (0, -300);
        a.Poly("#8BE9FF", g0, t0, g1).WithJitter(0);
        a.Poly("#C4F5FF", t0, t1, g1).WithJitter(0);
        a.Poly("#66D2F5", t1, g2, g1).WithJitter(0);
        a.Poly("#A8EEFF", t1, t2, g2).WithJitter(0);
        a.Poly("#DDFAFF", t2, t3, g2).WithJitter(0);
        a.Poly("#55BDEB", t3, g3, g2).WithJitter(0);
        a.Poly("#3E9FDB", g0, g1, b).WithJitter(0);
        a.Poly("#78CDF2", g1, m, b).WithJitter(0);
        a.Poly("#4FB0E6", g1, g2, m).WithJitter(0);
        a.Poly("#2F86CC", m, g2, b).WithJitter(0);
        a.Poly("#2570B8", g2, g3, b).WithJitter(0);
        return a;
    }

    /// <summary>Tutorial 2: a striped fish.</summary>
    private static ArtDesign fish()
    {
        var a = new ArtDesign("fish", "Fish");
        a.Poly("#FF9A3C", (-300, 130), (-170, 10), (-300, -110), (-250, 10)).WithRelief(0.2);
        a.Poly("#FFB347", (280, 0), (150, 105), (90, 115), (30, 122), (-60, 110), (-170, 10), (-60, -100), (30, -122), (90, -115), (150, -105)).WithRelief(0.35);
        // The stripe's four corners are also corners of the body outline, so its ends follow the
        // fish's back and belly. Reshaping the body at x 30 or 90 means changing the stripe as
        // well.
        a.Poly("#FFF4E0", (30, 122), (90, 115), (90, -115), (30, -122)).WithRelief(0.2);
        a.Poly("#FF8A2A", (-60, 110), (-120, 190), (30, 122));
        a.Poly("#2B2340", (175, 50), (205, 30), (170, 20));
        return a;
    }

    /// <summary>A sailboat on the waves.</summary>
    private static ArtDesign sailboat()
    {
        var a = new ArtDesign("sailboat", "Sailboat");
        a.Poly("#2E86DE", (-300, -150), (300, -150), (220, -290), (-220, -290)).Lit(0, 1, 0.08);
        // The hull reaches down to -200 while the water's top is -150, so adding it after the
        // water leaves 50 units of hull in front of the sea.
        a.Poly("#8E5B3A", (-240, -90), (240, -90), (170, -200), (-170, -200)).WithRelief(0.3);
        a.Poly("#6B3F25", (-20, -90), (20, -90), (20, 270), (-20, 270));
        // This sail runs to the mast's right edge at x 20 and is added after the mast, so it
        // covers part of it; the white sail then starts on that same edge.
        a.Poly("#F3E6C8", (20, 190), (20, -60), (-200, -60)).WithRelief(0.25);
        a.Poly("#FFFFFF", (20, 250), (20, -60), (230, -60)).WithRelief(0.25);
        return a;
    }

    /// <summary>Tutorial 3 (the zoom lesson): two snowy peaks.</summary>
    private static ArtDesign mountain()
    {
        var a = new ArtDesign("mountain", "Mountain");
        a.Poly("#6C7A89", (-300, -200), (-90, 230), (40, 40), (130, 160), (300, -200)).WithRelief(0.5);
        a.Poly("#FFFFFF", (-90, 230), (-150, 110), (-110, 125), (-75, 95), (-40, 130)).WithRelief(0.3);
        a.Poly("#F0F4F8", (130, 160), (95, 90), (125, 105), (165, 85)).WithRelief(0.3);
        a.Poly("#3E8E41", (-300, -200), (-300, -110), (-150, -60), (0, -120), (150, -50), (300, -120), (300, -200)).WithRelief(0.3);
        // Each crease starts at a peak that the outline and its snow cap also use. The first stops
        // at y -60, above the green edge, which is at -96 for x -60; the second ends exactly on
        // the green corner (150, -50). Move a peak and all three uses have to follow.
        a.Crease((-90, 230), (-60, -60));
        a.Crease((130, 160), (150, -50));
        return a;
    }

    private static ArtDesign tulip()
    {
        var a = new ArtDesign("tulip", "Tulip");
        a.Poly("#3FA34D", (-14, 40), (14, 40), (14, -290), (-14, -290));
        a.Poly("#5CC160", (-14, -150), (-150, -20), (-90, -180), (-14, -260)).WithRelief(0.3);
        a.Poly("#4BAE55", (14, -110), (140, 10), (100, -160), (14, -230)).WithRelief(0.3);
        // The bloom's base at y 30 lies below the stem's top at 40, so the bloom hides where the
        // stem ends. The darker petal after it repeats the notches at (-60, 150) and (60, 150) and
        // the middle tip.
        a.Poly("#E63950", (-130, 260), (-60, 150), (0, 240), (60, 150), (130, 260), (130, 120), (60, 30), (-60, 30), (-130, 120)).WithRelief(0.4);
        a.Poly("#C9243F", (-60, 150), (0, 240), (60, 150), (0, 40)).WithRelief(0.3);
        return a;
    }

    /// <summary>Opening art: a fox's face.</summary>
    private static ArtDesign fox()
    {
        var a = new ArtDesign(CatalogueIds.Opening0, "Fox");
        a.Sym("#F07F2A", (0, 130), (150, 150), (250, 280), (270, 90), (200, -40), (0, -280)).WithRelief(0.3);
        a.Pair("#5A2E1A", (190, 225), (232, 130), (165, 145));
        a.Sym("#FFF3E6", (0, -40), (200, -40), (90, -170), (0, -280)).WithRelief(0.3);
        a.Sym("#2B1E1E", (0, -220), (35, -245), (0, -280));
        a.Pair("#2B1E1E", (60, 20), (120, 45), (100, 0));
        // The crease runs down the middle of the forehead and stops at y -40, where the pale
        // muzzle begins.
        a.Crease((0, 130), (0, -40));
        return a;
    }

    /// <summary>A wide sunset over the sea.</summary>
    private static ArtDesign sunset()
    {
        var a = new ArtDesign("sunset", "Sunset");
        // An arched sky over a rounded sea: a plain rectangle would show as a blank block on a closed floor.
        a.Poly("#5B3A8C", ArtDesign.Arc(0, 30, 300, 95, 0, 180, 9)).Lit(0, 1, 0.06);
        a.Rect("#E0567A", -300, -20, 300, 30);
        // The sun is centred on the horizon at y -20 with radius 90, so it reaches from -110 to
        // 70. The sea is added next and covers the half below -20, which makes the sun look as if
        // it is setting; swapping the two calls would show the full disc.
        a.Circle("#FFD23F", 0, -20, 90, 8, 0).WithRelief(0.3);
        a.Poly("#1F4E8C", ArtDesign.Arc(0, -20, 300, 100, 180, 360, 9)).Lit(0, 1, 0.08);
        a.Poly("#FFB347", (-120, -45), (120, -45), (70, -75), (-70, -75));
        a.Poly("#2A1B3D", (180, 80), (215, 60), (250, 80), (215, 68));
        return a;
    }

    private static ArtDesign mushroom()
    {
        var a = new ArtDesign("mushroom", "Mushroom");
        a.Sym("#F4E3C1", (0, 0), (80, 0), (110, -280), (0, -290)).WithRelief(0.3);
        a.Sym("#E23B3B", (0, 260), (150, 220), (260, 100), (290, -10), (0, 20)).WithRelief(0.35);
        a.Circle("#FFFFFF", -130, 120, 42, 5);
        a.Circle("#FFFFFF", 40, 190, 36, 5);
        a.Circle("#FFFFFF", 170, 80, 34, 4);
        return a;
    }

    private static ArtDesign balloon()
    {
        var a = new ArtDesign("balloon", "Hot Air Balloon");
        a.Sym("#F25F5C", (45, 290), (125, 262), (195, 195), (230, 100), (220, 0), (170, -80), (95, -140), (45, -155)).WithRelief(0.25);
        // Panels are stacked from wide to narrow, and each takes its corners from the red
        // envelope: (125, 262) and (95, -140) here, (45, 290) and (45, -155) for the blue one. The
        // visible stripes are what the next panel leaves uncovered, so this order matters.
        a.Poly("#FFE066", (-125, 262), (-45, 290), (45, 290), (125, 262), (95, -140), (45, -155), (-45, -155), (-95, -140)).WithRelief(0.2);
        a.Poly("#247BA0", (-45, 290), (45, 290), (45, -155), (-45, -155)).WithRelief(0.15);
        a.Sym("#5A3A22", (45, -155), (55, -205), (0, -205));
        a.Sym("#8E5B3A", (70, -205), (55, -290), (0, -290)).WithRelief(0.2);
        return a;
    }

    private static ArtDesign cherries()
    {
        var a = new ArtDesign("cherries", "Cherries");
        a.Poly("#4E8A2E", (15, 275), (45, 255), (-80, -30), (-115, -25));
        a.Poly("#4E8A2E", (15, 275), (45, 255), (140, -10), (105, -15));
        a.Poly("#5CC160", (40, 265), (150, 295), (255, 215), (130, 205)).WithRelief(0.3);
        a.Circle("#D7263D", -110, -140, 120, 8, 0).WithRelief(0.5);
        // Eight sides are 45 degrees apart, so a turn of 22.5 is half a step and gives this cherry
        // a different facet pattern from the first, which is turned by 0. Both cherries come after
        // the stems and overlap their lower ends.
        a.Circle("#C41E3A", 130, -120, 120, 8, 22.5).WithRelief(0.5);
        a.Poly("#FF8FA3", (-170, -90), (-135, -65), (-150, -120));
        return a;
    }
}
