/*
 * Times three pieces of the art model: mesh creation, line crossing tests and hint searches.
 * Set-up makes a temporary data folder, a host and the system table, then builds one grid art that
 * feeds a processed copy with random lines over its points, and a play state with half its answer
 * lines added. The benchmarks reuse these objects on each call, so set-up must finish first, and
 * clean-up closes the preferences before it disposes the host and deletes the folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Scenes;
using Facetra.Shared.Data;
using ZelDB.Core;

namespace Facetra.Benchmarks.Game;

/// <summary>
/// The art model's hot paths on a 300-triangle art: building the processed art and its mesh,
/// the crossing test of a new line against 400 drawn lines, and hint searches on a half-solved board.
/// </summary>
[MemoryDiagnoser]
public class ArtRulesBenchmarks
{
    private FacetraValue art = null!;
    private FacetraEntity<LinkedPointValue> processed = null!;
    private LineValue[] drawn = null!;
    private Vector2 newStart, newEnd;
    private NumberPlayEntity halfSolved = null!;
    private string folder = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        folder = Path.Combine(Path.GetTempPath(), "facetra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetPersistentDataPath(folder);
        // Preferences belong to a frame host; this one is never stepped.
        host = new HeadlessHost();
        Preferences.Open(folder);
        Settings.Set(TableService.SYSTEM_KEY_SETTING, "benchkey12");
        GameTables.LoadNow(GameTablesStep.SystemTable);
        GameService.Instance.GetTableLoader(); // the progress table the play state links to

        art = grid(15, 10); // 300 triangles, 176 points
        processed = new FacetraEntity<LinkedPointValue>(art);
        processed.CreateMesh(VisibleType.EachState, new Vector2(1000, 1000));

        // The fixed seed gives the same 400 lines on each run of a runtime, so results can be
        // compared.
        var rng = new Random(3);
        var points = processed.PointList;
        drawn = new LineValue[400];
        for (int i = 0; i < drawn.Length; i++)
        {
            // The second point is drawn again while it equals the first, so no line has zero
            // length by index; this needs at least two points to end.
            int a = rng.Next(points.Count), b;
            do b = rng.Next(points.Count); while (b == a);
            drawn[i] = new LineValue(points[a], points[b], i);
        }
        // The grid spans 0 to 1500 by 0 to 1000, so this line runs nearly corner to corner.
        newStart = new Vector2(3, 7);
        newEnd = new Vector2(1490, 990);

        halfSolved = new NumberPlayEntity(art);
        halfSolved.FacetraEntity.CreateMesh(VisibleType.EachState, new Vector2(1000, 1000));
        halfSolved.EnableCompleteCheck();
        var lines = new AnswerLineModel(halfSolved).List;
        // The division rounds down: 5 answer lines would give 2 drawn.
        for (int i = 0; i < lines.Count / 2; i++) halfSolved.AddLine(lines[i].LowPointIndex, lines[i].HighPointIndex);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Preferences.Close();
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only the mesh call is timed, on the entity that set-up already processed.
    /// </summary>
    [Benchmark]
    public int BuildProcessedArtAndMesh() => processed.CreateMesh(VisibleType.EachState, new Vector2(1000, 1000)).Vertices.Count;

    /// <summary>What the board does when a finger lifts: newest to oldest, reading the lines' point positions.</summary>
    [Benchmark]
    public int CrossingTestAgainst400Lines()
    {
        // Returning the count keeps the tests from being optimised away.
        int crossed = 0;
        for (int i = drawn.Length - 1; i >= 0; i--)
        {
            var line = drawn[i];
            var a = new Vector2(line.LowPoint.X, line.LowPoint.Y);
            var b = new Vector2(line.HighPoint.X, line.HighPoint.Y);
            if (TriangleIntersectionChecker.FasterLineSegmentIntersection(newStart, newEnd, a, b)) crossed++;
        }
        return crossed;
    }

    [Benchmark]
    public int HintOnHalfSolvedArt() => halfSolved.GetPointsIndexThatShouldConnect().second;

    [Benchmark]
    public int WrongLineSearchOnHalfSolvedArt()
    {
        // A search that ends in this exception counts as a result of -1, so it doesn't stop the
        // run.
        try { return halfSolved.GetWrongLineIndex(); }
        catch (HintExceptoin) { return -1; }
    }

    /// <summary>
    /// Each cell is split along one diagonal: cell (0, 0) gives (0,0) (100,0) (0,100) and (100,0)
    /// (100,100) (0,100), sharing two corners.
    /// </summary>
    private static FacetraValue grid(int w, int h)
    {
        var value = new FacetraValue();
        value.ArtId.AsString = "bench";
        const int step = 100;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int x0 = x * step, y0 = y * step, x1 = x0 + step, y1 = y0 + step;
                var c = new Color(x / (float)w, y / (float)h, 0.5f, 0.7f);
                value.AddTriangle(new TriangleAnswerData(new Vector2Int(x0, y0), new Vector2Int(x1, y0), new Vector2Int(x0, y1), c));
                value.AddTriangle(new TriangleAnswerData(new Vector2Int(x1, y0), new Vector2Int(x1, y1), new Vector2Int(x0, y1), c));
            }
        value.FillQuest();
        return value;
    }
}
