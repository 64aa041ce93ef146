/*
 * Collects the draw order constants by reflection and compares them across the game, library and
 * engine tables, so a newly added constant is checked without editing the tests.
 */
using System.Reflection;
using Engine;
using ZelUtil;

namespace Facetra.Tests;

/// <summary>Each layer keeps its draw orders apart: the game's under the library's, the library's under the engine's.</summary>
public class DrawOrderLayersTests
{
    /// <summary>
    /// Yields the table's own public int constants, then calls itself for its public nested types.
    /// IsLiteral leaves out static readonly fields.
    /// </summary>
    private static IEnumerable<(string Name, int Order)> orders(Type table) =>
        table.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int))
            .Select(f => (table.Name + "." + f.Name, (int)f.GetRawConstantValue()!))
            .Concat(table.GetNestedTypes().SelectMany(orders));

    [Fact]
    public void EveryOrderOfTheGameButTheTutorialHandDrawsUnderTheDimLayer()
    {
        // Orders equal to the dim layer count as over it. Comparing names makes a failure show
        // which constant strayed.
        var over = orders(typeof(DrawOrders)).Where(o => o.Order >= ZelDrawOrders.DimmedLayer).Select(o => o.Name);
        Assert.Equal(["DrawOrders.TutorialHand"], over);
        Assert.True(DrawOrders.TutorialHand < ZelDrawOrders.SaveFailureNotice, "the save-failure notice covers the tutorial's hand");
    }

    [Fact]
    public void TheLibrarysCanvasesDrawUnderTheAdvertisements()
    {
        // The cursor is the one library order exempt from staying below the banner.
        var canvases = orders(typeof(ZelDrawOrders)).Where(o => o.Name != "ZelDrawOrders.Cursor");
        Assert.All(canvases, o => Assert.True(o.Order < EngineDrawOrders.AdBanner, o.Name));
        Assert.True(EngineDrawOrders.AdBanner < EngineDrawOrders.AdScreen);
    }
}
