using System.Globalization;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Container;
using ZelUtil.TableView;

namespace Facetra.NumberGame;

/// <summary>
/// A row of the level list. The first row of every floor after the first carries a header
/// with how many of the levels that open the floor are cleared; while the floor is shut the
/// header is taller, on a dark plate, with the padlock and the line saying what opens it.
/// </summary>
public class StaticArtRowController : CollectionRow
{
    /// <summary>Room above a floor's first row for its header: an open floor's count, or a shut floor's plate.</summary>
    public const float HeaderHeight = 50, ShutHeaderHeight = 120;
    /// <summary>Where the count starts: after the padlock while the floor is shut, in its place once open.</summary>
    public const float CountLeft = 86, OpenCountLeft = 40;
    /// <summary>The head and foot rows' height.</summary>
    public const float EndRowHeight = 200;

    public SceneObject? unlockLayer;
    public Text? unlockText;
    /// <summary>Beside the count while the floor is still shut: what opens it.</summary>
    public Text? lockedText;
    /// <summary>Shown only while the floor is shut: the padlock and the plate behind the header.</summary>
    public SceneObject? lockIcon;
    public SceneObject? shutPlate;
    public HorizontalOrVerticalLayoutGroup? layout;

    private static readonly Dictionary<(int cleared, int need), string> headerTexts = new();

    public override void SetData(int startCellIndex, Func<int, int, int, IRecordContainer?> cellDataFunc, ITableViewDataSource dataSource)
    {
        base.SetData(startCellIndex, cellDataFunc, dataSource);
        int r = RowIndex - (dataSource.HasHeadRow ? 1 : 0);
        int floor = StaticArtService.LOCK_GROUP_FLOOR;
        if (r == 0 || r % floor != 0)
        {
            unlockLayer?.SetActive(false);
            setTopPadding(0);
            return;
        }
        int group = r / floor + 1;
        bool shut = IsFloorShut(group);
        float height = shut ? ShutHeaderHeight : HeaderHeight;
        unlockLayer?.SetActive(true);
        setTopPadding(height);
        if (unlockLayer?.RectTransform is { } header && header.SizeDelta.Y != height) header.SizeDelta = header.SizeDelta with { Y = height };
        if (unlockText != null)
        {
            unlockText.Value = HeaderText(group);
            var at = unlockText.RectTransform.AnchoredPosition with { X = shut ? CountLeft : OpenCountLeft };
            if (unlockText.RectTransform.AnchoredPosition != at) unlockText.RectTransform.AnchoredPosition = at;
        }
        lockedText?.SceneObject.SetActive(shut);
        lockIcon?.SetActive(shut);
        shutPlate?.SetActive(shut);
    }

    /// <summary>The header's height above the first row of the floor of the group.</summary>
    public static float HeaderHeightOf(int group) => IsFloorShut(group) ? ShutHeaderHeight : HeaderHeight;

    /// <summary>Whether the floor of the group has a lock that the cleared levels have not opened yet.</summary>
    public static bool IsFloorShut(int group)
    {
        foreach (var l in GameService.Instance.FloorLockList)
            if (l.Group.AsInt == group) return !l.IsOpen;
        return false;
    }

    /// <summary>"k / n" for the floor lock of the group: k cleared levels, at most n, of the n it needs; empty without that lock.</summary>
    public static string HeaderText(int group)
    {
        FloorLockModel? lockInfo = null;
        foreach (var l in GameService.Instance.FloorLockList)
            if (l.Group.AsInt == group) { lockInfo = l; break; }
        if (lockInfo == null) return "";
        int need = lockInfo.ClearLevelForOpen.AsInt;
        int k = Math.Min(StaticArtService.ClearedLevelCount, need);
        // Made once per pair: a recycled row coming back to a floor leaves no garbage.
        if (!headerTexts.TryGetValue((k, need), out var text))
        {
            text = k.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture);
            headerTexts[(k, need)] = text;
        }
        return text;
    }

    /// <summary>Head and foot rows are fixed; a content row is its unit height, plus the header's room on a floor's first row.</summary>
    public static float GetRowHeight(TableView tableView, IList<ArtOrderValue> table, int rowIndex)
    {
        var source = tableView.DataSource!;
        if (rowIndex == 0 || rowIndex + 1 == source.GetRowCount()) return EndRowHeight;
        float height = tableView.GetDefaultRowHeight() * source.GetHeightUnit(rowIndex);
        int floor = StaticArtService.LOCK_GROUP_FLOOR;
        if (rowIndex == 1 || (rowIndex - 1) % floor != 0) return height;
        return height + HeaderHeightOf((rowIndex - 1) / floor + 1);
    }

    private void setTopPadding(float top)
    {
        if (layout == null) return;
        var p = layout.Padding;
        if (p.Top != top) layout.Padding = p with { Top = top };
    }
}
