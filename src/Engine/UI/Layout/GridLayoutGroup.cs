namespace Engine.UI;

/// <summary>
/// Lays children out in rows of equal cells, left to right and top to bottom, as many to a row
/// as fit the group's width (at least one). Its preferred height is what the rows need.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    private System.Numerics.Vector2 cellSize = new(100, 100);
    private System.Numerics.Vector2 spacing;

    public System.Numerics.Vector2 CellSize { get => cellSize; set { if (cellSize != value) { cellSize = value; SetDirty(); } } }
    public System.Numerics.Vector2 Spacing { get => spacing; set { if (spacing != value) { spacing = value; SetDirty(); } } }

    /// <summary>Cells in one row at the group's current width.</summary>
    public int ColumnCount
    {
        get
        {
            float width = Size(RectTransform, 0) - Padding.Horizontal;
            float step = cellSize.X + spacing.X;
            if (step <= 0) return 1;
            return Math.Max(1, (int)MathF.Floor((width + spacing.X) / step + 0.001f));
        }
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        float w = Padding.Horizontal + cellSize.X;
        SetLayoutInputForAxis(w, w, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows = RectChildren.Count == 0 ? 0 : (RectChildren.Count + ColumnCount - 1) / ColumnCount;
        float h = Padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => place(0);

    public override void SetLayoutVertical() => place(1);

    private void place(int axis)
    {
        int columns = ColumnCount;
        int rows = RectChildren.Count == 0 ? 0 : (RectChildren.Count + columns - 1) / columns;
        float usedWidth = columns * cellSize.X + (columns - 1) * spacing.X;
        float usedHeight = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float start = GetStartOffset(axis, axis == 0 ? usedWidth : usedHeight);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            int index = axis == 0 ? i % columns : i / columns;
            float cell = axis == 0 ? cellSize.X : cellSize.Y;
            float gap = axis == 0 ? spacing.X : spacing.Y;
            SetChildAlongAxis(RectChildren[i], axis, start + index * (cell + gap), cell);
        }
    }
}
