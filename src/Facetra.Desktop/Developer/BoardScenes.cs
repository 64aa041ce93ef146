using Engine;
using Facetra.Desktop.Placeholder;
using Facetra.Game.Shared.Data;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the number board on the first art of the order table: half solved
/// (the answer lines of its left half drawn), and completed, its completion show running.
/// The former start picture stays reachable too.
/// </summary>
internal static class BoardScenes
{
    public const string Half = "dev-board-half";
    public const string Complete = "dev-board-complete";
    public const string Picture = "dev-placeholder";

    public static readonly string[] All = { Half, Complete, Picture };

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Half, () => Build(0.5f));
        scenes.Register(Complete, () => Build(1f));
        scenes.Register(Picture, PlaceholderScene.Build);
    }

    // Lines are drawn from the left, as a player working across the art would.
    private static void Build(float share)
    {
        var screen = BoardScene.Build(null);
        if (screen?.NumberPlayEntity is not { } entity) return;
        var model = new AnswerLineModel(entity);
        model.SortByX();
        int count = (int)MathF.Round(model.List.Count * share);
        for (int i = 0; i < count; i++) entity.AddLine(model.List[i].LowPointIndex, model.List[i].HighPointIndex);
    }
}
