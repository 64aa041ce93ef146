namespace ZelUtil.TableView;

/// <summary>A run of rows: the first index and how many.</summary>
public struct TableRange
{
    public int from;
    public int count;

    public TableRange(int from, int count)
    {
        this.from = from;
        this.count = count;
    }

    public override string ToString() => "(" + from + ", " + count + ")";
}
