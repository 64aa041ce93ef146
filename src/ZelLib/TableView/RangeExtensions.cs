namespace ZelUtil.TableView;

public static class RangeExtensions
{
    /// <summary>The last index of the run; an empty run has none.</summary>
    public static int Last(this TableRange range)
    {
        if (range.count == 0) throw new InvalidOperationException("Empty range has no to()");
        return range.from + range.count - 1;
    }

    public static bool Contains(this TableRange range, int num) => num >= range.from && num < range.from + range.count;
}
