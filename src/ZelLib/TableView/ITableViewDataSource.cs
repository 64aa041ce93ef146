using ZelDB.Container;

namespace ZelUtil.TableView;

/// <summary>What a table view asks of its data: rows, their heights and templates, and the record of each cell.</summary>
public interface ITableViewDataSource
{
    int GetNumberOfCellsForTableView();
    float GetHeightForRowInTableView(int row);
    TableRow GetCellForRowInTableView(int row);
    IRecordContainer? GetCellData(int index, int rowIndex, int cellOrder);
    int GetCellCountInRow(int rowIndex);
    int GetRowCount();
    int GetStartDataIndex(int rowIndex);
    void ReloadData();
    int GetRowIndex<M>(Func<M, bool> find) where M : class;
    CollectionRowData GetArrangeInfoInRow(int rowIndex);
    int GetHeightUnit(int rowIndex);
    void UpdateArrangeInfo();
    bool HasHeadRow { get; }
}
