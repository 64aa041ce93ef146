using Facetra.Content.Design;
using Facetra.Game.Shared.Data;

namespace Facetra.Content.Catalogue;

/// <summary>The built-in arts: the order rows in play order, and the arts that only dioramas hold.</summary>
public static partial class Arts
{
    public static IReadOnlyList<CatalogueEntry> Order { get; } = new List<CatalogueEntry>
    {
        // Floor 1: the three tutorial levels lead.
        new(Gem()), new(Fish()), new(Mountain()),
        new(Tulip()), new(Pine()), new(Fox(), 2, 2),
        new(Sunset(), 3, 1),
        new(Sailboat()), new(Balloon()), new(Cherries()),
        // Floor 2.
        new(Whale(), 2, 1), new(Umbrella()),
        new(Moon(), 2, 2), new(Apple(), 1, 1, UnlockType.StarPoint, 30), new(Mushroom()),
        new(Cactus()), new(Car(), 2, 1),
        new(Lighthouse(), 1, 2), new(House()),
        // Floor 3.
        new(Rocket(), 1, 1, UnlockType.Ads), new(Butterfly()), new(Penguin()),
        new(Lake(), 3, 1),
        new(IceCream(), 1, 1, UnlockType.StarPoint, 60), new(Cat()), new(Saturn(), 2, 2),
        new(Dolphin(), 2, 1), new(Strawberry()),
        // Floor 4.
        new(Lion()), new(Turtle(), 1, 1, UnlockType.Ads), new(Castle()),
        new(Snowman(), 1, 1, UnlockType.StarPoint, 100), new(Train(), 2, 1),
        new(Volcano(), 3, 1),
        new(Owl(), 2, 2), new(Giraffe(), 1, 2),
    };

    public static IReadOnlyList<ArtDesign> DioramaOnly { get; } = new List<ArtDesign>
    {
        Seagull(), Crab(), PalmIsland(), Comet(), Ufo(),
    };

}
