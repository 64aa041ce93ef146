/*
 * Turns a scroll offset into a range of row indices and keeps only those rows alive. Setting a
 * data source runs setup, and ReloadData must follow: it measures each row, sizes the content and
 * adds the first rows. From then on a scroll only stores the new offset and raises a flag, and
 * LateUpdate compares the old and new ranges, parks the rows that left and adds those that came
 * in. All of this rests on the row sizes, their lazily built running sums and the visible range,
 * so code that changes a size must also mark the sums stale. A snap writes to the same scroll
 * offset through a tween.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.UI;
using ZelDB.Container;
using ZelUtil.Tween;

namespace ZelUtil.TableView;

/// <summary>
/// A long list over a scroll view where only the rows in the viewport exist: rows that scroll
/// out are parked by reuse identifier and handed out again for rows that scroll in, and two
/// padding elements stand for all rows above and below. Row count, heights, templates and the
/// record of each cell come from the data source. The table does not watch its list: reload
/// after changing it. A horizontal table can snap to the row under the scroll view's position.
/// </summary>
public class TableView : Component
{
    public RowVisibilityChangeEvent onRowVisibilityChanged = new();
    /// <summary>
    /// Each cell of every row copied here holds this same dictionary, so an action added later also
    /// reaches rows that already exist.
    /// </summary>
    [NonCopied] private Dictionary<string, Action<IRecordContainer>> onClickedCellActions = new();
    /// <summary>
    /// TableDataSourceAuto asks for its record rows under this name. Unless it is empty it must
    /// match the ReuseIdentifier of a template in tableRows, or CreateTableRow throws.
    /// </summary>
    public string defaultReusableRowId = "tableRow";
    public TableRow? tableRowDefault;
    public List<TableRow> tableRows = new();
    public bool centerPositionMagnet;
    /// <summary>
    /// Divides the snap's distance to give the tween's duration, so it must be above zero: a snap
    /// of 50 at speed 1000 gets a duration of 0.05.
    /// </summary>
    public float magnetSpeed = 1000;
    /// <summary>Called with the row the snap chose when the snap ends.</summary>
    public Action<int>? OnMargnetControl;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    [NonCopied] private ITableViewDataSource? m_dataSource;
    /// <summary>
    /// GetCellData of the current source, kept as one delegate so that AddRow need not make a new
    /// one for each row.
    /// </summary>
    [NonCopied] private Func<int, int, int, IRecordContainer?>? cellDataFunc;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private bool m_requiresReload;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private HorizontalOrVerticalLayoutGroup? m_LayoutGroup;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private EventControlledScrollRect? m_scrollRect;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private LayoutElement? m_topPadding, m_bottomPadding;
    /// <summary>
    /// Size of each row along the axis. From row 1 on it includes the spacing before the row: rows
    /// of 100 with spacing 10 are stored as 100, 110, 110. Code that sizes the row object takes the
    /// spacing off again.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    [NonCopied] private float[] m_rowSizes = Array.Empty<float>();
    /// <summary>
    /// Running sums of m_rowSizes, e.g. 100, 210, 320. Entries past m_cleanCumulativeIndex are
    /// stale, so read them through GetCumulativeRowHeight.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    [NonCopied] private float[] m_cumulativeRowSizes = Array.Empty<float>();
    /// <summary>
    /// Last index whose running sum is valid; -1 when none is. Lowering it is enough to have the
    /// later sums worked out again on demand.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private int m_cleanCumulativeIndex = -1;
    /// <summary>
    /// Live rows by row index. Between steps its keys are the indices of m_visibleRowRange; HideRow
    /// relies on that when it looks a row up without a check.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    [NonCopied] private readonly Dictionary<int, TableRow> m_visibleRows = new();
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private TableRange m_visibleRowRange;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private RectTransform? m_reusableRowContainer;
    /// <summary>
    /// Parked rows by their ReuseIdentifier. They keep their cells and click actions but have let
    /// their records go.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    [NonCopied] private readonly Dictionary<string, Queue<TableRow>> m_reusableRows = new();
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private float m_scrollDistance;
    /// <summary>
    /// Raised by scroll and size changes and handled in LateUpdate, so several changes in one frame
    /// cost a single refresh.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private bool m_requiresRefresh;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private bool m_isVertical = true;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private float m_defaultRowHeight = 100;
    private bool isInit;
    /// <summary>
    /// Holds the snap back. It is true during a drag and from the start of a snap onwards, and
    /// stays true after the snap ends, so the table does not snap again until a drag ends.
    /// </summary>
    private bool isControlled;
    [NonCopied] private readonly TweenTracker scrollTracker = new();
    [NonCopied] private Action<Vector2>? onScrolled;
    [NonCopied] private Action? onBeginDrag, onEndDrag;

    /// <summary>True when the data source has no rows.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public bool isEmpty { get; set; } = true;

    // ---- data ----

    /// <summary>Setting runs the set-up (once); it does not reload.</summary>
    public ITableViewDataSource? DataSource
    {
        get => m_dataSource;
        set
        {
            m_dataSource = value;
            // The delegate is taken from the new source before setup runs. A null source is
            // accepted here, but ReloadData then throws.
            cellDataFunc = value == null ? null : value.GetCellData;
            if (!isInit) setup();
        }
    }

    /// <summary>
    /// The SetDBSource overloads only attach the source. No row is measured or shown until
    /// ReloadData is called.
    /// </summary>
    public TableDataSourceAuto<T> SetDBSource<T>(IList<T> table, Func<TableView, IList<T>, int, float>? getRowHeightFunc) where T : class, IRecordContainer =>
        SetDBSource(table, null, "", "", getRowHeightFunc);

    public TableDataSourceAuto<T> SetDBSource<T>(IList<T> table, string headRowName, string footRowName, Func<TableView, IList<T>, int, float>? getRowHeightFunc)
        where T : class, IRecordContainer =>
        SetDBSource(table, null, headRowName, footRowName, getRowHeightFunc);

    /// <summary>
    /// An empty or null head or foot name means no such row. The source is returned so that the
    /// caller can keep it; a builder given here first runs during ReloadData.
    /// </summary>
    public TableDataSourceAuto<T> SetDBSource<T>(IList<T> table, Func<CollectionRowData[]>? collectionArrangeBuilder, string headRowName, string footRowName,
        Func<TableView, IList<T>, int, float>? getRowHeightFunc) where T : class, IRecordContainer
    {
        var source = new TableDataSourceAuto<T>(this, table, getRowHeightFunc);
        source.SetHeadRow(headRowName);
        source.SetFootRow(footRowName);
        if (collectionArrangeBuilder != null) source.ArrangeInfoBuilder = collectionArrangeBuilder;
        DataSource = source;
        return source;
    }

    /// <summary>Rebuilds everything from the data source: sizes, content size, and the visible rows.</summary>
    public void ReloadData()
    {
        var source = m_dataSource ?? throw new InvalidOperationException("[TableView] no data source");
        // Must come before the row count is read, because the source may rebuild its arrangement
        // here and the count depends on it.
        source.ReloadData();
        int n = source.GetRowCount();
        m_rowSizes = new float[n];
        isEmpty = n == 0;
        if (isEmpty)
        {
            // Rows still shown are parked before the early return, so their cells let go of
            // records that are no longer listed.
            ClearAllRows();
            // Nothing left to scroll: the content keeps only the layout's own padding.
            setContentSize(0);
            UpdatePaddingElements();
            m_requiresReload = false;
            return;
        }
        m_cumulativeRowSizes = new float[n];
        // The sums array is new, so none of the old sums may count as valid.
        m_cleanCumulativeIndex = -1;
        float spacing = Spacing;
        // The spacing goes into every size but the first, as n rows have n - 1 gaps between them.
        for (int i = 0; i < n; i++) m_rowSizes[i] = source.GetHeightForRowInTableView(i) + (i > 0 ? spacing : 0);
        // The content is sized before the rows are added, because the padding below them is worked
        // out from the content size.
        RecalculateContentSize();
        // The old rows are parked first, so SetInitialVisibleRows can take them straight back and
        // bind them to fresh records.
        ClearAllRows();
        SetInitialVisibleRows();
        m_requiresReload = false;
    }

    /// <summary>Adds or replaces the action that a cell button of this name runs with the cell's record.</summary>
    public void AddClickCellEvent(string buttonName, Action<IRecordContainer> action) => onClickedCellActions[buttonName] = action;

    // ---- scrolling ----

    /// <summary>Scrolls to the row of the first element <paramref name="find"/> accepts (row 0 when none does).</summary>
    public void ScrollTo<T>(Func<T, bool> find, out int rowIndex, int scrollOffset) where T : class
    {
        rowIndex = m_dataSource!.GetRowIndex(find);
        if (rowIndex >= 0) ScrollToRow(rowIndex, scrollOffset, true);
    }

    /// <summary>
    /// The offset leaves that much room before the row: a row whose leading edge is at 210, with
    /// offset 50, scrolls to 160. A result below zero becomes 0.
    /// </summary>
    public void ScrollToRow(int rowIndex, float scrollOffset, bool above) =>
        scrollDistance = MathF.Max(0, GetScrollYForRow(rowIndex, above) - scrollOffset);

    /// <summary>The running size up to and including the row; with <paramref name="above"/> its leading edge.</summary>
    public float GetScrollYForRow(int rowIndex, bool above)
    {
        // With stored sizes 100, 110, 110, row 1 ends at 210 and its leading edge is 210 - 110 =
        // 100. That is the end of row 0, so the spacing before row 1 counts as part of row 1.
        float y = GetCumulativeRowHeight(rowIndex);
        return above ? y - m_rowSizes[rowIndex] : y;
    }

    /// <summary>
    /// Adds up the cells of each row until the total passes the index. With 3 cells a row, cell 4
    /// is passed at total 6, so it lies in row 1. Head and foot rows of TableDataSourceAuto count 0
    /// cells and are stepped over.
    /// </summary>
    public float GetScrollYForCell(int cellIndex, bool above)
    {
        int total = 0;
        for (int r = 0; r < m_rowSizes.Length; r++)
        {
            total += m_dataSource!.GetCellCountInRow(r);
            if (total > cellIndex) return GetScrollYForRow(r, above);
        }
        throw new ArgumentOutOfRangeException(nameof(cellIndex), cellIndex, "past the last cell");
    }

    /// <summary>The scroll offset along the axis, 0 at the start of the list.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public float scrollDistance
    {
        get => m_scrollDistance;
        set
        {
            if (isEmpty) return;
            // Unless movement is unrestricted, the offset stays between 0 and the leading edge of
            // the last row. For sums 100, 210, 320 the upper bound is 210.
            if (m_scrollRect != null && m_scrollRect.MovementType != MovementType.Unrestricted)
                value = Math.Clamp(value, 0, MathF.Max(0, GetScrollYForRow(m_rowSizes.Length - 1, true)));
            // An unchanged value stops here, after clamping, so pushing on against an end of the
            // list causes no refresh.
            if (value == m_scrollDistance) return;
            m_requiresRefresh = true;
            m_scrollDistance = value;
            if (m_scrollRect == null) return;
            float scrollable = scrollableDistance;
            // Content that fits the viewport has nowhere to scroll: keep it at its start.
            float t = scrollable > 0 ? value / scrollable : 0;
            // The vertical normalized position runs from 1 at the top to 0 at the bottom, hence
            // the reversal. onScrollValueChanged does the inverse.
            if (m_isVertical) m_scrollRect.VerticalNormalizedPosition = 1 - t;
            else m_scrollRect.HorizontalNormalizedPosition = t;
        }
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public float scrollableDistance => MathF.Max(0, ContentSize - ViewportSize);

    public void StopScrollMovement() => m_scrollRect?.StopMovement();

    public void EnableScroll(bool isEnable)
    {
        if (m_scrollRect != null) m_scrollRect.Enabled = isEnable;
    }

    // ---- rows ----

    public TableRow? GetRow(int rowIndex) => m_visibleRows.TryGetValue(rowIndex, out var r) ? r : null;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public TableRange visibleRowRange => m_visibleRowRange;
    public TableRange VisibleRowRange => m_visibleRowRange;

    /// <summary>
    /// With TableDataSourceAuto this is the number of records plus one for a head row and one for a
    /// foot row; without a source it is 0.
    /// </summary>
    public int GetTableSize() => m_dataSource?.GetNumberOfCellsForTableView() ?? 0;

    public float GetRowHeight() => m_defaultRowHeight;

    public float GetDefaultRowHeight() => m_defaultRowHeight;

    /// <summary>The height of the template with that reuse identifier.</summary>
    public float GetRowHeight(string rowName) =>
        (getTableRowForCopy(rowName) ?? throw new InvalidOperationException("[TableView] NotFound TableRow " + rowName)).RectTransform.Size.Y;

    /// <summary>
    /// The number of cells found in the template once setup has run InitializeCells on it.
    /// TableDataSourceAuto lays out its plain rows by this number and treats 0 as 1.
    /// </summary>
    public int CellCountInRowDefault => tableRowDefault?.cellCount ?? 0;

    /// <summary>How many rows now exist as objects (visible ones and parked ones).</summary>
    public int RowInstanceCount => m_visibleRows.Count + m_reusableRows.Values.Sum(q => q.Count);

    public void NotifyRowDimensionsChanged(int rowIndex)
    {
        float old = m_rowSizes[rowIndex];
        m_rowSizes[rowIndex] = m_dataSource!.GetHeightForRowInTableView(rowIndex) + (rowIndex > 0 ? Spacing : 0);
        // The sums before this row do not contain its size and stay valid; those from this row on
        // are worked out again when next read.
        m_cleanCumulativeIndex = Math.Min(m_cleanCumulativeIndex, rowIndex - 1);
        // The row object gets its size without the spacing, because the layout group adds the
        // spacing itself.
        if (m_visibleRows.TryGetValue(rowIndex, out var row)) setRowSize(row, m_rowSizes[rowIndex] - (rowIndex > 0 ? Spacing : 0));
        setContentSize(ContentSize + m_rowSizes[rowIndex] - old);
        m_requiresRefresh = true;
    }

    /// <summary>Stores the size; a visible row takes it at once and the sums and content follow.</summary>
    public void ChangeRowSize(int rowIndex, float size)
    {
        m_rowSizes[rowIndex] = size;
        // For a row out of view only the stored size changes; the running sums and the content
        // size are left as they are.
        if (!m_visibleRows.TryGetValue(rowIndex, out var row)) return;
        setRowSize(row, size);
        m_cleanCumulativeIndex = -1;
        UpdatePaddingElements();
        RecalculateContentSize();
    }

    /// <summary>The content's size along the axis: all rows plus the layout's padding.</summary>
    public void RecalculateContentSize() =>
        setContentSize(m_rowSizes.Length > 0 ? GetCumulativeRowHeight(m_rowSizes.Length - 1) : 0);

    /// <summary>
    /// Parks and rebinds the visible rows using the sizes already stored. After a change in the
    /// list use ReloadData, which also reads the row count and heights again.
    /// </summary>
    public void RecalculateVisibleRowsFromScratch()
    {
        ClearAllRows();
        SetInitialVisibleRows();
    }

    /// <summary>
    /// HideRow lowers the count by one each time, which ends the loop. Every row passes through it,
    /// so each one unbinds its cells and reports that it left.
    /// </summary>
    public void ClearAllRows()
    {
        while (m_visibleRowRange.count > 0) HideRow(false);
        m_visibleRowRange = new TableRange(0, 0);
    }

    /// <summary>"{" then index:cells/ for each visible row, then "}".</summary>
    public string PrintVisibleRows()
    {
        var sb = new System.Text.StringBuilder("{");
        foreach (var (i, row) in m_visibleRows.OrderBy(kv => kv.Key)) sb.Append(i).Append(':').Append(row.cellCount).Append('/');
        sb.Append('}');
        Log.Info(sb.ToString());
        return sb.ToString();
    }

    // ---- row supply for data sources ----

    /// <summary>A parked row of that identifier (oldest first), else a new copy of its template.</summary>
    public TableRow CreateTableRow(string reuseIdentifier)
    {
        // A reused row comes back still under the inactive holder; AddRow moves it into the
        // content.
        var reused = GetReusableRow(reuseIdentifier);
        if (reused != null) return reused;
        // An empty identifier means the default template. Any other must match a template exactly,
        // or the call throws.
        var template = string.IsNullOrEmpty(reuseIdentifier) ? tableRowDefault : getTableRowForCopy(reuseIdentifier);
        if (template == null) throw new InvalidOperationException("[TableView] NotFound TableRow " + reuseIdentifier);
        var content = m_scrollRect!.Content!.SceneObject;
        var copy = Objects.Instantiate(template, content, true);
        copy.BindOnClickedEvent(onClickedCellActions);
        copy.SceneObject.Name = "RowInstance";
        // Setup switched the templates off, and a copy has to be switched on to show.
        copy.SceneObject.SetActive(true);
        return copy;
    }

    public TableRow? GetReusableRow(string reuseIdentifier)
    {
        // The null check comes first because a dictionary lookup with a null key throws.
        if (reuseIdentifier != null && m_reusableRows.TryGetValue(reuseIdentifier, out var q) && q.Count > 0) return q.Dequeue();
        return null;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public TableRow? getTableRowForCopy(string reuseIdentifier)
    {
        // When two templates share an identifier, the first in the list is used.
        foreach (var t in tableRows) if (t.ReuseIdentifier == reuseIdentifier) return t;
        return null;
    }

    // ---- engine steps ----

    protected override void Awake()
    {
        if (!isInit) setup();
    }

    protected override void OnEnable()
    {
        // Before setup has found the scroll view there is nothing to listen to; setup calls this
        // method itself at its end if the table is active. The delegates are kept in fields so
        // that OnDisable removes the same ones.
        if (m_scrollRect == null) return;
        m_scrollRect.OnValueChanged.AddListener(onScrolled ??= onScrollValueChanged);
        m_scrollRect.OnBeginDragActions.AddListener(onBeginDrag ??= beginDrag);
        m_scrollRect.OnEndDragActions.AddListener(onEndDrag ??= endDrag);
    }

    protected override void OnDisable()
    {
        if (m_scrollRect == null) return;
        if (onScrolled != null) m_scrollRect.OnValueChanged.RemoveListener(onScrolled);
        if (onBeginDrag != null) m_scrollRect.OnBeginDragActions.RemoveListener(onBeginDrag);
        if (onEndDrag != null) m_scrollRect.OnEndDragActions.RemoveListener(onEndDrag);
    }

    protected override void Update()
    {
        if (m_requiresReload) ReloadData();
    }

    protected override void LateUpdate()
    {
        // The refresh comes before the snap, because the snap picks its target among the visible
        // rows.
        if (m_requiresRefresh) RefreshVisibleRows();
        if (centerPositionMagnet && !isControlled) checkEnableMagnet();
    }

    /// <summary>
    /// The snap tween writes scrollDistance on every update, so it must not outlive the table.
    /// </summary>
    protected override void OnDestroy() => scrollTracker.Cancel();

    /// <summary>Starts the snap now if none runs.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void checkEnableMagnet()
    {
        // The flag is raised before the snap starts, so LateUpdate does not start another in the
        // next frame. Calling this on a vertical table throws, as snapping is only supported along
        // the horizontal axis.
        if (isControlled) return;
        isControlled = true;
        MagnetControl();
    }

    // ---- inside ----

    private float Spacing => m_LayoutGroup?.Spacing ?? 0;
    private Padding Pad => m_LayoutGroup?.Padding ?? default;
    private float PadStart => m_isVertical ? Pad.Top : Pad.Left;
    private float PadEnd => m_isVertical ? Pad.Bottom : Pad.Right;
    private RectTransform Content => m_scrollRect!.Content!;
    private float ContentSize => m_isVertical ? Content.Size.Y : Content.Size.X;
    private float ViewportSize => m_isVertical ? RectTransform.Size.Y : RectTransform.Size.X;

    /// <summary>
    /// Runs once, from Awake or from the first assignment of DataSource, whichever comes first. It
    /// throws when the scroll view, its content or a layout group is missing.
    /// </summary>
    private void setup()
    {
        // A scene built in one go wakes its canvases before its camera: fit them now, so the
        // templates (and collection rows, which measure the content) see their real sizes.
        Canvas.UpdateAllRects();
        m_isVertical = true;
        isInit = true;
        isEmpty = true;
        m_scrollRect = SceneObject.GetComponent<EventControlledScrollRect>()
            ?? throw new InvalidOperationException("[TableView] needs an EventControlledScrollRect on its object");
        var content = m_scrollRect.Content?.SceneObject ?? throw new InvalidOperationException("[TableView] the scroll view has no content");
        // The layout group decides the axis: a vertical one found under the content wins, and a
        // horizontal one is looked for only when there is none. Inactive objects are searched too.
        m_LayoutGroup = content.GetComponentInChildren<VerticalLayoutGroup>(true);
        if (m_LayoutGroup == null)
        {
            m_LayoutGroup = content.GetComponentInChildren<HorizontalLayoutGroup>(true);
            m_isVertical = false;
        }
        if (m_LayoutGroup == null) throw new InvalidOperationException("m_verticalLayoutGroup is null");

        m_defaultRowHeight = 100;
        if (tableRowDefault != null && tableRows.Count == 0) tableRows.Add(tableRowDefault);
        if (tableRows.Count > 0)
        {
            tableRowDefault ??= tableRows[0];
            foreach (var t in tableRows)
            {
                // Templates serve only as models for copies. Their cells are filled now so that
                // copies come with the full number and CellCountInRowDefault is right.
                t.SceneObject.SetActive(false);
                t.InitializeCells();
            }
            // Measured along the scroll axis. Without a template the default stays at 100.
            var size = tableRowDefault.RectTransform.Size;
            m_defaultRowHeight = m_isVertical ? size.Y : size.X;
        }

        m_topPadding = makePadding("TopPadding", content);
        m_bottomPadding = makePadding("Bottom", content);
        // Parked rows sit under this inactive object, which hides them without switching each row
        // off and on.
        var holder = new SceneObject("ReusableRows", true);
        holder.SetParent(SceneObject, false);
        holder.SetActive(false);
        m_reusableRowContainer = holder.RectTransform;
        if (IsActiveAndEnabled) OnEnable();
    }

    private static LayoutElement makePadding(string name, SceneObject content)
    {
        var o = new SceneObject(name, true);
        o.SetParent(content, false);
        var le = o.AddComponent<LayoutElement>();
        le.PreferredHeight = 0;
        le.PreferredWidth = 0;
        o.SetActive(false);
        return le;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private float GetCumulativeRowHeight(int rowIndex)
    {
        // Extends the valid sums one row at a time up to the one asked for, so later reads cost
        // nothing. The index must lie within the rows. With sizes 100, 110, 110 and only sum 0
        // valid, asking for row 2 fills in 210 and then 320.
        while (m_cleanCumulativeIndex < rowIndex)
        {
            int k = ++m_cleanCumulativeIndex;
            m_cumulativeRowSizes[k] = m_rowSizes[k] + (k >= 1 ? m_cumulativeRowSizes[k - 1] : 0);
        }
        return m_cumulativeRowSizes[rowIndex];
    }

    /// <summary>The row at an offset: an offset equal to a running sum belongs to the row that ends there.</summary>
    public int FindIndexOfRowAtY(float y) => FindIndexOfRowAtY(y, 0, m_rowSizes.Length - 1);

    public int FindIndexOfRowAtY(float y, int startIndex, int endIndex)
    {
        // Binary search for the first row whose running sum reaches y. With sums 100, 210, 320, y
        // = 210 gives row 1 and y = 211 gives row 2. A negative y gives the first row of the
        // range, and a y past the end gives the last.
        int lo = startIndex, hi = endIndex;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (y <= GetCumulativeRowHeight(mid)) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private TableRange CalculateCurrentVisibleRowRange()
    {
        // Rows begin after the leading padding, so it is taken off the offset. With no padding,
        // offset 150, a viewport of 250 and sums 100, 210, 320, 430, the ends 150 and 400 fall in
        // rows 1 and 3, which gives from 1, count 3.
        int first = FindIndexOfRowAtY(m_scrollDistance - PadStart);
        int last = FindIndexOfRowAtY(m_scrollDistance + ViewportSize + PadEnd);
        return new TableRange(first, last - first + 1);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private void SetInitialVisibleRows()
    {
        var range = CalculateCurrentVisibleRowRange();
        // The range is stored only after the rows are in, and the padding is sized last because it
        // reads that range.
        for (int i = 0; i < range.count; i++) AddRow(range.from + i, true);
        m_visibleRowRange = range;
        UpdatePaddingElements();
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private void AddRow(int rowIndex, bool isEnd)
    {
        var source = m_dataSource!;
        // The source sets RowIndex on the row it hands out, and SetData reads it to learn how many
        // cells to show, so this order matters.
        var row = source.GetCellForRowInTableView(rowIndex);
        int start = source.GetStartDataIndex(rowIndex);
        row.SetData(start, cellDataFunc!, source);
        var content = Content.SceneObject;
        row.SceneObject.SetParent(content, false);
        setRowSize(row, m_rowSizes[rowIndex] - (rowIndex > 0 ? Spacing : 0));
        m_visibleRows[rowIndex] = row;
        // Relies on the top padding being the content's first child and the bottom padding its
        // last. The new row is already counted: with top, two rows, bottom and the new one there
        // are 5 children, and index 3 puts it just before the bottom padding.
        row.SceneObject.SiblingIndex = isEnd ? content.ChildCount - 2 : 1;
        // Listeners can already get the row through GetRow, but the visible range does not include
        // it yet; the callers update that afterwards.
        onRowVisibilityChanged.Invoke(rowIndex, true);
    }

    private void setRowSize(TableRow row, float size)
    {
        var le = row.layoutElement ??= row.SceneObject.GetComponent<LayoutElement>();
        // A row without a layout element keeps the size it has.
        if (le == null) return;
        if (m_isVertical) le.PreferredHeight = size;
        else le.PreferredWidth = size;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private void HideRow(bool last)
    {
        int i = last ? m_visibleRowRange.Last() : m_visibleRowRange.from;
        var row = m_visibleRows[i];
        // The row lets its records go before it is parked, so a parked row no longer follows
        // changes to them.
        row.OnRemove();
        StoreRowForReuse(row);
        m_visibleRows.Remove(i);
        m_visibleRowRange.count--;
        // Only removal at the front moves the start; removal at the end just shortens the range.
        // The event comes last, when the range and the row table no longer contain the row.
        if (!last) m_visibleRowRange.from++;
        onRowVisibilityChanged.Invoke(i, false);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private void StoreRowForReuse(TableRow row)
    {
        // A row without an identifier could not be found again, so it is destroyed instead of
        // parked.
        if (string.IsNullOrEmpty(row.ReuseIdentifier))
        {
            row.SceneObject.SetActive(false);
            row.SceneObject.Destroy();
            return;
        }
        if (!m_reusableRows.TryGetValue(row.ReuseIdentifier, out var q))
        {
            q = new Queue<TableRow>();
            m_reusableRows[row.ReuseIdentifier] = q;
        }
        q.Enqueue(row);
        row.SceneObject.SetParent(m_reusableRowContainer!.SceneObject, false);
    }

    /// <summary>
    /// Sizes the two padding elements that stand for the rows outside the view. The layout adds
    /// its own padding and spacing around them, so the rows keep their places while scrolling.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private void UpdatePaddingElements()
    {
        if (m_topPadding == null || m_bottomPadding == null) return;
        if (isEmpty || m_visibleRowRange.count == 0)
        {
            setPadding(m_topPadding, 0);
            setPadding(m_bottomPadding, 0);
            return;
        }
        // With five rows of 100, spacing 10 and no layout padding, the content is 540 long. When
        // rows 1 to 3 show, the top padding is 100 and the layout's own spacing puts row 1 at 110,
        // its usual place.
        float before = m_visibleRowRange.from > 0 ? GetCumulativeRowHeight(m_visibleRowRange.from - 1) : 0;
        setPadding(m_topPadding, before);
        float through = GetCumulativeRowHeight(m_visibleRowRange.Last());
        // In that example 540 - 430 - 10 leaves 100, the length of row 4; the layout adds the
        // spacing before it. When the last row is visible the result is zero or below, and
        // setPadding switches the element off.
        float after = ContentSize - through - Spacing - PadStart - PadEnd;
        setPadding(m_bottomPadding, after);
    }

    private void setPadding(LayoutElement le, float size)
    {
        if (m_isVertical) le.PreferredHeight = size;
        else le.PreferredWidth = size;
        // An element left on at size 0 would still get spacing from the layout and shift the rows
        // by one gap.
        bool active = size > 0;
        if (le.SceneObject.ActiveSelf != active) le.SceneObject.SetActive(active);
    }

    private void setContentSize(float rows)
    {
        var rt = Content;
        float size = rows + PadStart + PadEnd;
        var s = rt.Size;
        // Assigned only when different, so an unchanged size does not touch the rectangle.
        if (m_isVertical) { if (s.Y != size) rt.Height = size; }
        else if (s.X != size) rt.Width = size;
    }

    internal void RefreshVisibleRows()
    {
        // Cleared first, so a scroll change raised during the refresh is kept for the next one.
        m_requiresRefresh = false;
        if (isEmpty) return;
        var next = CalculateCurrentVisibleRowRange();
        // A copy of the struct: HideRow changes the field, while the loops below still count from
        // the old range.
        var old = m_visibleRowRange;
        // With no overlap, as after a long jump, no row can stay, so all are parked and the new
        // range is built from nothing.
        if (old.count == 0 || old.Last() < next.from || next.Last() < old.from)
        {
            ClearAllRows();
            SetInitialVisibleRows();
            return;
        }
        // Hiding comes before adding, so the rows just parked can serve the new ones. Going from
        // rows 3 to 6 to rows 5 to 8 hides 3 and 4, then adds 7 and 8. A zero or negative count
        // skips the loop.
        for (int i = next.from - old.from; i > 0; i--) HideRow(false);
        for (int i = old.Last() - next.Last(); i > 0; i--) HideRow(true);
        // Goes downwards because each row is put right after the top padding, so the lowest index
        // must be added last.
        for (int i = m_visibleRowRange.from - 1; i >= next.from; i--)
        {
            AddRow(i, false);
            m_visibleRowRange.from--;
            m_visibleRowRange.count++;
        }
        for (int i = m_visibleRowRange.Last() + 1; i <= next.Last(); i++)
        {
            AddRow(i, true);
            m_visibleRowRange.count++;
        }
        m_visibleRowRange = next;
        UpdatePaddingElements();
    }

    private void onScrollValueChanged(Vector2 normalized)
    {
        // Turns the normalized position back into a distance: with 800 scrollable, a vertical
        // position of 0.75 gives 200.
        m_scrollDistance = m_isVertical ? (1 - normalized.Y) * scrollableDistance : normalized.X * scrollableDistance;
        m_requiresRefresh = true;
    }

    private void beginDrag()
    {
        isControlled = true;
        // A running snap is dropped, or it would pull against the drag.
        scrollTracker.Cancel();
    }

    private void endDrag() => isControlled = false;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private void MagnetControl()
    {
        if (m_isVertical) throw new NotImplementedException("not support magnet control for vertical table");
        if (m_visibleRows.Count == 0)
        {
            // With no rows there is nothing to snap to. Two zero-length delays in sequence pass,
            // then the flag is cleared so that LateUpdate tries again.
            var retry = ZelTween.Multi();
            retry.StartSequance();
            ZelTween.Delay(0).AddTo(retry);
            ZelTween.Delay(0).AddTo(retry);
            retry.EndSequance();
            retry.Play()!.SubscribeComplete(() => isControlled = false);
            return;
        }
        // Rows added this frame are placed by the layout pass, which has not run yet.
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        float p = m_scrollRect!.Transform.Position.X;
        int chosen = -1;
        foreach (var (index, row) in m_visibleRows)
        {
            float x = row.Transform.Position.X, size = m_rowSizes[index];
            // Treats a row's position as its centre. The range includes its start but not its end,
            // so a point on the border of two ranges belongs to one row only.
            if (p >= x - size / 2 && p < x + size / 2) { chosen = index; break; }
        }
        if (chosen < 0)
        {
            // No row lies under the point: at or before the start of the list the first row is
            // taken, otherwise the last.
            chosen = m_scrollDistance <= 0 ? 0 : m_rowSizes.Length - 1;
            if (!m_visibleRows.ContainsKey(chosen))
            {
                Log.Warning("[TableView] MagnetControl error");
                return;
            }
        }
        // Scrolling forward moves rows back by the same amount. With offset 240, the point at 500
        // and the row at 530, the target is 240 - (500 - 530) = 270.
        float target = m_scrollDistance - (p - m_visibleRows[chosen].Transform.Position.X);
        float from = m_scrollDistance;
        var tween = ZelTween.Value(from, target, MathF.Abs(target - from) / magnetSpeed);
        // Going through the property applies its clamp, so unless movement is unrestricted an
        // easing that overshoots is cut off at the ends of the list.
        tween.SubscribeUpdate(v => scrollDistance = v.X);
        tween.SetTracker(scrollTracker);
        int picked = chosen;
        tween.SubscribeComplete(() => OnMargnetControl?.Invoke(picked));
        if (m_scrollRect.MovementType == MovementType.Elastic) tween.SetEase(EaseType.OutBack);
    }
}
