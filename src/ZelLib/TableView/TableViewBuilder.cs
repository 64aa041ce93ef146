using System.Numerics;
using Engine;
using Engine.UI;

namespace ZelUtil.TableView;

/// <summary>
/// Builds a table view in code: a scroll view with a clipping viewport, a content holding only
/// the rows, and row templates (plain rows of cells, or collection rows of three columns).
/// Templates must be added before the table is set up, so add them in the <c>templates</c> callback of <see cref="Build"/>.
/// </summary>
public static class TableViewBuilder
{
    public static TableView Build(SceneObject parent, string name, Vector2 size, Action<TableView>? templates = null, bool vertical = true,
        MovementType movement = MovementType.Elastic)
    {
        var host = parent.Host;
        using (host.BeginBatch())
        {
            var o = UiBuilder.Object(name, parent);
            o.RectTransform!.SizeDelta = size;
            var bg = o.AddComponent<Image>();
            bg.Color = Color.White.WithAlpha(0.04f);
            var viewport = UiBuilder.Object("Viewport", o);
            UiBuilder.Fill(viewport.RectTransform!);
            viewport.AddComponent<RectMask>();
            var content = UiBuilder.Object("Content", viewport);
            var crt = content.RectTransform!;
            crt.AnchorMin = vertical ? new Vector2(0, 1) : Vector2.Zero;
            crt.AnchorMax = vertical ? Vector2.One : new Vector2(0, 1);
            crt.Pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
            crt.SizeDelta = Vector2.Zero;
            HorizontalOrVerticalLayoutGroup g = vertical ? content.AddComponent<VerticalLayoutGroup>() : content.AddComponent<HorizontalLayoutGroup>();
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = vertical;
            g.ChildForceExpandHeight = !vertical;
            var scroll = o.AddComponent<EventControlledScrollRect>();
            scroll.Viewport = viewport.RectTransform;
            scroll.Content = crt;
            scroll.Vertical = vertical;
            scroll.Horizontal = !vertical;
            scroll.MovementType = movement;
            var holder = UiBuilder.Object("Templates", o);
            holder.SetActive(false);
            var view = o.AddComponent<TableView>();
            templates?.Invoke(view);
            return view;
        }
    }

    /// <summary>Stretches a table over its parent below <paramref name="top"/> (a bar or a tool row above it).</summary>
    public static void FillBelow(TableView view, float top)
    {
        var rt = view.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        UiBuilder.Inset(rt, 0, top, 0, 0);
    }

    /// <summary>Pads a vertical table's rows: <paramref name="side"/> at the sides and bottom, a narrower gap at the top.</summary>
    public static void PadRows(TableView view, float side = 24)
    {
        var group = view.SceneObject.Find("Viewport/Content")!.GetComponent<VerticalLayoutGroup>()!;
        group.Padding = new Padding(side, side, 12, side);
    }

    /// <summary>Where a table's templates are kept (an inactive child).</summary>
    public static SceneObject TemplateHolder(TableView view) => view.SceneObject.Find("Templates")!;

    /// <summary>
    /// A plain row template of <paramref name="cellCount"/> cells side by side, <paramref name="size"/>
    /// long along the list's axis; <paramref name="cellLook"/> dresses the first cell (its copies take
    /// the same look). The first template added is the default.
    /// </summary>
    public static TableRow AddRowTemplate(TableView view, string reuseIdentifier, float size, int cellCount, Action<TableCell>? cellLook)
    {
        var row = UiBuilder.Object("Row " + reuseIdentifier, TemplateHolder(view));
        bool vertical = view.SceneObject.Find("Viewport/Content")?.GetComponent<VerticalLayoutGroup>() != null;
        var across = view.RectTransform.Size;
        row.RectTransform!.SizeDelta = vertical ? new Vector2(across.X, size) : new Vector2(size, across.Y);
        var le = row.AddComponent<LayoutElement>();
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = true;
        var r = row.AddComponent<TableRow>();
        r.ReuseIdentifier = reuseIdentifier;
        r.cellCount = cellCount;
        r.layoutElement = le;
        if (cellCount > 0) makeCell(row, cellLook);
        view.tableRows.Add(r);
        return r;
    }

    /// <summary>
    /// The default template of a collection list: a row of three columns, each stacking its cells;
    /// three cells to start with, all dressed by <paramref name="cellLook"/>.
    /// </summary>
    public static CollectionRow AddCollectionRowTemplate(TableView view, Action<TableCell>? cellLook, string reuseIdentifier = "tableRow") =>
        AddCollectionRowTemplate<CollectionRow>(view, cellLook, reuseIdentifier);

    /// <summary>The same template with a row view of its own kind, returned to be dressed further.</summary>
    public static TRow AddCollectionRowTemplate<TRow>(TableView view, Action<TableCell>? cellLook, string reuseIdentifier = "tableRow") where TRow : CollectionRow, new()
    {
        var row = UiBuilder.Object("Row " + reuseIdentifier, TemplateHolder(view));
        row.RectTransform!.SizeDelta = new Vector2(view.RectTransform.Size.X, 100);
        var le = row.AddComponent<LayoutElement>();
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = false;
        g.ChildControlHeight = true;
        g.ChildForceExpandHeight = true;
        var columns = new VerticalLayoutGroup[3];
        for (int i = 0; i < 3; i++)
        {
            var column = UiBuilder.Object("Column" + i, row);
            var v = column.AddComponent<VerticalLayoutGroup>();
            v.ChildControlWidth = v.ChildControlHeight = true;
            v.ChildForceExpandWidth = v.ChildForceExpandHeight = true;
            columns[i] = v;
        }
        makeCell(columns[0].SceneObject, cellLook);
        var r = row.AddComponent<TRow>();
        r.ReuseIdentifier = reuseIdentifier;
        r.cellCount = 3;
        r.layoutElement = le;
        r.verticals = columns;
        r.contentRect = view.SceneObject.Find("Viewport/Content")!.RectTransform;
        view.tableRows.Add(r);
        return r;
    }

    private static TableCell makeCell(SceneObject parent, Action<TableCell>? look)
    {
        var o = UiBuilder.Object("Cell", parent);
        var cell = o.AddComponent<TableCell>();
        cell.rectTransform = o.RectTransform;
        look?.Invoke(cell);
        return cell;
    }
}
