using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Scenes;
using Facetra.Scenes.OutGame;
using ZelUtil.UIFlow;
using DragScreen = Facetra.Game.Play.GameManager;

namespace Facetra.Desktop.Developer;

/// <summary>
/// A developer screen of the drag-points mode: the developer list's scene with a built-in art
/// opened in it, the points of its left half dragged home, the rest still scattered.
/// </summary>
internal static class PlayScenes
{
    public const string DragHalf = "dev-drag-points-half";
    public const string ArtId = "tulip";

    [DeveloperScreen(DragHalf, "the tulip in drag-points mode, its left half dragged home")]
    private static void buildHalf()
    {
        StageListScene.Build();
        new SceneObject("Opener").AddComponent<SceneStarter>().Begin = () =>
        {
            var art = new FacetraValue();
            art.MergeCopyBy(StaticArtService.LoadFacetraValueOnResource(ArtId));
            var entity = new PlayEntity(art, ViewMode.Play, PlayAssist.Triangle | PlayAssist.Point);
            UIFlow.Instance.Enter<DragScreen>(OpenMode.Change, entity);
            var screen = UIFlow.Instance.GetUI<DragScreen>();
            // As a player working from the left would leave it.
            var points = entity.FacetraEntity.PointList;
            var left = Enumerable.Range(0, points.Count).OrderBy(i => points[i].X).Take(points.Count / 2);
            foreach (int i in left) screen.PlaceHome(i);
        };
    }
}
