using System.Numerics;
using Engine;
using Engine.UI;
using ZelDB.Container;
using Scaler = ZelUtil.CameraScaler.CameraScaler;

namespace ZelUtil.TableView;

/// <summary>
/// A row whose cells stand in up to three columns; each row's arrangement comes from the data
/// source. A width unit is a third of the list's width, measured once and shared by all
/// collection rows of the running host.
/// </summary>
public class CollectionRow : TableRow
{
    /// <summary>The content's width, -1 until a collection row has measured it.</summary>
    public static float WIDTH
    {
        get => FrameHost.Current?.Services.GetOrAdd(static () => new WidthSlot())?.Width ?? -1f;
        set
        {
            var slot = FrameHost.Current?.Services.GetOrAdd(static () => new WidthSlot());
            if (slot != null) slot.Width = value;
        }
    }

    public VerticalLayoutGroup[] verticals = Array.Empty<VerticalLayoutGroup>();
    /// <summary>The rectangle of the table's content.</summary>
    public RectTransform? contentRect;
    [NonCopied] private readonly List<TableCell> filled = new();

    public override void InitializeCells()
    {
        Scaler.Instance?.SubscribeChangedScreenSize(updateWidth);
        if (cellCount > 0 && verticals.Length > 0) FillCells(verticals[0].SceneObject);
        Cells.Clear();
        Cells.AddRange(SceneObject.GetComponentsInChildren<TableCell>(true));
        cellCount = Cells.Count;
        if (WIDTH < 0) updateWidth();
        RectTransform.Size = new Vector2(RectTransform.Size.X, WIDTH / 3f);
    }

    public override void SetData(int startCellIndex, Func<int, int, int, IRecordContainer?> cellDataFunc, ITableViewDataSource dataSource)
    {
        int n = dataSource.GetCellCountInRow(RowIndex);
        var a = dataSource.GetArrangeInfoInRow(RowIndex);
        for (int i = 0; i < verticals.Length; i++)
        {
            var column = verticals[i];
            if (i < a.VerticalCount)
            {
                column.SceneObject.SetActive(true);
                var rt = column.RectTransform;
                rt.Size = new Vector2(WIDTH / 3f * a.Data[i][0].X, rt.Size.Y);
            }
            else column.SceneObject.SetActive(false);
        }
        filled.Clear();
        for (int k = 0; k < Cells.Count; k++)
            if (BindCell(k, n, startCellIndex, cellDataFunc)) filled.Add(Cells[k]);
        int next = 0;
        for (int c = 0; c < a.VerticalCount && c < verticals.Length; c++)
        {
            var column = verticals[c].SceneObject;
            for (int j = 0; j < a.Data[c].Length && next < filled.Count; j++, next++)
                if (filled[next].SceneObject.Parent != column) filled[next].SceneObject.SetParent(column, true);
        }
        OnCreateFunction.Invoke(this);
    }

    protected override void OnDestroy() => Scaler.Instance?.UnsubscribeChangedScreenSize(updateWidth);

    private void updateWidth()
    {
        if (contentRect != null) WIDTH = contentRect.Rect.Width;
    }

    private sealed class WidthSlot
    {
        public float Width = -1f;
    }
}
