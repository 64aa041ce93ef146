using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Shared.Data;
using ZelUtil.Translate;
using ZelUtil.UIFlow;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// The bare number board: the stage on an art (the order table's first unless one is named)
/// without the splash and the home screen, played with the mouse (left button draws and pans,
/// the wheel zooms, a right-drag pans). The scene "Board", the developer screens, the benchmarks
/// and the test rigs build their stages through it.
/// </summary>
public static class BoardScene
{
    public const string Name = "Board";
    /// <summary>The row of the message shown when the order table names no art.</summary>
    public const string NoArtId = "no_art";
    public static readonly Vector2 BoardSize = NumberGameBuilder.BoardSize;
    public static readonly Vector2 BoardPosition = NumberGameBuilder.BoardPosition;

    public static void Build() => BuildOpened();

    /// <summary>
    /// The stage entered on the order table's first art as the game enters it (half transition);
    /// the action runs once the tables are loaded, before the entry. Another art may be named.
    /// </summary>
    public static GameManager? BuildOpened(Action? beforeEntry = null, string? artId = null)
    {
        var stage = buildStage(artId, out var value);
        if (stage == null) return null;
        beforeEntry?.Invoke();
        GameManager.Open(new NumberPlayEntity(value!), null, true);
        return stage;
    }

    /// <summary>
    /// The stage on an art (the order table's first when none) bound at once, without the
    /// entry's transition, tutorial or difficulty step, as the developer screens want it.
    /// </summary>
    public static GameManager? Build(string? artId)
    {
        var stage = buildStage(artId, out var value);
        if (stage == null) return null;
        open(stage, new NumberPlayEntity(value!));
        return stage;
    }

    /// <summary>The camera fitted to the reference resolution.</summary>
    public static Camera Camera() => SplashScene.Camera();

    /// <summary>The stage's objects with a board of the given size, a fresh play state of the art bound and shown.</summary>
    public static GameManager BuildScreen(FacetraValue value, Vector2 boardSize, SpaceController? space = null)
    {
        var stage = NumberGameBuilder.Build(space, boardSize);
        open(stage, new NumberPlayEntity(value));
        return stage;
    }

    private static void open(GameManager stage, NumberPlayEntity entity)
    {
        stage.Bind(entity, null);
        if (UIFlow.Instance.CurrentUI == null) UIFlow.Instance.SetBase(stage, OpenMode.Change);
        else UIFlow.Instance.Replace(stage, OpenMode.Change, CloseMode.Disable);
    }

    private static GameManager? buildStage(string? artId, out FacetraValue? value)
    {
        Camera();
        value = LoadArt(artId, out var problem);
        if (value == null)
        {
            message(problem);
            return null;
        }
        // Music and effects by the player's preferences, which the game service has loaded now.
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        return NumberGameBuilder.Build(SpaceBuilder.Build());
    }

    /// <summary>Loads the tables this run needs and the art; none with a reason when that fails.</summary>
    public static FacetraValue? LoadArt(string? artId, out string problem)
    {
        problem = "";
        try
        {
            if (!GameTables.LoadNow().IsSuccess)
            {
                problem = "Failed to load table data\nPlease reboot";
                return null;
            }
            artId ??= GameService.Instance.StaticArtOrderTable.OrderBy(r => r.Order.AsInt).FirstOrDefault()?.ArtId.AsString;
            if (string.IsNullOrEmpty(artId))
            {
                problem = noArt();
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

    // The tables are up, so the packaged translations load too.
    private static string noArt()
    {
        var manager = FrameHost.Current?.FindFirst<TranslateManager>(true) ?? new SceneObject("Translate").AddComponent<TranslateManager>();
        return manager.GetText(NoArtId);
    }

    private static void message(string text)
    {
        var o = new SceneObject("Message");
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = 56f;
    }
}
