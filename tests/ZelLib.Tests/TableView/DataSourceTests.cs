/*
 * Checks how a table view's data source divides records into rows and answers for their start
 * index, cell count and height. Rows come either from the cell count of the default template or
 * from an explicit arrangement, and a head or foot row may be added without using up records. The
 * tests build a view, set the source, reload it and then question the source directly. The last
 * test covers the index range type alone.
 */
using Engine;
using ZelUtil.TableView;

namespace ZelLib.Tests.TableView;

public class DataSourceTests
{
    [Fact]
    public void RecordsFillRowsOfTheDefaultTemplatesCellCountAndTheLastRowHidesItsSpareCells()
    {
        using var f = new TableFixture().Build(7, cellsPerRow: 3);
        var source = f.View.SetDBSource(f.Items, null);
        f.View.ReloadData();
        Assert.Equal(3, source.GetRowCount());
        Assert.Equal(new[] { 0, 3, 6 }, Enumerable.Range(0, 3).Select(source.GetStartDataIndex));
        Assert.Equal(7, source.GetNumberOfCellsForTableView());
        var last = f.View.GetRow(2)!;
        // Rows of 3 take records 0 to 2 and 3 to 5, which leaves record 6 alone in the last row
        // with two cells hidden.
        Assert.Equal(new[] { true, false, false }, last.Cells.Select(c => c.SceneObject.ActiveSelf));
        Assert.Same(f.Items[6], last.Cells[0].Model);
    }

    [Fact]
    public void AHeadAndAFootRowTakeNoRecords()
    {
        using var f = new TableFixture().Build(7, cellsPerRow: 3, more: v =>
        {
            TableViewBuilder.AddRowTemplate(v, "head", 240, 0, null);
            TableViewBuilder.AddRowTemplate(v, "foot", 180, 0, null);
        });
        var source = f.View.SetDBSource(f.Items, "head", "foot", null);
        f.View.ReloadData();
        Assert.Equal(5, source.GetRowCount());
        Assert.Equal(new[] { -1, 0, 3, 6, -1 }, Enumerable.Range(0, 5).Select(source.GetStartDataIndex));
        // The last record row answers 3 although one record is left for it: this counts the
        // template's cells, not the filled ones. Head and foot answer 0, and -1 as their start
        // index.
        Assert.Equal(new[] { 0, 3, 3, 3, 0 }, Enumerable.Range(0, 5).Select(source.GetCellCountInRow));
        Assert.Null(source.GetCellData(0, 0, 0));
        Assert.Equal(new[] { 240f, 100, 100, 100, 180 }, Enumerable.Range(0, 5).Select(source.GetHeightForRowInTableView));
        Assert.Equal(9, source.GetNumberOfCellsForTableView());
        Assert.True(source.HasHeadRow && source.HasFootRow);
    }

    [Fact]
    public void AnArrangementGivesEachRowItsCellsAndFindsRowsByCell()
    {
        var one = new Vector2Int(1, 1);
        using var f = new TableFixture().Build(6, cellsPerRow: 3, more: v => TableViewBuilder.AddRowTemplate(v, "head", 200, 0, null));
        var arrangement = new[]
        {
            new CollectionRowData(new[] { new Vector2Int(3, 1) }),
            new CollectionRowData(new[] { new Vector2Int(2, 1) }, new[] { one }),
            new CollectionRowData(new[] { one }, new[] { one }, new[] { one }),
        };
        var source = f.View.SetDBSource(f.Items, () => arrangement, "head", "", null);
        f.View.ReloadData();
        Assert.Equal(4, source.GetRowCount());
        Assert.Equal(new[] { -1, 0, 1, 3 }, Enumerable.Range(0, 4).Select(source.GetStartDataIndex));
        // The head is row 0, and the arranged rows hold 1, 2 and 3 cells, starting at records 0, 1
        // and 3. Record 2 therefore lies in row 2, while an index past the end, such as 99, gives
        // the row count, 4.
        Assert.Equal(2, source.GetRowIndex(2));
        Assert.Equal(4, source.GetRowIndex(99));
        Assert.Equal(3, source.GetRowIndex<Item>(i => i.No.AsInt == 4));
        // A predicate without a match gives 0, unlike an index past the end. Row 0 is also a valid
        // answer, so 0 alone does not prove a match.
        Assert.Equal(0, source.GetRowIndex<Item>(i => i.No.AsInt == 42));
    }

    [Fact]
    public void APredicateThatMatchesNothingFindsRowZeroWithoutAHeadRowToo()
    {
        using var f = new TableFixture().Build(6, cellsPerRow: 2);
        var source = f.View.SetDBSource(f.Items, null);
        f.View.ReloadData();
        Assert.Equal(0, source.GetRowIndex<Item>(_ => false));
        Assert.Equal(2, source.GetRowIndex<Item>(i => i.No.AsInt == 5));
    }

    [Fact]
    public void TheHeightUnitIsTheTallestColumnAndAPlainArrangementIsOneUnit()
    {
        var one = new Vector2Int(1, 1);
        var mixed = new CollectionRowData(new[] { new Vector2Int(2, 1) }, new[] { one, one });
        Assert.Equal((3, 2), (mixed.CellCount, mixed.VerticalCount));
        var plain = new CollectionRowData(3);
        Assert.Equal((3, 3), (plain.CellCount, plain.VerticalCount));
        using var f = new TableFixture().Build(5, cellsPerRow: 3);
        var source = f.View.SetDBSource(f.Items, () => new[] { mixed, plain }, "", "", null);
        f.View.ReloadData();
        // In the mixed row the first column is 1 unit high and the second stacks two cells to 2,
        // so the row takes 2 units, or 200 at 100 a unit. The plain row has three columns of one
        // cell and stays at 1.
        Assert.Equal(new[] { 2, 1 }, new[] { source.GetHeightUnit(0), source.GetHeightUnit(1) });
        Assert.Equal(new[] { 200f, 100 }, new[] { source.GetHeightForRowInTableView(0), source.GetHeightForRowInTableView(1) });
    }

    [Fact]
    public void ARowHeightFunctionSizesEveryRowTheHeadAndFootIncluded()
    {
        using var f = new TableFixture().Build(4, more: v =>
        {
            TableViewBuilder.AddRowTemplate(v, "head", 240, 0, null);
            TableViewBuilder.AddRowTemplate(v, "foot", 180, 0, null);
        });
        var source = f.View.SetDBSource(f.Items, "head", "foot", (view, list, row) => 50 + row);
        f.View.ReloadData();
        // The function gets the row number with the head counted as row 0. Its results replace the
        // template heights, so the head is 50 instead of 240 and the foot, row 5, is 55 instead of
        // 180.
        Assert.Equal(new[] { 50f, 51, 52, 53, 54, 55 }, Enumerable.Range(0, 6).Select(source.GetHeightForRowInTableView));
    }

    [Fact]
    public void AnEmptyRangeHasNoLastIndex()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new TableRange(3, 0).Last());
        Assert.Equal("Empty range has no to()", e.Message);
        // The arguments are start and count: 3 + 3 - 1 = 5 is the last index inside, and 6 is
        // already outside.
        Assert.Equal(5, new TableRange(3, 3).Last());
        Assert.True(new TableRange(3, 3).Contains(5));
        Assert.False(new TableRange(3, 3).Contains(6));
    }
}
