/*
 * Checks the layout of collection rows and the snapping of a horizontal list, on views built in a
 * headless UI kit. Each test sets a data source, reloads and steps the host before it reads sizes
 * or positions. The first test compares sizes worked out from column spans; the second steps
 * through time and drags the list to see which row the magnet chooses.
 */
using System.Numerics;
using Engine;
using TestSupport;
using ZelUtil.TableView;

namespace ZelLib.Tests.TableView;

public class CollectionRowTests
{
    [Fact]
    public void CollectionRowsSizeTheirColumnsInThirdsOfTheListAndStackCellsInThem()
    {
        using var kit = new UiTestKit();
        var one = new Vector2Int(1, 1);
        // Each inner array is one column, and a cell's numbers are its width and height in units.
        // The rows take 3, 3 and 1 cells, which uses up the 7 items: 0 to 2, 3 to 5, and 6.
        var arrangement = new[]
        {
            new CollectionRowData(new[] { new Vector2Int(2, 2) }, new[] { one, one }),
            new CollectionRowData(new[] { one }, new[] { one }, new[] { one }),
            new CollectionRowData(new[] { new Vector2Int(3, 1) }),
        };
        var items = Enumerable.Range(0, 7).Select(i => new Item(i)).ToList();
        var view = TableViewBuilder.Build(kit.Root, "Arts", new Vector2(1080, 1400), v => TableViewBuilder.AddCollectionRowTemplate(v, TableFixture.Look));
        view.SetDBSource(items, () => arrangement, "", "", null);
        view.ReloadData();
        kit.H.Step();

        Assert.Equal(1080, CollectionRow.WIDTH);
        Assert.Equal(360, view.GetDefaultRowHeight());
        // These are the far edges of the rows. The first is two units high, 2 x 360 = 720, and the
        // others add 360 each, giving 1080 and 1440.
        Assert.Equal(new[] { 720f, 1080, 1440 }, Enumerable.Range(0, 3).Select(i => view.GetScrollYForRow(i, false)));
        var row0 = (CollectionRow)view.GetRow(0)!;
        Assert.Equal(720, row0.verticals[0].RectTransform.Size.X);
        Assert.Equal(360, row0.verticals[1].RectTransform.Size.X);
        Assert.False(row0.verticals[2].SceneObject.ActiveSelf);
        var cells = row0.Cells.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, cells.Select(c => ((Item)c.Model!).No.AsInt));
        Assert.Same(row0.verticals[0].SceneObject, cells[0].SceneObject.Parent);
        Assert.All(cells.Skip(1), c => Assert.Same(row0.verticals[1].SceneObject, c.SceneObject.Parent));
        // The big cell fills its column; the small ones split theirs.
        Assert.Equal(720, cells[0].RectTransform.Size.Y, 1);
        Assert.Equal(360, cells[1].RectTransform.Size.Y, 1);
        Assert.Equal(360, cells[1].RectTransform.Size.X, 1);

        // The row starts at 1080, inside the view's height of 1400, so it exists without any
        // scrolling.
        var row2 = (CollectionRow)view.GetRow(2)!;
        Assert.Equal(1080, row2.verticals[0].RectTransform.Size.X);
        Assert.Equal(new[] { 6 }, row2.Cells.Where(c => c.SceneObject.ActiveSelf).Select(c => ((Item)c.Model!).No.AsInt));
    }

    [Fact]
    public void AHorizontalListSnapsToTheRowUnderItsPositionAfterADragAndAVerticalOneRefuses()
    {
        using var f = new TableFixture().Build(20, rowHeight: 300, vertical: false, movement: Engine.UI.MovementType.Clamped);
        f.View.centerPositionMagnet = true;
        int? chosen = null;
        f.View.OnMargnetControl = i => chosen = i;
        f.View.SetDBSource(f.Items, null);
        f.View.ReloadData();
        f.Kit.H.Step();
        // At once, the row under the view's centre (500 in: row 1, 300..600).
        f.Kit.H.StepSeconds(0.5f);
        // Its centre is short of the view's, but the list cannot scroll before its start.
        Assert.Equal(1, chosen);
        // Centring row 1 would put its middle, 450, at the view's 500 and so need a scroll of -50,
        // which clamping holds at 0.
        Assert.Equal(0, f.View.scrollDistance);
        f.View.SceneObject.GetComponent<EventControlledScrollRect>()!.Inertia = false;
        // Drag the list 1000 units to the left: the row then under the view's centre is snapped to it.
        var at = f.View.RectTransform.WorldRect.Center;
        // With inertia off the list rests where the drag leaves it. A scroll of 1000 puts the
        // view's centre at 1500, the border of rows 4 and 5, so the check below accepts a small
        // range of rows.
        f.Kit.H.Drag(f.Kit.Screen(at + new Vector2(450, 0)), f.Kit.Screen(at - new Vector2(550, 0)), 20);
        float afterDrag = f.View.scrollDistance;
        f.Kit.H.StepSeconds(1.5f);
        Assert.True(chosen is >= 4 and <= 6, $"chose {chosen} after dragging to {afterDrag}, now at {f.View.scrollDistance}");
        Assert.Equal(f.View.Transform.Position.X, f.View.GetRow(chosen.Value)!.Transform.Position.X, 0);

        using var g = new TableFixture().Build(20);
        g.View.centerPositionMagnet = true;
        using var log = new LogCapture();
        g.View.SetDBSource(g.Items, null);
        g.View.ReloadData();
        g.Kit.H.Step();
        Assert.True(log.Contains("not support magnet control for vertical table", LogLevel.Error));
    }
}
