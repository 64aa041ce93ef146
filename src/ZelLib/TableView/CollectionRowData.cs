using Engine;

namespace ZelUtil.TableView;

/// <summary>
/// Arrangement of one list row: up to three columns left to right, each a stack of cells given
/// as (width, height) in units of a third of the list's width.
/// </summary>
public class CollectionRowData
{
    public Vector2Int[][] Data;
    public int CellCount;
    public int VerticalCount;

    /// <summary>A third column is only given together with a second.</summary>
    public CollectionRowData(Vector2Int[] vertical1, Vector2Int[]? vertical2 = null, Vector2Int[]? vertical3 = null)
    {
        var columns = new List<Vector2Int[]> { vertical1 };
        if (vertical2 != null)
        {
            columns.Add(vertical2);
            if (vertical3 != null) columns.Add(vertical3);
        }
        Data = columns.ToArray();
        VerticalCount = Data.Length;
        CellCount = Data.Sum(c => c.Length);
    }

    /// <summary>That many columns of one (1, 1) cell each.</summary>
    public CollectionRowData(int verticalCount)
    {
        Data = new Vector2Int[verticalCount][];
        for (int i = 0; i < verticalCount; i++) Data[i] = new[] { Vector2Int.One };
        VerticalCount = verticalCount;
        CellCount = verticalCount;
    }
}
