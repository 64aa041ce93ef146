using BenchmarkDotNet.Attributes;
using Engine;
using Facetra.Desktop.Placeholder;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Shared.Data;
using ZelDB.Core;

namespace Facetra.Benchmarks.Game;

/// <summary>
/// One headless frame (updates, tweens, the board's mesh refresh; no drawing) of the number
/// board showing the largest built-in art with every answer line drawn: a steady frame, and a
/// frame whose triangle colours changed (the fill show marks the mesh every frame).
/// </summary>
[MemoryDiagnoser]
public class NumberBoardBenchmarks
{
    private HeadlessHost host = null!;
    private BoardController board = null!;
    private string folder = null!;

    /// <summary>The largest built-in art, by triangles.</summary>
    public string ArtId { get; private set; } = "";
    public int Triangles { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        folder = Path.Combine(Path.GetTempPath(), "facetra-bench-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetPersistentDataPath(folder);
        host = new HeadlessHost(1080, 1920);
        Preferences.Open(folder);
        Settings.Set(TableService.SYSTEM_KEY_SETTING, "benchkey12");
        Task.Run(TableService.LoadAsync).GetAwaiter().GetResult();
        var loaded = Task.Run(() => GameService.Instance.LoadTablesAsync()).GetAwaiter().GetResult();
        if (!loaded.IsSuccess) throw new InvalidOperationException("tables: " + loaded);
        GameService.Instance.Setup();

        FacetraValue? largest = null;
        foreach (var row in GameService.Instance.StaticArtOrderTable)
        {
            var value = StaticArtService.LoadFacetraValueOnResource(row.ArtId.AsString);
            if (largest == null || value.AnswerTriangleList.Count > largest.AnswerTriangleList.Count) largest = value;
        }
        ArtId = largest!.ArtId.AsString;
        Triangles = largest.AnswerTriangleList.Count;
        Console.WriteLine($"// board art {ArtId}: {Triangles} triangles");

        BoardScene.Camera();
        board = NumberBoardBuilder.Build(new SceneObject("BoardRoot"), BoardScene.BoardSize);
        var entity = new NumberPlayEntity(largest);
        board.Bind(entity);
        foreach (var line in new AnswerLineModel(entity).List) entity.AddLine(line.LowPointIndex, line.HighPointIndex);
        foreach (var t in entity.FacetraEntity.TriangleList) t.IsHide.AsBool = false;
        // Past the points' pops and twinkles.
        host.StepSeconds(2f);
        board.MarkVerticesDirty();
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => host.Step();

    [Benchmark]
    public void FrameWithMeshRefresh()
    {
        board.MarkVerticesDirty();
        host.Step();
    }
}
