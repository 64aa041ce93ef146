using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes;
using Facetra.Shared.Data;
using ZelDB.Core;
using ZelUtil.TouchSystem;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Desktop.Placeholder;

/// <summary>
/// The start scene until the stage screen exists: the first art of the order table on the
/// number board, played with the mouse (left button draws and pans, the wheel zooms, a
/// right-drag pans).
/// </summary>
public static class BoardScene
{
    public const string Name = "Board";
    public static readonly Vector2 BoardSize = new(900f, 1200f);
    public static readonly Vector2 BoardPosition = new(0f, -80f);

    public static void Build() => Build(null);

    /// <summary>
    /// The scene "Game" until the stage and the art list are in the game: its home screen opens
    /// this board on the art it routes to, and on the next art to play where it would show the list.
    /// </summary>
    public static void BuildGame() => GameScene.Build(OpenStage, () =>
    {
        var row = StaticArtService.GetNextPlayableArtOrder() ?? GameService.Instance.StaticArtOrderTable.OrderBy(r => r.Order.AsInt).FirstOrDefault();
        if (row == null) Message("No art to play");
        else OpenStage(new NumberPlayEntity(row.ValueCache));
    });

    /// <summary>The board on a play state, behind the half transition of the scene's dim layer.</summary>
    public static void OpenStage(NumberPlayEntity entity)
    {
        var space = FrameHost.RequireCurrent().FindFirst<SpaceController>(true);
        void build() => BuildScreen(entity, BoardSize, space, withDim: false);
        if (DimmedManager.Instance is { } dim) dim.PlayHalfTransitionTween(build);
        else build();
    }

    /// <summary>Builds the scene on an art (the order table's first when none) and opens its screen.</summary>
    public static BoardPlayScreen? Build(string? artId)
    {
        Camera();
        var value = LoadArt(artId, out var problem);
        if (value == null)
        {
            Message(problem);
            return null;
        }
        // Music and effects by the player's preferences, which the game service has loaded now.
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        var space = SpaceBuilder.Build();
        return BuildScreen(value, BoardSize, space);
    }

    /// <summary>The camera fitted to the reference resolution.</summary>
    public static Camera Camera() => SplashScene.Camera();

    /// <summary>The board, the star counter, the dim layer and the screen playing a fresh play state of the art.</summary>
    public static BoardPlayScreen BuildScreen(FacetraValue value, Vector2 boardSize, SpaceController? space = null) =>
        BuildScreen(new NumberPlayEntity(value), boardSize, space);

    /// <summary>The same on a play state made already; the scene may bring its own dim layer.</summary>
    public static BoardPlayScreen BuildScreen(NumberPlayEntity entity, Vector2 boardSize, SpaceController? space = null, bool withDim = true)
    {
        var touch = new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();
        var boardRoot = new SceneObject("BoardRoot");
        var board = NumberBoardBuilder.Build(boardRoot, boardSize);
        board.Transform.LocalPosition = new Vector3(BoardPosition, 0f);

        var star = new SceneObject("StarTarget");
        star.Transform.LocalPosition = new Vector3(380f, 860f, 0f);
        var starSprite = star.AddComponent<SpriteRenderer>();
        starSprite.Sprite = Sprite.Star(70f, 5, 0.45f, "star");
        starSprite.Color = new Color(1f, 0.8f, 0.3f);
        starSprite.SortingOrder = NumberBoardBuilder.PointerOrder;

        if (withDim) DimmedLayerBuilder.Build();

        var screenObj = new SceneObject("BoardPlayScreen");
        var screen = screenObj.AddComponent<BoardPlayScreen>();
        screen.touchNotifier = touch;
        screen.board = board;
        screen.starTarget = star.Transform;
        screen.space = space;
        screen.Initialize();
        screen.Bind(entity);
        UIFlow.Instance.SetBase(screen, OpenMode.Change);
        return screen;
    }

    /// <summary>Loads the tables this run needs and the art; none with a reason when that fails.</summary>
    public static FacetraValue? LoadArt(string? artId, out string problem)
    {
        problem = "";
        try
        {
            var system = Task.Run(TableService.LoadAsync).GetAwaiter().GetResult();
            if (!system.IsSuccess)
            {
                problem = "Failed to load table data\nPlease reboot";
                return null;
            }
            var tables = Task.Run(() => GameService.Instance.LoadTablesAsync()).GetAwaiter().GetResult();
            if (!tables.IsSuccess)
            {
                problem = "Failed to load table data\nPlease reboot";
                return null;
            }
            GameService.Instance.Setup();
            artId ??= GameService.Instance.StaticArtOrderTable.OrderBy(r => r.Order.AsInt).FirstOrDefault()?.ArtId.AsString;
            if (string.IsNullOrEmpty(artId))
            {
                problem = "No art to play";
                return null;
            }
            return StaticArtService.LoadFacetraValueOnResource(artId);
        }
        catch (Exception e)
        {
            Log.Error("[BoardScene] " + e.Message);
            problem = "Failed to load table data\nPlease reboot";
            return null;
        }
    }

    private static void Message(string text)
    {
        var o = new SceneObject("Message");
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = 56f;
    }
}
