using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using ZelDB.Container;
using ZelDB.Variable;
using ZelUtil.TableView;
using View = ZelUtil.TableView.TableView;

namespace Facetra.Benchmarks.TableView;

/// <summary>
/// A 1,000-row table view scrolled by one row per frame for 600 frames (one operation = one
/// frame). Each invocation scrolls down 600 rows or back up, so every frame moves one row out
/// and one in. Rows are pooled during the set-up; the count of row objects is checked after.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class TableViewScrollBenchmarks
{
    private const int Rows = 1000, Frames = 600;
    private const float RowHeight = 100;

    private HeadlessHost host = null!;
    private View view = null!;
    private List<Row> items = null!;
    private bool down = true;
    private int rowObjects;

    public sealed class Row : RecordContainer
    {
        public readonly StringVariable Name = new("");
        public Row() { AddManagedColumn("name", Name); }
        public Row(int i) : this() { Name.AsString = "Row " + i; }
    }

    public sealed class Cell : Component, ITableCellWithBinder
    {
        public Text? Label;
        public void Bind(IRecordContainer? data, string msg) { if (Label != null) Label.Value = ((Row)data!).Name.AsString; }
        public void Unbind(IRecordContainer? data, string msg) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost(1080, 1920);
        new SceneObject("Main Camera").AddComponent<Camera>().OrthographicSize = 960;
        var canvas = UiBuilder.Canvas();
        host.Step();
        items = Enumerable.Range(0, Rows).Select(i => new Row(i)).ToList();
        view = TableViewBuilder.Build(canvas.SceneObject, "List", new Vector2(1080, 1600), v =>
            TableViewBuilder.AddRowTemplate(v, "tableRow", RowHeight, 1, c =>
            {
                c.SceneObject.AddComponent<Image>();
                c.SceneObject.AddComponent<Cell>().Label = UiBuilder.Text(c.SceneObject, "Label", "", 40);
            }));
        view.SetDBSource(items, null);
        view.ReloadData();
        host.Step(3);
        // One pass down and up fills the pool; later frames only reuse rows.
        ScrollOneRowPerFrame();
        ScrollOneRowPerFrame();
        rowObjects = view.RowInstanceCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (view.RowInstanceCount != rowObjects)
            throw new InvalidOperationException($"rows were made while scrolling: {rowObjects} became {view.RowInstanceCount}");
        host.Dispose();
    }

    /// <summary>A whole frame of the host: input, updates, the table's refresh and the layout pass.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollOneRowPerFrame()
    {
        for (int f = 1; f <= Frames; f++)
        {
            view.scrollDistance = (down ? f : Frames - f) * RowHeight;
            host.Host.Step(1f / 60f);
        }
        down = !down;
    }

    /// <summary>The table's own part of a frame: the scroll and the refresh that hides a row and shows one.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void RefreshOnly()
    {
        for (int f = 1; f <= Frames; f++)
        {
            view.scrollDistance = (down ? f : Frames - f) * RowHeight;
            view.RefreshVisibleRows();
        }
        down = !down;
    }
}
