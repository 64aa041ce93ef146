using Facetra.Content.Check;
using Facetra.Content.Design;
using Facetra.Tests.Game;

namespace Facetra.Content.Tests.Check;

/// <summary>The content tool's checker on small arts made for it: what it refuses and what it lets through.</summary>
public class ArtCheckerTests
{
    private static ArtDesign diamond(string id)
    {
        var a = new ArtDesign(id, "Diamond");
        a.Poly("#3E9FDB", (0, 300), (300, 0), (0, -300), (-300, 0));
        return a;
    }

    public static TheoryData<string, string?> Fixtures() => new()
    {
        { "diamond", null },
        // Two corners 16 apart: their discs overlap at the fit.
        { "crowded", "the discs of points" },
        // A silhouette that is its own bounding rectangle shows as a blank block on a closed floor.
        { "block", "the outline is its bounding rectangle" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void TheCheckerRefusesOverlappingDiscsAndRectangularOutlines(string fixture, string? problem)
    {
        using var f = new GameFixture(packaged: true);
        var design = diamond(fixture);
        if (fixture == "crowded") design.Poly("#FFD23F", (-8, 0), (8, 0), (0, 14));
        if (fixture == "block")
        {
            design = new ArtDesign(fixture, "Block");
            design.Rect("#5B3A8C", -300, -150, 300, 150);
        }
        var record = ContentWriter.ToRecord(ArtBuilder.Build(design), 1);
        var problems = ArtChecker.CheckShape(record);
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void TheDiscsAreSizedFromEachPointsFullNumberAtTheArtsFit()
    {
        using var f = new GameFixture(packaged: true);
        var coarse = ArtChecker.DiscsAtFit(ContentWriter.ToRecord(ArtBuilder.Build(diamond("coarse")), 1));
        // Corners of the diamond: two lines each (no diagonal) or three (the diagonal's ends).
        var radii = coarse.Select(d => d.Radius).Distinct().OrderBy(r => r).ToList();
        Assert.Equal(2, radii.Count);
        // One more line: 2 units more of the view's size, at the fit of the 600-unit art on the 900-unit wide board.
        Assert.Equal(1.0 / 1.5, radii[1] - radii[0], 3);
    }
}
