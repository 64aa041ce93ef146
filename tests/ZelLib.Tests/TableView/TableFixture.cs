/*
 * Builds a table view on a headless UI kit and gives tests handles to inspect it. Build fills
 * Items, creates the view and adds a row template whose cells get their parts from Look. It binds
 * no data: the caller still has to pass Items to SetDBSource, call ReloadData and step the host.
 * Content, RowObjects and ViewTop read View, so they need Build to have run.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;
using ZelUtil.TableView;

namespace ZelLib.Tests.TableView;

/// <summary>A table view of 1080 × 1000 on a headless host, rows of a given height and cells count.</summary>
public sealed class TableFixture : IDisposable
{
    public UiTestKit Kit { get; } = new();
    public ZelUtil.TableView.TableView View { get; private set; } = null!;
    public List<Item> Items { get; } = new();

    public static void Look(TableCell cell)
    {
        var bg = cell.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0.9f, 0.9f, 0.95f);
        var label = UiBuilder.Text(cell.SceneObject, "Label", "", 36);
        UiBuilder.Fill(label.RectTransform);
        cell.SceneObject.AddComponent<ItemCellView>().Label = label;
    }

    public TableFixture Build(int rows = 0, float rowHeight = 100, int cellsPerRow = 1, float spacing = 0, Padding? padding = null,
        MovementType movement = MovementType.Clamped, bool vertical = true, Action<ZelUtil.TableView.TableView>? more = null)
    {
        // Numbers start at 0, so on a new fixture Items[i] is named "Item i"; another call would
        // append to the list.
        for (int i = 0; i < rows; i++) Items.Add(new Item(i));
        View = TableViewBuilder.Build(Kit.Root, "List", vertical ? new Vector2(1080, 1000) : new Vector2(1000, 400), v =>
        {
            TableViewBuilder.AddRowTemplate(v, "tableRow", rowHeight, cellsPerRow, Look);
            var g = v.SceneObject.Find("Viewport/Content")!.GetComponent<HorizontalOrVerticalLayoutGroup>()!;
            g.Spacing = spacing;
            if (padding != null) g.Padding = padding.Value;
            // Runs after the defaults above, so a test can override them.
            more?.Invoke(v);
        }, vertical, movement);
        return this;
    }

    public RectTransform Content => View.SceneObject.Find("Viewport/Content")!.RectTransform!;

    /// <summary>
    /// Inactive rows are included, so rows held for reuse are counted too.
    /// </summary>
    public IEnumerable<SceneObject> RowObjects() =>
        View.SceneObject.GetComponentsInChildren<TableRow>(true).Select(r => r.SceneObject).Where(o => o.Name == "RowInstance");

    /// <summary>World y of the top edge of the viewport.</summary>
    public float ViewTop => View.RectTransform.WorldRect.YMax;

    public void Dispose() => Kit.Dispose();
}
