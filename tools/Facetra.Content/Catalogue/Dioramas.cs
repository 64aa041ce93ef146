/*
 * Lays out three scenes as plain data, built once when the class is first used. Each scene names
 * its arts twice, in the placements and in the rules, and the two are linked only by the id text,
 * which must equal the id given to the ArtDesign. The compiler can't catch a misspelt one.
 */
using Facetra.Game.Shared.Data;

namespace Facetra.Content.Catalogue;

/// <summary>The built-in dioramas, in list order: placed arts (scene units, y up) and their unlock rules.</summary>
public static class Dioramas
{
    /// <summary>
    /// In each scene every placement has exactly one rule, though the rules follow their own order.
    /// Arts whose id is a CatalogueIds constant must be named through it: "fox" would match
    /// nothing, since that art's id is Opening0. A rule with only an id keeps the defaults, and
    /// pine is marked not playable here although it has its own row in Arts.Order.
    /// </summary>
    public static IReadOnlyList<DioramaPlan> All { get; } = new List<DioramaPlan>
    {
        new("seaside", "Seaside",
            new Placement[]
            {
                new("palmisland", -380, -120, 0.9f, 1),
                new("lighthouse", 400, 60, 1.0f, 2),
                new("sailboat", 20, -20, 0.75f, 3),
                new("whale", 60, -330, 0.6f, 4, FlipX: true),
                new("seagull", -200, 260, 0.4f, 5),
                new("crab", -330, -330, 0.35f, 6),
            },
            new Rule[]
            {
                new("sailboat"), new("whale"), new("lighthouse"),
                new("seagull", UnlockType.StarPoint, 20),
                new("crab", UnlockType.Ads),
                // The island is scenery: shown in the scene, not offered as a level.
                new("palmisland", Playable: false),
            }),
        new("starrynight", "Starry Night",
            new Placement[]
            {
                new(CatalogueIds.Opening3, -280, 170, 0.75f, 1),
                new("moon", 350, 220, 0.6f, 2),
                new("rocket", 30, -60, 0.7f, 3, Rotate: -20),
                new("comet", -360, -230, 0.5f, 4, FlipX: true),
                new("ufo", 330, -240, 0.55f, 5),
            },
            new Rule[]
            {
                new("rocket"), new("moon"), new(CatalogueIds.Opening3),
                new("comet"),
                new("ufo", UnlockType.StarPoint, 40),
            }),
        new("meadow", "Meadow",
            new Placement[]
            {
                new("pine", -330, 100, 0.9f, 1),
                new(CatalogueIds.Opening0, 60, -20, 0.65f, 3),
                new("mushroom", -200, -250, 0.45f, 4),
                new("tulip", 330, -200, 0.5f, 4),
                new("butterfly", 320, 220, 0.4f, 5, Rotate: 15),
            },
            new Rule[]
            {
                new("pine", Playable: false),
                new(CatalogueIds.Opening0), new("mushroom"), new("tulip"), new("butterfly"),
            }),
    };
}
