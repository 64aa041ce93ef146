using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Desktop.Placeholder;

namespace Facetra.BenchScenes;

/// <summary>The measured scenes, built with the engine as the game builds its screens.</summary>
internal static class EngineScenes
{
    public static readonly Color Background = new(0.08f, 0.09f, 0.13f);

    /// <summary>Frames at 60 a second a screen runs before it is measured or recorded: its entry and first tweens are over.</summary>
    public const int SettleFrames = 300;
    public const int ScrollPeriod = ScreenScenes.ScrollPeriod;

    /// <summary>
    /// Frames the window runs a scene at the least before measuring it: the level list ten passes,
    /// by which its recycled cells have grown their buffers to the largest art they show.
    /// A half-solved stage as many frames as it is recorded after: its lines are drawn two seconds in.
    /// </summary>
    public static int WarmupFrames(string scene) => scene == "artlist" ? 10 * ScrollPeriod : IsHalf(scene) ? SettleFrames : 0;

    /// <summary>Seconds the window runs a scene before measuring it: the screens as long as they settle when recorded.</summary>
    public static double SettleSeconds(string scene) => scene is "stage" or "artlist" or "diorama" or "editor" || IsHalf(scene) ? SettleFrames / 60.0 : 0;

    /// <summary>The stage on a grid art of about N triangles with half its answer lines drawn (halfN).</summary>
    public static bool IsHalf(string scene) => scene.StartsWith("half", StringComparison.Ordinal);

    public static void Build(string scene)
    {
        switch (scene)
        {
            case "placeholder": PlaceholderScene.Build(); break;
            case "picture2000": picture(2000); break;
            case "picture10000": picture(10000); break;
            case "thumbnails": thumbnails(); break;
            case "board": BoardBenchScene.Build(); break;
            case "stage" or "artlist" or "diorama" or "editor": ScreenScenes.Build(scene); break;
            case "splash": splash(); break;
            // The stage on a synthetic grid of about N triangles (grid100, grid1000, grid5000).
            case var g when g.StartsWith("grid", StringComparison.Ordinal) && int.TryParse(g.AsSpan(4), out int n):
                BoardBenchScene.LoadTables();
                Facetra.Scenes.NumberGame.BoardScene.BuildScreen(ScaleArts.Grid(n), Facetra.Scenes.NumberGame.NumberGameBuilder.BoardSize);
                break;
            // The same stage half solved: half of its answer lines drawn once its entry is over.
            case var g when IsHalf(g) && int.TryParse(g.AsSpan(4), out int n):
                BoardBenchScene.LoadTables();
                Facetra.Scenes.NumberGame.BoardScene.Camera().BackgroundColor = Background;
                var stage = Facetra.Scenes.NumberGame.BoardScene.BuildScreen(ScaleArts.Grid(n), Facetra.Scenes.NumberGame.NumberGameBuilder.BoardSize);
                new SceneObject("Half").AddComponent<HalfSolver>().Stage = stage;
                break;
            default: throw new ArgumentException("unknown scene " + scene);
        }
    }

    // The first scene as a first start shows it: the tables come up and the opening art draws
    // itself; the scene it hands over to is an empty one.
    private static void splash()
    {
        BoardBenchScene.OpenDataFolder();
        var scenes = FrameHost.RequireCurrent().Scenes;
        if (!scenes.Has(Facetra.NumberGame.SplashController.NEXT_SCENE))
            scenes.Register(Facetra.NumberGame.SplashController.NEXT_SCENE, makeCamera);
        Facetra.Scenes.NumberGame.SplashScene.Build();
    }

    private static void makeCamera()
    {
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = BenchGeometry.ViewHeight / 2;
        cam.BackgroundColor = Background;
    }

    private static void picture(int triangles)
    {
        makeCamera();
        var picture = new SceneObject("Picture");
        picture.AddComponent<MeshRenderer>().Mesh = BenchGeometry.Picture(triangles);
        picture.AddComponent<Sway>();
    }

    private static void thumbnails()
    {
        makeCamera();
        var canvas = UiBuilder.Canvas("Thumbnails");
        var list = UiBuilder.ScrollView(canvas.SceneObject, "List", new Vector2(BenchGeometry.ViewWidth, BenchGeometry.ViewHeight), true, new Color(1, 1, 1, 0.05f));
        UiBuilder.Fill(list.RectTransform);
        var content = list.Content!.SceneObject;
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        column.Padding = new Padding(0, 0, BenchGeometry.ThumbPadding, BenchGeometry.ThumbPadding);
        column.Spacing = BenchGeometry.ThumbSpacing;
        var meshes = BenchGeometry.Thumbnails();
        for (int r = 0; r < BenchGeometry.ThumbRows; r++)
        {
            var row = UiBuilder.Object("Row " + r, content);
            UiBuilder.Size(row, -1, BenchGeometry.ThumbCell);
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new Padding(BenchGeometry.ThumbPadding, 0, 0, 0);
            h.Spacing = BenchGeometry.ThumbSpacing;
            h.ChildControlWidth = false;
            h.ChildControlHeight = false;
            for (int c = 0; c < BenchGeometry.ThumbColumns; c++)
            {
                var cell = UiBuilder.Object("Thumb", row);
                cell.RectTransform!.SizeDelta = new Vector2(BenchGeometry.ThumbCell, BenchGeometry.ThumbCell);
                var g = cell.AddComponent<RawMeshGraphic>();
                g.Source = meshes[r * BenchGeometry.ThumbColumns + c];
                g.RaycastTarget = false;
            }
        }
        var driver = list.SceneObject.AddComponent<Scroller>();
        driver.List = list;
        // A list that follows its scroll position, as a recycling table view does.
        list.OnValueChanged.AddListener(driver.Seen);
    }

    /// <summary>Zooms and pans its object by the frame number.</summary>
    private sealed class Sway : Component
    {
        protected override void Update()
        {
            var m = BenchGeometry.PictureMotion(Time.FrameCount);
            Transform.LocalScale = new Vector3(m.M11, m.M22, 1);
            Transform.LocalPosition = new Vector3(m.M31, m.M32, 0);
        }
    }

    /// <summary>Draws half of the stage's answer lines (by x, as a player halfway through) two seconds in.</summary>
    private sealed class HalfSolver : Component
    {
        public Facetra.NumberGame.GameManager? Stage;
        private int frames;

        protected override void Update()
        {
            if (++frames != 120 || Stage?.NumberPlayEntity is not { } entity) return;
            var model = new Facetra.Game.Shared.Data.AnswerLineModel(entity);
            model.SortByX();
            for (int i = 0; i < model.List.Count / 2; i++) entity.AddLine(model.List[i].LowPointIndex, model.List[i].HighPointIndex);
        }
    }

    /// <summary>Scrolls the list by the frame number.</summary>
    private sealed class Scroller : Component
    {
        public ScrollView? List;
        public float LastSeen;

        public void Seen(Vector2 position) => LastSeen = position.Y;

        protected override void Update()
        {
            if (List != null) List.VerticalNormalizedPosition = BenchGeometry.ScrollPosition(Time.FrameCount);
        }
    }
}
