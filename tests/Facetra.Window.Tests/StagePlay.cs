using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Facetra.Window.Tests;

/// <summary>Reading the stage and the saved progress through the control channel, and solving a level as a player would.</summary>
internal static class StagePlay
{
    public static JsonElement? Board(ControlledDesktop app)
    {
        var b = app.Query("board").GetProperty("board");
        return b.ValueKind == JsonValueKind.Null ? null : b;
    }

    public static JsonElement? Progress(ControlledDesktop app)
    {
        var p = app.Query("progress").GetProperty("progress");
        return p.ValueKind == JsonValueKind.Null ? null : p;
    }

    public static bool Completed(JsonElement progress, string art) =>
        progress.GetProperty("arts").EnumerateArray().Any(a => a.GetProperty("art").GetString() == art && a.GetProperty("grade").GetInt32() > 0);

    // No screen change under way and no dim layer holding touches back.
    public static bool Settled(ControlledDesktop app)
    {
        var s = app.Query("scene");
        return !s.GetProperty("moving").GetBoolean() && !s.GetProperty("dimmed").GetBoolean();
    }

    public static List<Vector2> Points(JsonElement board) =>
        board.GetProperty("points").EnumerateArray().Select(p => new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle())).ToList();

    public static List<(int A, int B)> MissingAnswers(JsonElement board)
    {
        var drawn = drawnLines(board);
        return board.GetProperty("answers").EnumerateArray().Select(l => (A: l[0].GetInt32(), B: l[1].GetInt32())).Where(l => !drawn.Contains(l)).ToList();
    }

    public static List<(int A, int B)> WrongLines(JsonElement board)
    {
        var answers = board.GetProperty("answers").EnumerateArray().Select(l => (l[0].GetInt32(), l[1].GetInt32())).ToHashSet();
        return drawnLines(board).Where(l => !answers.Contains(l)).ToList();
    }

    private static HashSet<(int A, int B)> drawnLines(JsonElement board) =>
        board.GetProperty("drawn").EnumerateArray().Select(l => (l.GetProperty("a").GetInt32(), l.GetProperty("b").GetInt32())).ToHashSet();

    /// <summary>
    /// Taps away lines that do not belong and draws the missing answer lines, stroke by stroke;
    /// the last one is left to <paramref name="lastStroke"/> (from, to), or drawn too when none is given.
    /// </summary>
    public static void Solve(ControlledDesktop app, Action<Vector2, Vector2>? lastStroke = null)
    {
        for (int step = 0; step < 200; step++)
        {
            var b = Board(app)!.Value;
            if (b.GetProperty("completeRate").GetSingle() >= 1f) return;
            var points = Points(b);
            var wrong = WrongLines(b);
            if (wrong.Count > 0)
            {
                app.Click((points[wrong[0].A] + points[wrong[0].B]) / 2);
                continue;
            }
            var missing = MissingAnswers(b);
            var (i, j) = missing[0];
            if (missing.Count == 1 && lastStroke != null)
            {
                lastStroke(points[i], points[j]);
                return;
            }
            app.Drag(points[i], points[j]);
        }
        Assert.Fail("the level was not solved in 200 strokes");
    }

    /// <summary>The commands of a left-button stroke after the press, one frame per step, ending released.</summary>
    public static string[] StrokeCommands(Vector2 from, Vector2 to, int steps = 12)
    {
        var commands = new List<string>();
        for (int k = 1; k <= steps; k++)
        {
            var at = Vector2.Lerp(from, to, k / (float)steps);
            commands.Add(string.Create(CultureInfo.InvariantCulture, $"move {at.X:0.##} {at.Y:0.##}"));
            commands.Add("frames 1");
        }
        commands.Add("up left");
        return [.. commands];
    }
}
