using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the number board's small views: lines in each of their states on a
/// zoomed board, with the finger pointer snapped on one stroke and free on another.
/// </summary>
internal static class NumberGameScenes
{
    public const string Lines = "dev-lines";

    public static readonly string[] All = { Lines };

    public static void Register(SceneManager scenes) => scenes.Register(Lines, BuildLines);

    private static void BuildLines()
    {
        DeveloperScenes.Screen("Lines and pointer");
        const float boardScale = 1.5f;
        var board = new SceneObject("Board");
        board.Transform.LocalPosition = new Vector3(0, -80, 0);
        board.Transform.LocalScale = new Vector3(boardScale, boardScale, 1);
        var scale = new ZelDB.Variable.FloatVariable(boardScale);

        Vector2[] points = { new(-250, 250), new(250, 250), new(-250, -150), new(250, -150), new(0, -380), new(-120, -330) };
        void Line(int a, int b, LineState state) => Stroke(board, scale, points[a], points[b], state);
        Line(0, 1, LineState.Answer);
        Line(0, 2, LineState.Linked);
        Line(2, 1, LineState.Wrong);
        Line(1, 3, LineState.Erase);
        Line(3, 4, LineState.Draw);
        // A stroke still looking for its point: it ends under the finger.
        Stroke(board, scale, points[2], new Vector2(-300, -400), LineState.Draw);

        for (int i = 0; i < 5; i++)
        {
            var dot = new SceneObject("Point" + i);
            dot.SetParent(board, false);
            dot.Transform.LocalPosition = new Vector3(points[i], 0);
            dot.Transform.LocalScale = new Vector3(1 / boardScale, 1 / boardScale, 1);
            var r = dot.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Circle(64, "point");
            r.Color = new Color(0.85f, 0.87f, 0.95f);
            r.SortingOrder = 15;
        }

        var snapped = PointerController.Create(board);
        snapped.Transform.LocalPosition = new Vector3(points[4], 0);
        snapped.SceneObject.SetActive(true);
        snapped.SetScale(boardScale);
        snapped.SetColorLinked();
        var free = PointerController.Create(board);
        free.Transform.LocalPosition = new Vector3(-300, -400, 0);
        free.SceneObject.SetActive(true);
        free.SetScale(boardScale);
        free.SetColorNormal();
    }

    private static void Stroke(SceneObject board, ZelDB.Variable.FloatVariable scale, Vector2 from, Vector2 to, LineState state)
    {
        var view = LineController.Create(board);
        view.Init();
        view.Bind(scale);
        view.SetPosition(0, from);
        view.SetPosition(1, to);
        view.SetColor(state);
    }
}
