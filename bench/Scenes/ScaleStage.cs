using System.Diagnostics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;

namespace Facetra.BenchScenes;

/// <summary>
/// The stage opened headless on a synthetic grid art of a chosen size, for the figures of how
/// the stage's costs grow with the art: its opening (build, bind, first frame), a steady
/// frame, a frame half solved and a hint (frames walk their drawing). Each case is one method, so the scale benchmark and
/// the fresh-process timing share them; editor cases can sit beside these.
/// </summary>
internal sealed class ScaleStage : IDisposable
{
    public HeadlessHost Host { get; }
    public GameManager Stage { get; }
    public NumberPlayEntity Entity { get; }
    public int Triangles { get; }

    /// <summary>Milliseconds the opening took: building the screen, binding the art, its first frame.</summary>
    public double OpeningMs { get; }

    private ScaleStage(HeadlessHost host, GameManager stage, int triangles, double openingMs)
    {
        Host = host;
        Stage = stage;
        Entity = stage.NumberPlayEntity!;
        Triangles = triangles;
        OpeningMs = openingMs;
    }

    /// <summary>A new host with the stage opened on a grid of about <paramref name="triangles"/> triangles.</summary>
    public static ScaleStage Open(int triangles, IDrawContext? into = null)
    {
        var host = new HeadlessHost(1080, 1920);
        // Frames walk what they draw, into a context that keeps nothing.
        var drawer = new WorldDrawer();
        var sink = into ?? new NullDrawContext();
        host.Host.DrawPhase += () => drawer.Draw(host.Host, sink);
        BoardBenchScene.LoadTables();
        var art = ScaleArts.Grid(triangles);
        var clock = Stopwatch.StartNew();
        var stage = BoardScene.BuildScreen(art, NumberGameBuilder.BoardSize);
        host.Step();
        double ms = clock.Elapsed.TotalMilliseconds;
        return new ScaleStage(host, stage, art.AnswerTriangleList.Count, ms);
    }

    /// <summary>Runs the stage past its entry: the points' pops and the first reload are over.</summary>
    public void Settle() => Host.StepSeconds(2f);

    /// <summary>Draws half of the answer lines (as a player halfway through would have them).</summary>
    public void DrawHalf()
    {
        var model = new AnswerLineModel(Entity);
        model.SortByX();
        for (int i = 0; i < model.List.Count / 2; i++) Entity.AddLine(model.List[i].LowPointIndex, model.List[i].HighPointIndex);
    }

    public void Frame() => Host.Step();

    /// <summary>A hint toward the point lacking the most lines, and the frame that shows it.</summary>
    public void Hint()
    {
        AskHint();
        Host.Step();
    }

    /// <summary>A hint toward the point lacking the most lines, shown by the next frame.</summary>
    public void AskHint() => Stage.playDrawHintLineToLowerPointOrNull(false, false);

    /// <summary>Takes the hint lines back, so hints can be asked again and again.</summary>
    public void ClearHints()
    {
        foreach (var p in Entity.FacetraEntity.PointList) p.HintLineCount.AsInt = 0;
        Entity.HintLineList.Clear();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
