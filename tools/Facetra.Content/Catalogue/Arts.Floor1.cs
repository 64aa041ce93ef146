using Facetra.Content.Design;

namespace Facetra.Content.Catalogue;

// The first floor: the three tutorial levels and small, bold pictures.
public static partial class Arts
{
    /// <summary>Tutorial 1: a cut gem. Its three middle points are left for the player.</summary>
    private static ArtDesign Gem()
    {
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
    private static ArtDesign Fish()
    {
        var a = new ArtDesign("fish", "Fish");
        a.Poly("#FF9A3C", (-300, 120), (-170, 10), (-300, -120), (-240, 0)).WithRelief(0.2);
        a.Poly("#FFB347", (280, 0), (150, 105), (0, 125), (-170, 10), (0, -125), (150, -105)).WithRelief(0.35);
        a.Poly("#FFF4E0", (40, 124), (100, 116), (60, -120), (0, -125)).WithRelief(0.2);
        a.Poly("#FF8A2A", (-20, 124), (-120, 185), (60, 140)).WithRelief(0.2);
        a.Poly("#2B2340", (170, 50), (200, 30), (165, 20));
        a.Crease((150, 105), (150, -105));
        return a;
    }

    /// <summary>Tutorial 3: a sailboat on the waves, with small parts worth zooming into.</summary>
    private static ArtDesign Sailboat()
    {
        var a = new ArtDesign("sailboat", "Sailboat");
        a.Poly("#2E86DE", (-300, -150), (-180, -120), (-60, -150), (60, -120), (180, -150), (300, -120), (300, -290), (-300, -290)).Lit(0, 1, 0.08);
        a.Poly("#8E5B3A", (-240, -90), (240, -90), (170, -200), (-170, -200)).WithRelief(0.3);
        a.Poly("#6B3F25", (-12, -90), (12, -90), (12, 260), (-12, 260));
        a.Poly("#FFFFFF", (22, 240), (22, -60), (230, -60)).WithRelief(0.25);
        a.Poly("#F3E6C8", (-22, 200), (-22, -60), (-200, -60)).WithRelief(0.25);
        a.Poly("#E84545", (12, 260), (90, 240), (12, 220));
        return a;
    }

    private static ArtDesign Mountain()
    {
        var a = new ArtDesign("mountain", "Mountain");
        a.Poly("#6C7A89", (-300, -200), (-90, 230), (40, 40), (130, 160), (300, -200)).WithRelief(0.5);
        a.Poly("#FFFFFF", (-90, 230), (-150, 110), (-110, 125), (-75, 95), (-40, 130)).WithRelief(0.3);
        a.Poly("#F0F4F8", (130, 160), (95, 90), (125, 105), (165, 85)).WithRelief(0.3);
        a.Poly("#3E8E41", (-300, -200), (-300, -110), (-150, -60), (0, -120), (150, -50), (300, -120), (300, -200)).WithRelief(0.3);
        a.Crease((-90, 230), (-60, -60));
        a.Crease((130, 160), (150, -50));
        return a;
    }

    private static ArtDesign Tulip()
    {
        var a = new ArtDesign("tulip", "Tulip");
        a.Poly("#3FA34D", (-14, 40), (14, 40), (14, -290), (-14, -290));
        a.Poly("#5CC160", (-14, -150), (-150, -20), (-90, -180), (-14, -260)).WithRelief(0.3);
        a.Poly("#4BAE55", (14, -110), (140, 10), (100, -160), (14, -230)).WithRelief(0.3);
        a.Poly("#E63950", (-130, 260), (-60, 150), (0, 240), (60, 150), (130, 260), (130, 120), (60, 30), (-60, 30), (-130, 120)).WithRelief(0.4);
        a.Poly("#C9243F", (-60, 150), (0, 240), (60, 150), (0, 40)).WithRelief(0.3);
        return a;
    }

    /// <summary>Opening art: a fox's face.</summary>
    private static ArtDesign Fox()
    {
        var a = new ArtDesign(CatalogueIds.Opening0, "Fox");
        a.Sym("#F07F2A", (0, 130), (150, 150), (250, 280), (270, 90), (200, -40), (0, -280)).WithRelief(0.3);
        a.Pair("#5A2E1A", (190, 225), (232, 130), (165, 145));
        a.Sym("#FFF3E6", (0, -40), (200, -40), (90, -170), (0, -280)).WithRelief(0.3);
        a.Sym("#2B1E1E", (0, -220), (35, -245), (0, -280));
        a.Pair("#2B1E1E", (60, 20), (120, 45), (100, 0));
        a.Crease((0, 130), (0, -40));
        return a;
    }

    /// <summary>A wide sunset over the sea.</summary>
    private static ArtDesign Sunset()
    {
        var a = new ArtDesign("sunset", "Sunset");
        a.Rect("#5B3A8C", -300, 30, 300, 120).Lit(0, 1, 0.06);
        a.Rect("#E0567A", -300, -20, 300, 30);
        a.Circle("#FFD23F", 0, -20, 90, 10).WithRelief(0.3);
        a.Rect("#1F4E8C", -300, -120, 300, -20).Lit(0, 1, 0.08);
        a.Poly("#FFB347", (-110, -40), (110, -40), (70, -60), (-70, -60));
        a.Poly("#FF9A3C", (-60, -85), (60, -85), (30, -100), (-30, -100));
        a.Poly("#2A1B3D", (-230, 80), (-200, 65), (-170, 80), (-200, 72));
        return a;
    }

    private static ArtDesign Mushroom()
    {
        var a = new ArtDesign("mushroom", "Mushroom");
        a.Sym("#F4E3C1", (0, 0), (80, 0), (100, -250), (0, -270)).WithRelief(0.3);
        a.Sym("#E23B3B", (0, 260), (150, 220), (270, 90), (290, -10), (0, 20)).WithRelief(0.35);
        a.Circle("#FFFFFF", -130, 120, 42, 6);
        a.Circle("#FFFFFF", 40, 190, 36, 6);
        a.Circle("#FFFFFF", 170, 80, 34, 5);
        a.Poly("#3FA34D", (-280, -270), (-150, -200), (-40, -270));
        a.Poly("#4BAE55", (40, -270), (170, -215), (280, -270));
        return a;
    }

    private static ArtDesign Balloon()
    {
        var a = new ArtDesign("balloon", "Hot Air Balloon");
        a.Sym("#F25F5C", (0, 290), (130, 270), (220, 170), (230, 60), (170, -60), (70, -140), (0, -140)).WithRelief(0.25);
        a.Poly("#FFE066", (0, 290), (70, 270), (95, 60), (60, -140), (-60, -140), (-95, 60), (-70, 270)).WithRelief(0.2);
        a.Poly("#247BA0", (-30, 290), (30, 290), (30, -140), (-30, -140)).WithRelief(0.1);
        a.Sym("#8E5B3A", (60, -200), (50, -280), (0, -280)).WithRelief(0.2);
        a.Sym("#5A3A22", (45, -140), (60, -200), (0, -200));
        return a;
    }

    private static ArtDesign Cherries()
    {
        var a = new ArtDesign("cherries", "Cherries");
        a.Poly("#4E8A2E", (20, 270), (40, 250), (-90, -40), (-110, -30));
        a.Poly("#4E8A2E", (20, 270), (40, 250), (130, -10), (105, -15));
        a.Poly("#5CC160", (35, 262), (150, 290), (250, 210), (120, 200)).WithRelief(0.3);
        a.Circle("#D7263D", -110, -130, 120, 9).WithRelief(0.5);
        a.Circle("#C41E3A", 130, -110, 120, 9).WithRelief(0.5);
        a.Poly("#FF8FA3", (-160, -80), (-130, -60), (-150, -110));
        return a;
    }
}
