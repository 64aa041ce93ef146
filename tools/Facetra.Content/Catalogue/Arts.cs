using Facetra.Content.Design;
using Facetra.Game.Shared.Data;

namespace Facetra.Content.Catalogue;

/// <summary>The built-in arts: the order rows in play order, and the arts that only dioramas hold.</summary>
public static partial class Arts
{
    public static IReadOnlyList<CatalogueEntry> Order { get; } = new List<CatalogueEntry>
    {
        new(Gem()),
        new(Fish()),
        new(Sailboat()),
        new(Mountain()),
        new(Tulip()),
        new(Fox(), 2, 2),
        new(Sunset(), 3, 1),
        new(Mushroom()),
        new(Balloon()),
        new(Cherries()),
        new(Whale(), 2, 1),
        new(Pine()),
        new(Owl(), 2, 2),
        new(Cactus()),
        new(Apple(), 1, 1, UnlockType.StarPoint, 30),
        new(Penguin()),
        new(Car(), 2, 1),
        new(Lighthouse(), 1, 2),
        new(House()),
        new(Butterfly()),
        new(Rocket(), 1, 1, UnlockType.Ads),
        new(Moon()),
        new(Lake(), 3, 1),
        new(Cat()),
        new(IceCream(), 1, 1, UnlockType.StarPoint, 60),
        new(Saturn(), 2, 2),
        new(Train(), 2, 1),
        new(Snowman()),
        new(Castle()),
        new(Turtle(), 1, 1, UnlockType.Ads),
        new(Strawberry()),
        new(Umbrella(), 1, 1, UnlockType.StarPoint, 100),
        new(Dolphin(), 2, 1),
        new(Volcano(), 3, 1),
        new(Lion(), 2, 2),
        new(Giraffe(), 1, 2),
    };

    public static IReadOnlyList<ArtDesign> DioramaOnly { get; } = new List<ArtDesign>
    {
        Seagull(), Crab(), PalmIsland(), Comet(), Ufo(),
    };

}
