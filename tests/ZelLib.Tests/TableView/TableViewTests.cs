/*
 * Checks the table view's scroll geometry, row reuse, data binding and cell clicks on a headless
 * host. Most tests get a filled table from loaded, then set scrollDistance, step the host so the
 * visible rows catch up, and read the result through GetRow, VisibleRowRange and the fixture. The
 * viewport is 1000 high and rows are 100 high, so ten rows fit exactly and eleven show when the
 * scroll position falls inside a row. Expected numbers in the tests follow from those two sizes.
 */
using Engine;
using Engine.UI;
using TestSupport;
using ZelUtil.TableView;

namespace ZelLib.Tests.TableView;

public class TableViewTests
{
    /// <summary>
    /// The order matters: the source is set before ReloadData reads it, and the step lets layout
    /// run before positions are measured.
    /// </summary>
    private static TableFixture loaded(int rows, float rowHeight = 100, int cells = 1, float spacing = 0, Padding? padding = null,
        MovementType movement = MovementType.Clamped)
    {
        var f = new TableFixture().Build(rows, rowHeight, cells, spacing, padding, movement);
        f.View.SetDBSource(f.Items, null);
        f.View.ReloadData();
        f.Kit.H.Step();
        return f;
    }

    [Fact]
    public void RowSizesAddTheSpacingAndARowEndsAtItsRunningSum()
    {
        // The first row is 100 and each later one 110 with its spacing, so the rows end at 100,
        // 210 and 320. Passing true asks for the leading edge, which is the previous row's end.
        using var f = loaded(3, spacing: 10, padding: new Padding(0, 0, 30, 20));
        var v = f.View;
        Assert.Equal(new[] { 100f, 210, 320 }, Enumerable.Range(0, 3).Select(i => v.GetScrollYForRow(i, false)));
        Assert.Equal(new[] { 0f, 100, 210 }, Enumerable.Range(0, 3).Select(i => v.GetScrollYForRow(i, true)));
        Assert.Equal(320 + 30 + 20, f.Content.Size.Y);
        // A row owns its end: 210 still belongs to row 1 while 210.5 falls in row 2. Positions
        // outside the list clamp to the first or last row.
        Assert.Equal(new[] { 1, 2, 0, 2 }, new[] { 210f, 210.5f, -5f, 999f }.Select(y => v.FindIndexOfRowAtY(y)));
    }

    [Fact]
    public void AThousandRecordsScrollThroughAFewReusedRowsWhoseCellsFollowTheirRecords()
    {
        using var f = loaded(1000);
        var v = f.View;
        var first = v.VisibleRowRange;
        Assert.Equal((0, 10), (first.from, first.count));
        int made = f.RowObjects().Count();
        // One row per frame keeps neighbouring ranges overlapping; 990 steps of 100 reach 99000,
        // which is 1000 rows of 100 less the 1000 of the view.
        for (int frame = 1; frame <= 990; frame++)
        {
            v.scrollDistance = frame * 100;
            f.Kit.H.Step();
        }
        Assert.Equal(99000, v.scrollableDistance);
        Assert.Equal(999, v.VisibleRowRange.Last());
        Assert.InRange(v.VisibleRowRange.count, 10, 11);
        // One extra row is allowed because a position inside a row shows eleven instead of ten.
        Assert.InRange(f.RowObjects().Count(), made, made + 1);
        Assert.Equal(v.RowInstanceCount, f.RowObjects().Count());
        foreach (var i in Enumerable.Range(990, 10))
        {
            var cell = v.GetRow(i)!.Cells[0];
            Assert.Same(f.Items[i], cell.Model);
            Assert.Equal("Item " + i, cell.SceneObject.GetComponent<ItemCellView>()!.Label!.Value);
        }
        // Records that scrolled out are no longer watched by any cell.
        Assert.All(f.Items.Take(980), i => Assert.Null(i.OnChangedValueActions));
        var views = f.RowObjects().SelectMany(o => o.GetComponentsInChildren<ItemCellView>(true)).ToList();
        // Every record was shown at least once, hence at least 1000 binds. Each bind is matched by
        // an unbind except for the cells still on screen, so the two totals differ by the visible
        // count.
        Assert.True(views.Sum(c => c.Binds) >= 1000);
        Assert.Equal(views.Sum(c => c.Binds) - v.VisibleRowRange.count, views.Sum(c => c.Unbinds));
    }

    [Fact]
    public void ARecordChangeReachesOnlyItsVisibleCell()
    {
        using var f = loaded(100);
        var view = f.View.GetRow(3)!.Cells[0].SceneObject.GetComponent<ItemCellView>()!;
        f.Items[3].Name.AsString = "Renamed";
        // The label is checked after the explicit notification, which carries the change to the
        // bound cell.
        f.Items[3].NotifyChanged("renamed");
        Assert.Equal("Renamed", view.Label!.Value);
        // Puts row 3 far above the view, so its cell must unsubscribe from the record.
        f.View.scrollDistance = 5000;
        f.Kit.H.Step();
        Assert.Null(f.Items[3].OnChangedValueActions);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    [InlineData(995)]
    public void ScrollingToARowPutsItsTopAtTheTopOfTheViewOrTheListAtItsEnd(int row)
    {
        using var f = loaded(1000);
        f.View.ScrollToRow(row, 0, true);
        f.Kit.H.Step(2);
        var rect = f.View.GetRow(row)!.RectTransform.WorldRect;
        // The scroll stops at 99000, the top of row 990. Row 995 would need 99500, so instead the
        // last row's bottom edge has to meet the bottom of the view.
        if (row < 990) Assert.Equal(f.ViewTop, rect.YMax, 1);
        else Assert.Equal(f.View.RectTransform.WorldRect.Y, f.View.GetRow(999)!.RectTransform.WorldRect.Y, 1);
        var visible = f.View.VisibleRowRange;
        Assert.True(visible.Contains(row));
        Assert.True(visible.count <= 11);
    }

    [Fact]
    public void RowsKeepTheirPlacesWhileScrollingInsideAPaddedAndSpacedLayout()
    {
        using var f = loaded(200, spacing: 12, padding: new Padding(0, 0, 40, 40));
        for (int step = 0; step < 30; step++)
        {
            // 73 does not divide the row pitch of 112, so the view's top falls at varying points
            // inside rows.
            f.View.scrollDistance = step * 73;
            f.Kit.H.Step();
            var range = f.View.VisibleRowRange;
            for (int i = range.from; i <= range.Last(); i++)
            {
                // Top of row i below the content's top: the padding, every row before it, and its spacing.
                float expected = 40 + f.View.GetScrollYForRow(i, true) + (i > 0 ? 12 : 0);
                // For row 2 the leading edge is 100 + 112 = 212; with its own spacing of 12 and
                // the padding of 40 that gives 264, the same as 40 + 2 × 112.
                float actual = f.Content.WorldRect.YMax - f.View.GetRow(i)!.RectTransform.WorldRect.YMax;
                Assert.Equal(expected, actual, 1);
            }
        }
    }

    [Fact]
    public void AOneRowScrollHidesOneRowAndShowsOneAndAJumpRebuilds()
    {
        using var f = loaded(1000);
        f.View.scrollDistance = 1050;
        f.Kit.H.Step();
        // The view covers 1050 to 2050, which touches rows 10 to 20.
        Assert.Equal((10, 11), (f.View.VisibleRowRange.from, f.View.VisibleRowRange.count));
        var events = new List<string>();
        f.View.onRowVisibilityChanged.AddListener((i, visible) => events.Add((visible ? "+" : "-") + i));
        f.View.scrollDistance = 1150;
        f.Kit.H.Step();
        // Rows 11 to 20 stay visible and must raise no event; the row leaving is reported before
        // the one entering.
        Assert.Equal(new[] { "-10", "+21" }, events);
        events.Clear();
        f.View.scrollDistance = 50050;
        f.Kit.H.Step();
        // No row of 11 to 21 is still visible at 50050, so all eleven are hidden and the new range
        // starts at row 500.
        Assert.Equal(11, events.Count(e => e[0] == '-'));
        Assert.Equal("+500", events.First(e => e[0] == '+'));
    }

    [Fact]
    public void ScrollingNeverGoesBelowZeroNorPastTheLastRowsLeadingEdge()
    {
        using var f = loaded(30);
        // Nothing matches the predicate, so the row comes out as 0 and the position does not move.
        f.View.ScrollTo<Item>(_ => false, out int row, 0);
        Assert.Equal(0, row);
        Assert.Equal(0, f.View.scrollDistance);
        // The second argument is room left above the row: 200 - 5000 is negative and clamps to 0.
        f.View.ScrollToRow(2, 5000, true);
        Assert.Equal(0, f.View.scrollDistance);
        f.View.scrollDistance = 1e9f;
        Assert.True(f.View.scrollDistance <= f.View.GetScrollYForRow(29, true));
        f.View.ScrollTo<Item>(i => i.No.AsInt == 12, out row, 100);
        Assert.Equal(12, row);
        // Row 12 starts at 1200, less the margin of 100.
        Assert.Equal(1100, f.View.scrollDistance);
    }

    [Fact]
    public void AnEmptySourceShowsNothingAndIgnoresScrolling()
    {
        using var f = loaded(0);
        Assert.True(f.View.isEmpty);
        Assert.DoesNotContain(f.RowObjects(), o => o.ActiveInHierarchy);
        f.View.scrollDistance = 300;
        f.Kit.H.Step();
        Assert.Equal(0, f.View.scrollDistance);
        Assert.Equal(0, f.Content.Size.Y);
    }

    [Fact]
    public void ContentThatFitsTheViewHasNothingToScroll()
    {
        // Three rows take 300 of the 1000 available. The NaN check matters because dividing zero
        // by a zero scrollable distance yields NaN.
        using var f = loaded(3);
        Assert.Equal(0, f.View.scrollableDistance);
        f.View.scrollDistance = 100;
        f.Kit.H.Step(2);
        Assert.False(float.IsNaN(f.View.scrollDistance));
        Assert.Equal(f.ViewTop, f.View.GetRow(0)!.RectTransform.WorldRect.YMax, 1);
    }

    [Fact]
    public void ReloadingAfterTheListShrinksRebindsTheRowsItStillShows()
    {
        using var f = loaded(50);
        // The table was given this same list, so it sees the removal, but the test reloads before
        // expecting the rows to match.
        f.Items.RemoveRange(2, 48);
        f.View.ReloadData();
        f.Kit.H.Step();
        Assert.Equal((0, 2), (f.View.VisibleRowRange.from, f.View.VisibleRowRange.count));
        Assert.Same(f.Items[1], f.View.GetRow(1)!.Cells[0].Model);
    }

    [Fact]
    public void ARowWithoutAReuseIdentifierIsDestroyedWhenItScrollsOut()
    {
        var f = new TableFixture().Build(100);
        using var _ = f;
        // The identifiers are changed before the data is loaded, so loaded cannot be used here.
        f.View.tableRows[0].ReuseIdentifier = "";
        f.View.defaultReusableRowId = "";
        f.View.SetDBSource(f.Items, null);
        f.View.ReloadData();
        var firstRow = f.View.GetRow(0)!.SceneObject;
        f.View.scrollDistance = 200;
        f.Kit.H.Step();
        Assert.True(firstRow.IsDestroyed);
        // With no rows kept for reuse, the instances are exactly the visible ones.
        Assert.Equal(f.View.VisibleRowRange.count, f.View.RowInstanceCount);
    }

    [Fact]
    public void ACellIndexFindsTheRowHoldingIt()
    {
        using var f = loaded(10, cells: 3);
        // Cells 0 to 2 share row 0 and cell 3 opens row 1 at 100. Ten records need four rows,
        // indexes 0 to 3, so cell 12 would lie in row 4 and is rejected.
        Assert.Equal(new[] { 0f, 0, 0, 100 }, Enumerable.Range(0, 4).Select(c => f.View.GetScrollYForCell(c, true)));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.View.GetScrollYForCell(12, true));
    }

    [Fact]
    public void ACellButtonRunsTheTablesActionWithTheCellsRecord()
    {
        using var f = loaded(10, cells: 2);
        Item? bought = null;
        f.View.AddClickCellEvent("Buy", r => bought = (Item)r);
        // With two cells per row, cell 1 of row 2 holds record 2 × 2 + 1 = 5.
        f.View.GetRow(2)!.Cells[1].OnClicked("Buy");
        Assert.Same(f.Items[5], bought);
        // A button the table has no action for runs none, not even another button's.
        bought = null;
        Assert.Null(Record.Exception(() => f.View.GetRow(2)!.Cells[1].OnClicked("Sell")));
        Assert.Null(bought);
    }

    [Fact]
    public void ATableWithoutALayoutGroupOnItsContentIsRefused()
    {
        using var kit = new UiTestKit();
        using var log = new LogCapture();
        var o = UiBuilder.Object("Bad", kit.Root);
        var content = UiBuilder.Object("Content", o);
        o.AddComponent<EventControlledScrollRect>().Content = content.RectTransform;
        // The table is added last, with its scroll rect and content already in place, so the
        // missing layout group is what it reports. The log capture has to be open by then.
        o.AddComponent<ZelUtil.TableView.TableView>();
        Assert.True(log.Contains("m_verticalLayoutGroup is null", LogLevel.Error));
    }
}
