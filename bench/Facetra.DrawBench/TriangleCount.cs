using System.Globalization;
using Facetra.BenchScenes;

namespace Facetra.DrawBench;

/// <summary>
/// The triangles a frame of the stage hands on (kept runs, meshes, shapes, lines and glyphs as a
/// window draws them), headless: steady after its entry, then with half its answer lines drawn.
/// </summary>
internal static class TriangleCount
{
    public static void Run(IReadOnlyList<int> sizes)
    {
        Console.WriteLine("| art triangles | points | triangles a frame, steady | half solved |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var n in sizes)
        {
            var sink = new CountingDrawContext();
            using var stage = ScaleStage.Open(n, sink);
            stage.Settle();
            sink.Reset();
            stage.Frame();
            long steady = sink.Triangles;
            stage.DrawHalf();
            stage.Settle();
            sink.Reset();
            stage.Frame();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {stage.Triangles} | {stage.Entity.FacetraEntity.PointList.Count} | {steady} | {sink.Triangles} |"));
        }
    }
}
