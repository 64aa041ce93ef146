using Engine;
using Engine.UI;
using ZelDB.Container;

namespace ZelUtil.TableView;

/// <summary>One row of a table view: a row of cells, each bound to one record.</summary>
public class TableRow : Component
{
    /// <summary>Wanted number of cells; after <see cref="InitializeCells"/> the number found.</summary>
    public int cellCount = 1;
    [NonCopied] public RowDataChanged OnCreateFunction = new();
    [NonCopied] public RowDataChanged OnRemoveFunction = new();
    public LayoutElement? layoutElement;
    public List<TableCell> Cells = new();
    public string ReuseIdentifier = "tableRow";
    /// <summary>Set by the data source each time the row is handed out.</summary>
    public int RowIndex = -1;

    /// <summary>Copies the first cell until there are <see cref="cellCount"/>, then lists the cells found.</summary>
    public virtual void InitializeCells()
    {
        if (cellCount > 0) FillCells(SceneObject);
        Cells.Clear();
        Cells.AddRange(SceneObject.GetComponentsInChildren<TableCell>(true));
        cellCount = Cells.Count;
    }

    /// <summary>Binds each cell to its record: cells past the row's count, or without a record, are hidden.</summary>
    public virtual void SetData(int startCellIndex, Func<int, int, int, IRecordContainer?> cellDataFunc, ITableViewDataSource dataSource)
    {
        int n = dataSource.GetCellCountInRow(RowIndex);
        for (int k = 0; k < Cells.Count; k++) BindCell(k, n, startCellIndex, cellDataFunc);
        OnCreateFunction.Invoke(this);
    }

    /// <summary>Shows cell k with its record and answers true, or hides it (past the row's count, or no record).</summary>
    protected bool BindCell(int k, int n, int startCellIndex, Func<int, int, int, IRecordContainer?> cellDataFunc)
    {
        var cell = Cells[k];
        var record = k < n ? cellDataFunc(startCellIndex + k, RowIndex, k) : null;
        cell.SceneObject.SetActive(record != null);
        if (record == null) return false;
        cell.Model = record;
        return true;
    }

    /// <summary>The row leaves the view: its own event, then each cell's.</summary>
    public void OnRemove()
    {
        OnRemoveFunction.Invoke(this);
        for (int i = 0; i < Cells.Count; i++) Cells[i].OnRemove();
    }

    public void BindOnClickedEvent(Dictionary<string, Action<IRecordContainer>> actions)
    {
        foreach (var c in Cells) c.OnClickedActions = actions;
    }

    /// <summary>Gives every cell its record again, so each unbinds, rebinds and refreshes.</summary>
    public void ReloadCells()
    {
        foreach (var c in Cells) c.Model = c.Model;
    }

    /// <summary>Copies the first cell found until the row has <see cref="cellCount"/> cells, each copy under <paramref name="parent"/>.</summary>
    protected void FillCells(SceneObject parent)
    {
        var first = SceneObject.GetComponentInChildren<TableCell>(true);
        if (first == null) return;
        int have = SceneObject.GetComponentsInChildren<TableCell>(true).Count;
        while (have < cellCount)
        {
            int index = first.SceneObject.SiblingIndex;
            var copy = Objects.Instantiate(first.SceneObject, parent, true);
            if (copy.Parent == first.SceneObject.Parent) copy.SiblingIndex = index;
            have++;
        }
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        var s = (TableRow)source;
        OnCreateFunction = s.OnCreateFunction.CloneFor(map);
        OnRemoveFunction = s.OnRemoveFunction.CloneFor(map);
    }
}
