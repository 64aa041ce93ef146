using BenchmarkDotNet.Attributes;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes;
using Facetra.Scenes.NumberGame;
using ZelUtil.UIFlow;

namespace Facetra.Benchmarks.Lists;

/// <summary>
/// The level list over the built-in content scrolled by one unit row per frame, down to the end
/// and back again and again (one operation = one frame): rows are recycled and a row coming in binds its cells.
/// Beside it the same scroll with every visible cell bound again each frame (its shared mesh
/// bound again), and with every visible cell's art processed and its mesh built anew each frame,
/// as the cells did before they shared one mesh per art.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ArtListScrollBenchmarks
{
    private HeadlessHost host = null!;
    private ZelUtil.TableView.TableView table = null!;
    private string folder = null!;
    private const int Frames = 60;
    private int rows, position, step = 1;
    private float unit;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        folder = Path.Combine(Path.GetTempPath(), "facetra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetPersistentDataPath(folder);
        host = new HeadlessHost(1080, 1920);
        Preferences.Open(folder);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 960;
        host.Step();
        var load = GameTables.LoadNow();
        if (!load.IsSuccess) throw new InvalidOperationException("tables did not load: " + load);
        var pieces = new ListScenePieces();
        pieces.Initialize();
        UIFlow.Instance.SetBase(pieces.ArtList, OpenMode.Change);
        host.Step(3);
        table = pieces.ArtList.stageTable!;
        if (table.RectTransform.Size.Y <= 0) throw new InvalidOperationException("the list has no height: " + table.RectTransform.Size);
        unit = table.GetDefaultRowHeight();
        rows = Math.Max(1, (int)(table.scrollableDistance / unit));
        // One pass down and up fills the row pool.
        Scroll();
        Scroll();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>A whole frame of the host while the list moves one unit row.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Scroll() => run(false);

    /// <summary>The same frames with every visible cell bound again.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollRebindingEveryFrame() => run(true);

    /// <summary>The same frames with every visible cell's art processed and its mesh built anew.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollRebuildingMeshesEveryFrame() => run(false, rebuild: true);

    private void run(bool rebind, bool rebuild = false)
    {
        for (int f = 0; f < Frames; f++)
        {
            if (position + step < 0 || position + step > rows) step = -step;
            position += step;
            table.scrollDistance = position * unit;
            if (rebind)
            {
                var range = table.VisibleRowRange;
                for (int r = range.from; r < range.from + range.count; r++) table.GetRow(r)?.ReloadCells();
            }
            if (rebuild) rebuildMeshes();
            host.Host.Step(1f / 60f);
        }
    }

    private void rebuildMeshes()
    {
        var range = table.VisibleRowRange;
        for (int r = range.from; r < range.from + range.count; r++)
        {
            var row = table.GetRow(r);
            if (row == null) continue;
            foreach (var cell in row.Cells)
            {
                var view = cell.SceneObject.GetComponent<StaticArtCellController>();
                if (view?.facetra == null || cell.Model is not ArtOrderValue order) continue;
                view.facetra.Bind(new FacetraEntity<PointValue>(order.ValueCache), StaticArtCellController.BoardSize(order), VisibleType.ForcedVisibleAll);
                view.facetra.SetAlpha(0.5f);
            }
        }
    }
}
