using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Facetra.Benchmarks.Editor;

/// <summary>
/// The level editor's edit path as the art grows: one drag move of a point and its frame, and one
/// undo or redo of such a move and its frame, on grid arts of 100, 1,000 and 3,000 triangles. The
/// ratio column divides each case by the same case on 100 triangles. The history's memory per
/// edit is printed by <see cref="EditorHistoryMemory"/>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ScaleRatioConfig))]
public class EditorScaleBenchmarks
{
    // An inner point of every grid, with room to move by 20 either way without meeting another.
    private static readonly Vector2 point = new(100, 100);
    private static readonly Vector2 targetA = new(120, 120), targetB = new(80, 80);

    private EditorBenchRig rig = null!;
    private bool atA;

    [Params(100, 1000, 3000)]
    public int Triangles { get; set; }

    [GlobalSetup(Target = nameof(DragStep))]
    public void SetupDrag()
    {
        rig = new EditorBenchRig(EditorArts.Grid(Triangles));
        rig.BeginDrag(point, targetA);
        atA = true;
        assertMoved();
    }

    [GlobalSetup(Target = nameof(UndoOrRedoStep))]
    public void SetupUndo()
    {
        rig = new EditorBenchRig(EditorArts.Grid(Triangles));
        rig.BeginDrag(point, targetA);
        rig.EndDrag();
        atA = true;
        assertMoved();
    }

    // A case that moved nothing would measure nothing.
    private void assertMoved()
    {
        var home = new global::Engine.Vector2Int((int)point.X, (int)point.Y);
        if (rig.Entity.StaticArtValue.AnswerTriangleList.Any(t => t.pointList.Any(c => c.Equals(home))))
            throw new InvalidOperationException("The drag did not move the point away from " + home + ".");
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    /// <summary>The picked point goes back and forth between two free places, a frame each.</summary>
    [Benchmark]
    public void DragStep()
    {
        rig.MoveTo(atA ? targetB : targetA);
        atA = !atA;
    }

    /// <summary>Undo of the move, then redo of it on the next call, a frame each.</summary>
    [Benchmark]
    public void UndoOrRedoStep()
    {
        if (atA) rig.Editor.Undo();
        else rig.Editor.Redo();
        rig.H.Step();
        atA = !atA;
    }
}
