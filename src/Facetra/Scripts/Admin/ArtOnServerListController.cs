using System.Globalization;
using Facetra.Game.Shared.Data;

namespace Facetra.Admin;

/// <summary>
/// The picker of uploaded arts. It stays open after a selection, so several arts can be picked
/// in a row, and sorts by title, creation time or triangle count, descending and ascending in turn.
/// </summary>
public class ArtOnServerListController : ServerListControllerBase<FacetraValue>
{
    /// <summary>One flag for the three sorts: each press shows the other direction.</summary>
    public bool isReverse;

    public void SortByName() =>
        sort(tableSource.OrderBy(a => a.Title.AsString, StringComparer.Create(CultureInfo.CurrentCulture, false)));

    /// <summary>By creation time written as text: 1000 comes before 999.</summary>
    public void SortByDate() =>
        sort(tableSource.OrderBy(a => a.CreatedTimestamp.AsString, StringComparer.Ordinal));

    public void SortByCount() => sort(tableSource.OrderBy(a => a.AnswerTriangleList.Count));

    // The ordering is stable, so equal keys keep the order given to Open (reversed when descending).
    private void sort(IEnumerable<FacetraValue> ascending)
    {
        var list = ascending.ToList();
        bool wasReverse = isReverse;
        isReverse = !isReverse;
        if (!wasReverse) list.Reverse();
        Show(list);
    }
}
