using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Scenes;
using Facetra.Scenes.NumberGame;
using Facetra.Scenes.UI;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the number game's small views: lines in each of their states on a
/// zoomed board, with the finger pointer snapped on one stroke and free on another; and the
/// stage's widgets: the difficulty panel as after three cleared levels, the repair button and
/// the star-point balance.
/// </summary>
internal static class NumberGameScenes
{
    public const string Lines = "dev-lines";
    public const string StageWidgets = "dev-stage-widgets";

    [DeveloperScreen(StageWidgets, "the difficulty panel after three cleared levels, the repair button and the star-point balance")]
    private static void buildStageWidgets()
    {
        var canvas = DeveloperScenes.Screen("Stage widgets");
        // The balance is the player's own: the game's tables load from the data folder.
        var load = GameTables.LoadNow(GameTablesStep.GameTables);
        if (!load.IsSuccess) Log.Warning("dev-stage-widgets: tables failed to load " + load);

        var goods = GoodsViewBuilder.Build(canvas);
        UiBuilder.AnchorAt(goods.RectTransform, new Vector2(1, 1), new Vector2(-190, -250), new Vector2(300, 100));
        goods.Bind();
        goods.Open();

        StaticArtService.ClearedLevelCount = 3;
        var selector = StagePartsBuilder.DifficultySelector(canvas);
        selector.Open(4);

        var repair = StagePartsBuilder.RepairButton(canvas);
        UiBuilder.AnchorAt(repair.RectTransform, new Vector2(0, 0), new Vector2(160, 220), new Vector2(180, 180));
        repair.PlayShowTween();
    }

    [DeveloperScreen(Lines, "the board's lines in each state, with the finger pointer snapped and free")]
    private static void buildLines()
    {
        DeveloperScenes.Screen("Lines and pointer");
        const float boardScale = 1.5f;
        var board = new SceneObject("Board");
        board.Transform.LocalPosition = new Vector3(0, -80, 0);
        board.Transform.LocalScale = new Vector3(boardScale, boardScale, 1);
        var scale = new ZelDB.Variable.FloatVariable(boardScale);

        Vector2[] points = { new(-250, 250), new(250, 250), new(-250, -150), new(250, -150), new(0, -380), new(-120, -330) };
        void line(int a, int b, LineState state) => stroke(board, scale, points[a], points[b], state);
        line(0, 1, LineState.Answer);
        line(0, 2, LineState.Linked);
        line(2, 1, LineState.Wrong);
        line(1, 3, LineState.Erase);
        line(3, 4, LineState.Draw);
        // A stroke still looking for its point: it ends under the finger.
        stroke(board, scale, points[2], new Vector2(-300, -400), LineState.Draw);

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

        var snapped = NumberBoardBuilder.Pointer(board);
        snapped.Transform.LocalPosition = new Vector3(points[4], 0);
        snapped.SceneObject.SetActive(true);
        snapped.SetScale(boardScale);
        snapped.SetColorLinked();
        var free = NumberBoardBuilder.Pointer(board);
        free.Transform.LocalPosition = new Vector3(-300, -400, 0);
        free.SceneObject.SetActive(true);
        free.SetScale(boardScale);
        free.SetColorNormal();
    }

    private static void stroke(SceneObject board, ZelDB.Variable.FloatVariable scale, Vector2 from, Vector2 to, LineState state)
    {
        var view = NumberBoardBuilder.LineView(board);
        view.Init();
        view.Bind(scale);
        view.SetPosition(0, from);
        view.SetPosition(1, to);
        view.SetColor(state);
    }
}
