using System.Numerics;
using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the authoring tools: the admin console's picker of uploaded arts over
/// packaged arts, its picker of uploaded dioramas over the packaged ones, the magnifier over an art with the pointer placed on it,
/// and the admin scene (over the server of the settings) on its diorama order list or with a row open in a panel.
/// </summary>
public static class ToolScenes
{
    public const string ArtPicker = "dev-art-picker";
    public const string DioramaPicker = "dev-diorama-picker";
    public const string Magnifier = "dev-magnifier";
    public const string AdminDioramas = "dev-admin-dioramas";
    public const string AdminArtPanel = "dev-admin-art-panel";
    public const string AdminDioramaPanel = "dev-admin-diorama-panel";

    public static readonly string[] All = { ArtPicker, DioramaPicker, Magnifier, AdminDioramas, AdminArtPanel, AdminDioramaPanel };

    public static void Register(SceneManager scenes)
    {
        scenes.Register(ArtPicker, BuildArtPicker);
        scenes.Register(DioramaPicker, BuildDioramaPicker);
        scenes.Register(Magnifier, BuildMagnifier);
        scenes.Register(AdminDioramas, () => BuildAdmin(list => list.OpenDioramaOrderList()));
        scenes.Register(AdminArtPanel, () => BuildAdmin(list =>
        {
            if (AdminService.Instance.StaticArtOrderTable.Count > 0) list.editor.Bind(AdminService.Instance.StaticArtOrderTable[0]);
        }));
        scenes.Register(AdminDioramaPanel, () => BuildAdmin(list =>
        {
            list.OpenDioramaOrderList();
            var rows = AdminService.Instance.StaticDioramaOrderTable;
            if (rows.Count > 0) FrameHost.Current!.FindFirst<StaticDioramaOrderListController>(true)!.editor.Bind(rows[0]);
        }));
    }

    // The admin scene over the server of the settings, with one step done once its tables are in.
    private static void BuildAdmin(Action<StaticArtOrderListController> then)
    {
        Facetra.Scenes.AdminScene.Build();
        new SceneObject("Step").AddComponent<AfterAdminSetup>().Then = then;
    }

    private sealed class AfterAdminSetup : Component
    {
        public Action<StaticArtOrderListController>? Then;

        protected override void Update()
        {
            var list = FrameHost.Current?.FindFirst<StaticArtOrderListController>(true);
            if (list == null || list.stageTable.DataSource == null || Then == null) return;
            var then = Then;
            Then = null;
            then(list);
        }
    }

    // A packaged art in a world of the scale the magnifier is made for (a main camera 10 units
    // high above and below its centre), its lines 0.2 units wide. The pointer stays where the
    // desktop has it (under Xvfb the middle of the screen).
    private static void BuildMagnifier()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 10;
        cam.BackgroundColor = new Color(0.09f, 0.1f, 0.14f);
        cam.Transform.Position = new Vector3(0, 0, -10);
        var art = StaticArtService.LoadFacetraValueOnResource("butterfly");
        var entity = new FacetraEntity<PointValue>(art);
        var mesh = entity.CreateMesh(VisibleType.ForcedVisibleAll, new Vector2(10, 10));
        entity.LoadVertices(DrawType.Answer, -1);
        var picture = new SceneObject("Art");
        picture.AddComponent<MeshRenderer>().Mesh = mesh;
        picture.Transform.LocalScale = new Vector3(entity.ScaleForViewAll, entity.ScaleForViewAll, 1);
        var centre = entity.MinScaleCenterPosition;
        picture.Transform.LocalPosition = new Vector3(centre.X + 1.2f, centre.Y + 0.8f, 0);
        new SceneObject("Magnifier").AddComponent<MagnifyGlassController>();
        new SceneObject("Pointer").AddComponent<PointerPlacer>();
    }

    // Puts the desktop's pointer at two fifths of the window's width and half its height, every frame.
    private sealed class PointerPlacer : Component
    {
        protected override void Update() => Raylib_cs.Raylib.SetMousePosition(Engine.Screen.Width * 2 / 5, Engine.Screen.Height / 2);
    }

    // Packaged arts stand in for uploaded ones, with made-up ids and creation times, sorted by title once.
    private static void BuildArtPicker()
    {
        var canvas = DeveloperScenes.Screen("Admin");
        var picker = ServerPickerBuilder.BuildArtPicker(canvas);
        var arts = new List<FacetraValue>();
        var ids = new[] { "apple", "balloon", "butterfly", "cactus" };
        for (int i = 0; i < ids.Length; i++)
        {
            var art = new FacetraValue();
            art.MergeCopyBy(StaticArtService.LoadFacetraValueOnResource(ids[i]));
            if (art.Title.AsString.Length == 0) art.Title.AsString = char.ToUpperInvariant(ids[i][0]) + ids[i][1..];
            art.ArtId.AsString = "u" + (1042 + i * 17);
            art.CreatedTimestamp.AsInt = 1765000000 + i * 86400 * 3;
            arts.Add(art);
        }
        picker.SceneObject.AddComponent<DeveloperScenes.ShowcaseStarter>().Begin = () =>
        {
            picker.Initialize();
            picker.Open(arts);
            picker.SortByName();
        };
    }

    private static void BuildDioramaPicker()
    {
        var canvas = DeveloperScenes.Screen("Admin");
        var picker = ServerPickerBuilder.BuildDioramaPicker(canvas);
        var dioramas = new List<DioramaValue>();
        var ids = new[] { "meadow", "seaside", "starrynight" };
        for (int i = 0; i < ids.Length; i++)
        {
            var dio = new DioramaValue();
            dio.MergeCopyBy(StaticArtService.LoadDioramaValueOnResource(ids[i]));
            if (dio.Title.AsString.Length == 0) dio.Title.AsString = char.ToUpperInvariant(ids[i][0]) + ids[i][1..];
            dio.DioramaId.AsString = "d" + (310 + i * 7);
            dio.CreatedTimestamp.AsInt = 1765400000 + i * 86400 * 5;
            dioramas.Add(dio);
        }
        picker.SceneObject.AddComponent<DeveloperScenes.ShowcaseStarter>().Begin = () =>
        {
            picker.Initialize();
            picker.Open(dioramas);
        };
    }
}
