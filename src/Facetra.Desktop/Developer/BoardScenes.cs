using Facetra.Desktop.Placeholder;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.NumberGame;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the number board on the first art of the order table: half solved
/// (the answer lines of its left half drawn), and completed, its completion show running.
/// The former start picture and the bare board, without the splash, stay reachable too.
/// </summary>
internal static class BoardScenes
{
    public const string Half = "dev-board-half";
    public const string Complete = "dev-board-complete";
    public const string Picture = "dev-placeholder";
    /// <summary>The board played from the start, without the splash.</summary>
    public const string Fresh = "dev-board";

    [DeveloperScreen(Half, "the number board on the first art with half of its lines drawn")]
    private static void halfScreen() => build(0.5f);

    [DeveloperScreen(Complete, "the first art completed, its points flying to the star counter")]
    private static void completeScreen() => build(1f);

    [DeveloperScreen(Picture, "the former start picture: a faceted picture, a title and a demo panel of the UI toolkit")]
    private static void pictureScreen() => PlaceholderScene.Build();

    [DeveloperScreen(Fresh, "the stage on the first art, without the splash")]
    private static void freshScreen() => BoardScene.Build();

    // Lines are drawn from the left, as a player working across the art would.
    private static void build(float share)
    {
        var screen = BoardScene.Build(null);
        if (screen?.NumberPlayEntity is not { } entity) return;
        var model = new AnswerLineModel(entity);
        model.SortByX();
        int count = (int)MathF.Round(model.List.Count * share);
        for (int i = 0; i < count; i++) entity.AddLine(model.List[i].LowPointIndex, model.List[i].HighPointIndex);
    }
}
