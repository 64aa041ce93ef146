using System.Diagnostics;
using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Benchmarks.Editor;

/// <summary>
/// The memory that the level editor's undo history keeps: 1,000 point moves, each saved as an
/// edit, on grid arts of 100, 1,000 and 3,000 triangles. Run with "--editor-history".
/// </summary>
public static class EditorHistoryMemory
{
    public const string Option = "--editor-history";
    public const int Edits = 1000;

    public static void Run()
    {
        Log.ConsoleEnabled = false;
        int[] sizes = { 100, 1000, 3000 };
        var perEdit = new double[sizes.Length];
        Console.WriteLine($"Undo history after {Edits} point moves, each saved as an edit (the next {Edits} give the memory per edit):");
        Console.WriteLine("| triangles | history after the edits | per edit | ratio to smallest | save, mean |");
        Console.WriteLine("|---|---|---|---|---|");
        for (int s = 0; s < sizes.Length; s++)
        {
            var (bytes, slope, saveMs) = Measure(sizes[s]);
            perEdit[s] = slope / (double)Edits;
            Console.WriteLine($"| {sizes[s]} | {bytes / 1024.0:0.0} KB | {perEdit[s] / 1024.0:0.00} KB | {perEdit[s] / perEdit[0]:0.00}x | {saveMs:0.000} ms |");
        }
    }

    /// <summary>
    /// The bytes the history holds beyond its first state after the edits, the bytes the next as
    /// many edits add, and the mean time of one save.
    /// </summary>
    public static (long bytes, long nextBytes, double saveMs) Measure(int triangles)
    {
        var art = EditorArts.Grid(triangles);
        var entity = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
        int columns = art.AnswerTriangleList.Max(t => t[1].X) / 100;
        long before = settled();
        var clock = new Stopwatch();
        long mid = 0;
        for (int j = 0; j < 2 * Edits; j++)
        {
            if (j == Edits) mid = settled();
            // Each inner point of the first row in turn, out by 20 and back.
            int x = 100 * (1 + (j / 2) % Math.Max(1, columns - 1));
            var home = new Vector2Int(x, 100);
            var away = new Vector2Int(x + 20, 120);
            if (j % 2 == 0) art.SetAnswerPointAll(home, away);
            else art.SetAnswerPointAll(away, home);
            clock.Start();
            entity.Snapshot.SaveSnapshot();
            clock.Stop();
        }
        long after = settled();
        GC.KeepAlive(entity);
        return (mid - before, after - mid, clock.Elapsed.TotalMilliseconds / (2 * Edits));
    }

    private static long settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
