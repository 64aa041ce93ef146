using Engine;
using Facetra.Desktop.Developer;
using Facetra.LevelEditor;

namespace Facetra.BenchScenes;

/// <summary>
/// The game's main screens as their developer screens build them: the stage on the largest
/// built-in art, the level list scrolled up and down through all its rows, a diorama in the
/// scene and in the UI, and the level editor (with its save layer, as designers have it) over a
/// tracing picture with its palette open.
/// </summary>
internal static class ScreenScenes
{
    /// <summary>Frames of one pass down the level list and back.</summary>
    public const int ScrollPeriod = 600;

    public static void Build(string scene)
    {
        var art = scene == "stage" ? BoardBenchScene.Largest().ArtId.AsString : null;
        // Largest opened the data folder and loaded the tables; the other screens need the folder only.
        if (art == null) BoardBenchScene.OpenDataFolder();
        switch (scene)
        {
            case "stage": StageScenes.Build(0f, false, art); break;
            case "artlist": ListScenes.Build((p, _) => p.ArtList.SceneObject.AddComponent<ListScroller>().Table = p.ArtList.stageTable); break;
            case "diorama": ArtScenes.BuildDiorama(); break;
            case "editor": ToolScenes.BuildLevelEditor(EditLayerType.Background); break;
            default: throw new ArgumentException("unknown scene " + scene);
        }
    }

    /// <summary>Scrolls the list from top to bottom and back by the frame number.</summary>
    private sealed class ListScroller : Component
    {
        public ZelUtil.TableView.TableView? Table;

        protected override void Update()
        {
            if (Table == null || Table.scrollableDistance <= 0) return;
            float phase = Time.FrameCount % ScrollPeriod / (float)ScrollPeriod;
            Table.scrollDistance = Table.scrollableDistance * (0.5f - 0.5f * MathF.Cos(phase * MathF.Tau));
        }
    }
}
