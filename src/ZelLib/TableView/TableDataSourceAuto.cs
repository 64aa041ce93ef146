using ZelDB.Container;

namespace ZelUtil.TableView;

/// <summary>
/// The data source over a list of records: record rows of the default template's cell count, or
/// rows laid out by an arrangement builder, with an optional head row before and foot row after.
/// The list is the caller's; the caller reloads the table view after changing it.
/// </summary>
public class TableDataSourceAuto<T> : ITableViewDataSource where T : class, IRecordContainer
{
    private readonly Func<TableView, IList<T>, int, float>? getRowHeightFunc;
    private readonly IList<T> table;
    private readonly TableView tableView;
    private CollectionRowData[]? arrangeInfo;
    // Data index of each record row's first cell (the arrangement's running cell counts).
    private int[] arrangeStart = Array.Empty<int>();
    private Func<CollectionRowData[]>? arrangeInfoBuilder;
    private string headRowName = "";
    private string footRowName = "";
    private CollectionRowData? plainArrangement;

    public TableDataSourceAuto(TableView tableView, IList<T> table, Func<TableView, IList<T>, int, float>? getRowHeightFunc)
    {
        this.tableView = tableView;
        this.table = table;
        this.getRowHeightFunc = getRowHeightFunc;
    }

    public Func<CollectionRowData[]>? ArrangeInfoBuilder
    {
        get => arrangeInfoBuilder;
        set => arrangeInfoBuilder = value;
    }

    public bool HasHeadRow => headRowName.Length > 0;

    public bool HasFootRow => footRowName.Length > 0;

    public void SetHeadRow(string rowName) => headRowName = rowName ?? "";

    public void SetFootRow(string rowName) => footRowName = rowName ?? "";

    private int H => HasHeadRow ? 1 : 0;
    private int F => HasFootRow ? 1 : 0;
    private int D => Math.Max(1, tableView.CellCountInRowDefault);

    private bool isHead(int row) => HasHeadRow && row == 0;
    private bool isFoot(int row) => HasFootRow && row == GetRowCount() - 1;

    public int GetNumberOfCellsForTableView() => table.Count + H + F;

    public int GetRowCount() => H + F + (arrangeInfo?.Length ?? (int)MathF.Ceiling(table.Count / (float)D));

    public int GetCellCountInRow(int rowIndex)
    {
        if (isHead(rowIndex) || isFoot(rowIndex)) return 0;
        return arrangeInfo != null ? arrangeInfo[rowIndex - H].CellCount : D;
    }

    public int GetStartDataIndex(int rowIndex)
    {
        if (isHead(rowIndex) || isFoot(rowIndex)) return -1;
        int r = rowIndex - H;
        if (arrangeInfoBuilder == null) return r * D;
        return arrangeStart[r];
    }

    /// <summary>The record of a data index; none for the head and foot rows and past the list.</summary>
    public IRecordContainer? GetCellData(int index, int rowIndex, int cellOrder)
    {
        if (isHead(rowIndex) || isFoot(rowIndex)) return null;
        return index >= 0 && index < table.Count ? table[index] : null;
    }

    public TableRow GetCellForRowInTableView(int row)
    {
        var id = isHead(row) ? headRowName : isFoot(row) ? footRowName : tableView.defaultReusableRowId;
        var made = tableView.CreateTableRow(id);
        made.RowIndex = row;
        return made;
    }

    public float GetHeightForRowInTableView(int row)
    {
        if (getRowHeightFunc != null) return getRowHeightFunc(tableView, table, row);
        if (isHead(row)) return tableView.GetRowHeight(headRowName);
        if (isFoot(row)) return tableView.GetRowHeight(footRowName);
        return tableView.GetDefaultRowHeight() * GetHeightUnit(row);
    }

    /// <summary>The row's height in unit rows: the tallest of its columns, at least 1.</summary>
    public int GetHeightUnit(int rowIndex)
    {
        var a = GetArrangeInfoInRow(rowIndex);
        int unit = 1;
        for (int c = 0; c < a.VerticalCount && c < a.Data.Length; c++)
        {
            int sum = 0;
            foreach (var cell in a.Data[c]) sum += cell.Y;
            unit = Math.Max(unit, sum);
        }
        return unit;
    }

    /// <summary>The arrangement of a record row; without a builder, one unit cell per column.</summary>
    public CollectionRowData GetArrangeInfoInRow(int rowIndex)
    {
        if (arrangeInfo != null) return arrangeInfo[rowIndex - H];
        // The same layout every time: kept instead of made on each call.
        if (plainArrangement == null || plainArrangement.VerticalCount != D) plainArrangement = new CollectionRowData(D);
        return plainArrangement;
    }

    public void ReloadData()
    {
        if (arrangeInfoBuilder != null) UpdateArrangeInfo();
    }

    public void UpdateArrangeInfo()
    {
        arrangeInfo = arrangeInfoBuilder!();
        arrangeStart = new int[arrangeInfo.Length];
        for (int i = 1; i < arrangeInfo.Length; i++) arrangeStart[i] = arrangeStart[i - 1] + arrangeInfo[i - 1].CellCount;
    }

    /// <summary>The row holding a cell index (walking the rows' cell counts); past the last row, the row count.</summary>
    public int GetRowIndex(int cellIndex)
    {
        int rows = GetRowCount(), total = 0;
        for (int r = 0; r < rows; r++)
        {
            total += GetCellCountInRow(r);
            if (total > cellIndex) return r;
        }
        return rows;
    }

    /// <summary>The row of the first element that <paramref name="find"/> accepts; row 0 when none does.</summary>
    public int GetRowIndex<M>(Func<M, bool> find) where M : class
    {
        for (int i = 0; i < table.Count; i++)
            if (find((table[i] as M)!)) return GetRowIndex(i);
        return GetRowIndex(-1);
    }
}
