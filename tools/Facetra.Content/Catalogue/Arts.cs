/*
 * Gathers the arts into two fixed lists. The static initialisers run each listed builder once,
 * when the class is first used, and later readers share the same ArtDesign objects.
 */
using Facetra.Content.Design;
using Facetra.Game.Shared.Data;

namespace Facetra.Content.Catalogue;

/// <summary>The built-in arts: the order rows in play order, and the arts that only dioramas hold.</summary>
public static partial class Arts
{
    /// <summary>
    /// Arguments left out of a row mean a 1 by 1 cell, no unlock condition and price 0, so fox is a
    /// free 2 by 2. Since arguments go by position, apple has to spell out 1, 1 before its unlock
    /// type and price of 30.
    /// </summary>
    public static IReadOnlyList<CatalogueEntry> Order { get; } = new List<CatalogueEntry>
    {
        // Floor 1: the three tutorial levels lead.
        new(gem()), new(fish()), new(mountain()),
        new(tulip()), new(pine()), new(fox(), 2, 2),
        new(sunset(), 3, 1),
        new(sailboat()), new(balloon()), new(cherries()),
        // Floor 2.
        new(whale(), 2, 1), new(umbrella()),
        new(moon(), 2, 2), new(apple(), 1, 1, UnlockType.StarPoint, 30), new(mushroom()),
        new(cactus()), new(car(), 2, 1),
        new(lighthouse(), 1, 2), new(house()),
        // Floor 3.
        new(rocket(), 1, 1, UnlockType.Ads), new(butterfly()), new(penguin()),
        new(lake(), 3, 1),
        new(iceCream(), 1, 1, UnlockType.StarPoint, 60), new(cat()), new(saturn(), 2, 2),
        new(dolphin(), 2, 1), new(strawberry()),
        // Floor 4.
        new(lion()), new(turtle(), 1, 1, UnlockType.Ads), new(castle()),
        new(snowman(), 1, 1, UnlockType.StarPoint, 100), new(train(), 2, 1),
        new(volcano(), 3, 1),
        new(owl(), 2, 2), new(giraffe(), 1, 2),
    };

    /// <summary>
    /// None of these has a row in Order.
    /// </summary>
    public static IReadOnlyList<ArtDesign> DioramaOnly { get; } = new List<ArtDesign>
    {
        seagull(), crab(), palmIsland(), comet(), ufo(),
    };

}
