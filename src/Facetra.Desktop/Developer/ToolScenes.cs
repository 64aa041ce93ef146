using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Scenes;
using Facetra.Scenes.Admin;
using Facetra.Scenes.CustomEditor.DioramaEditor;
using Facetra.Scenes.CustomEditor.LevelEditor;
using ZelUtil.CameraScaler;
using ZelUtil.TouchSystem;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the authoring tools: the admin console's picker of uploaded arts over
/// packaged arts, its picker of uploaded dioramas over the packaged ones, and the magnifier over an art with the pointer placed on it;
/// the diorama editor with three placed arts, one selected; its art picker over the local arts; the list of local dioramas.
/// the admin scene (over the server of the settings) on its diorama order list or with a row open in a panel.
/// Packaged arts and dioramas stand in for the local store's, which is kept in memory only.
/// </summary>
public static class ToolScenes
{
    public const string ArtPicker = "dev-art-picker";
    public const string DioramaPicker = "dev-diorama-picker";
    public const string Magnifier = "dev-magnifier";
    public const string DioramaEditor = "dev-diorama-editor";
    public const string DioramaArtPicker = "dev-diorama-art-picker";
    public const string DioramaList = "dev-local-dioramas";
    public const string LevelEditor = "dev-level-editor";
    public const string LevelEditorDepth = "dev-level-editor-depth";
    public const string LevelEditorEffect = "dev-level-editor-effect";
    public const string LevelEditorPalette = "dev-level-editor-palette";
    public const string LevelEditorPaint = "dev-level-editor-paint";
    public const string AdminDioramas = "dev-admin-dioramas";
    public const string AdminArtPanel = "dev-admin-art-panel";
    public const string AdminDioramaPanel = "dev-admin-diorama-panel";
    public const string EditorArts = "dev-editor-arts";
    public const string EditorExport = "dev-editor-export";

    /// <summary>The file the editor's export screen writes in the data folder.</summary>
    public const string EditorExportFile = "editor-export.png";

    [DeveloperScreen(DioramaEditor, "the diorama editor with three placed arts, one selected")]
    private static void dioramaEditorScreen() => buildDioramaEditor(false);

    [DeveloperScreen(DioramaArtPicker, "the diorama editor's art picker over the local arts")]
    private static void dioramaArtPickerScreen() => buildDioramaEditor(true);

    [DeveloperScreen(LevelEditor, "the level editor on a local art, its largest triangle edited")]
    private static void levelEditorScreen() => BuildLevelEditor(EditLayerType.Triangle);

    [DeveloperScreen(LevelEditorDepth, "the level editor in the depth view with the depth panel")]
    private static void levelEditorDepthScreen() => BuildLevelEditor(EditLayerType.Depth);

    [DeveloperScreen(LevelEditorEffect, "the level editor with the effect on and its sliders")]
    private static void levelEditorEffectScreen() => BuildLevelEditor(EditLayerType.Effect);

    [DeveloperScreen(LevelEditorPalette, "the level editor with a tracing picture behind the art and the palette open")]
    private static void levelEditorPaletteScreen() => BuildLevelEditor(EditLayerType.Background);

    [DeveloperScreen(LevelEditorPaint, "the level editor's depth layer painting colour: its palette open, the upper triangles painted")]
    private static void levelEditorPaintScreen() => BuildLevelEditor(EditLayerType.Depth, paint: true);

    [DeveloperScreen(EditorArts, "the editor's list of local arts, one without an id, one off centre")]
    private static void editorArtsScreen() => buildEditorScene(false);

    [DeveloperScreen(EditorExport, "the level editor's PNG export of the house, written to editor-export.png in the data folder")]
    private static void editorExportScreen() => buildEditorScene(true);

    [DeveloperScreen(AdminDioramas, "the admin console on its diorama order list (over `cloud.baseUrl`)")]
    private static void adminDioramasScreen() => buildAdmin(list => list.OpenDioramaOrderList());

    [DeveloperScreen(AdminArtPanel, "the admin console with an art order row open in its panel")]
    private static void adminArtPanelScreen() => buildAdmin(list =>
        {
            if (AdminService.Instance.StaticArtOrderTable.Count > 0) list.editor.Bind(AdminService.Instance.StaticArtOrderTable[0]);
        });

    [DeveloperScreen(AdminDioramaPanel, "the admin console with a diorama order row open in its panel")]
    private static void adminDioramaPanelScreen() => buildAdmin(list =>
        {
            list.OpenDioramaOrderList();
            var rows = AdminService.Instance.StaticDioramaOrderTable;
            if (rows.Count > 0) FrameHost.Current!.FindFirst<StaticDioramaOrderListController>(true)!.editor.Bind(rows[0]);
        });

    // The admin scene over the server of the settings, with one step done once its tables are in.
    private static void buildAdmin(Action<StaticArtOrderListController> then)
    {
        Facetra.Scenes.Admin.AdminScene.Build();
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

    // A local copy of a packaged art in the level editor with its save layer, as the Editor scene
    // builds it, zoomed in, the magnet at 10, and one layer open: its largest triangle edited
    // (outline and edge handles), the depth view, or the effect switched on with its sliders; or,
    // over a tracing picture at 70 % opacity, the largest triangle edited with the palette open.
    // Painting: the depth layer's palette open on a half-strength red, the upper triangles painted
    // with it in one stroke.
    internal static void BuildLevelEditor(EditLayerType layer, bool paint = false)
    {
        var (notifier, popup) = editorScene();
        localArts(new[] { "house" });
        var editor = LevelEditorBuilder.BuildWithSaveLayer(notifier, popup);
        var art = EditorService.Instance.GetFacetraValue("house")!;
        editor.SceneObject.AddComponent<SceneStarter>().Begin = () =>
        {
            editor.Initialize();
            UIFlow.Instance.SetBase(editor, OpenMode.Change);
            var entity = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
            editor.Bind(entity);
            entity.Scale.AsFloat = 1.8f;
            editor.SetMagnet();
            if (layer == EditLayerType.Depth)
            {
                editor.depthLayer.Open();
                if (paint) paintUpperTriangles(editor.depthLayer, art);
            }
            else if (layer == EditLayerType.Effect)
            {
                editor.effectLayer.Open();
                editor.effectLayer.isEnableEffect.IsSelect.AsBool = true;
                editor.effectLayer.hueSlider.Value = 0.6f;
            }
            else
            {
                if (layer == EditLayerType.Background)
                {
                    editor.backgroundLayer.LoadImage(tracingPicture());
                    editor.backgroundLayer.alphaSlider.Value = 0.7f;
                }
                // Over the palette only the upper half of the art shows: the largest triangle there.
                bool upper(TriangleAnswerData t) => layer != EditLayerType.Background || Enumerable.Range(0, 3).Average(k => t[k].Y) > 150;
                var largest = art.AnswerTriangleList.Select((t, i) => (area: upper(t) ? area(t) : 0f, i)).Max().i;
                editor.editTriangleLayer.EditTriangle(largest);
                if (layer == EditLayerType.Background) editor.editTriangleLayer.OpenColorPallet();
            }
        };
    }

    private static void paintUpperTriangles(DepthEditorController depth, FacetraValue art)
    {
        depth.OpenColorPallet();
        depth.colorPallet!.colorPicker.CurrentColor = new Color(0.9f, 0.1f, 0.1f, 0.5f);
        var centres = art.AnswerTriangleList.Select(t => new Vector2((t[0].X + t[1].X + t[2].X) / 3f, (t[0].Y + t[1].Y + t[2].Y) / 3f))
            .Where(c => c.Y > 150).ToList();
        if (centres.Count == 0) return;
        depth.OnTouchDown(Vector2.Zero, centres[0]);
        foreach (var c in centres) depth.OnTouchMove(c);
        depth.OnTouchUp(centres[^1]);
    }

    // The editor scene over four packaged arts saved into the local store of the data folder, one
    // never uploaded and one off centre. With the export, the house opens in the editor and its
    // save dialog writes the transparent PNG into the data folder.
    private static void buildEditorScene(bool export)
    {
        Facetra.Scenes.CustomEditor.EditorScene.Build();
        var store = EditorService.Instance;
        store.EnsureLoaded();
        store.CustomArtTable.Clear();
        localArts(new[] { "house", "sailboat", "", "pine" });
        var pine = store.GetFacetraValue("pine")!;
        foreach (var t in pine.AnswerTriangleList)
            for (int k = 0; k < 3; k++) t[k].AsVector = new Vector2Int(t[k].X + 40, t[k].Y);
        store.CustomArtTable.Save();
        if (!export) return;
        new SceneObject("Export").AddComponent<SceneStarter>().Begin = () =>
        {
            var house = store.GetFacetraValue("house")!;
            var editor = UIFlow.Instance.GetUI<LevelEditorManager>();
            UIFlow.Instance.Enter<LevelEditorManager>(OpenMode.Change);
            editor.Bind(new PlayEntity(house, ViewMode.Edit, PlayAssist.None));
            editor.saveLayer!.Open();
            editor.saveLayer.SavePNG();
            var dialog = editor.saveLayer.fileDialog!;
            dialog.FileName = EditorExportFile;
            dialog.Confirm();
        };
    }

    // Pine, house and sailboat placed; the house selected, its frame and panel shown. With the
    // picker, two placed arts and the picker open on the local arts (one without an id, not listed).
    private static void buildDioramaEditor(bool picking)
    {
        var (notifier, popup) = editorScene();
        localArts(picking ? new[] { "apple", "balloon", "butterfly", "cactus", "", "pine" } : new[] { "pine", "house", "sailboat" });
        var editor = DioramaEditorBuilder.BuildEditor(notifier, popup);
        var dio = new DioramaValue();
        dio.Title.AsString = "Harbour";
        if (picking)
        {
            dio.ArtList.Add(placed("pine", -200, 120, 0.8f, 1));
            dio.ArtList.Add(placed("butterfly", 190, -60, 0.6f, 2));
        }
        else
        {
            dio.ArtList.Add(placed("pine", -250, 80, 0.8f, 1));
            dio.ArtList.Add(placed("house", 110, -90, 0.7f, 2));
            var boat = placed("sailboat", 260, 230, 0.5f, 3);
            boat.Rotate.AsFloat = -12;
            boat.IsFlipX.AsBool = true;
            dio.ArtList.Add(boat);
        }
        EditorService.Instance.CustomDioramaTable.Add(dio);
        editor.SceneObject.AddComponent<SceneStarter>().Begin = () =>
        {
            editor.Initialize();
            UIFlow.Instance.SetBase(editor, OpenMode.Change);
            editor.Bind(dio);
            if (picking) editor.addController!.Open();
            else editor.transformEditor!.Open(dio.ArtList[1]);
        };
    }

    // The three packaged dioramas with their arts in the local store, one of them never uploaded.
    [DeveloperScreen(DioramaList, "the diorama editor's list of local dioramas with previews")]
    private static void buildDioramaList()
    {
        var (_, popup) = editorScene();
        var canvas = UiBuilder.Canvas("ListCanvas", DrawOrders.Tools).SceneObject;
        var list = DioramaEditorBuilder.BuildList(canvas, popup);
        var store = EditorService.Instance;
        foreach (var id in new[] { "meadow", "seaside", "starrynight" })
        {
            var dio = new DioramaValue();
            dio.MergeCopyBy(StaticArtService.LoadDioramaValueOnResource(id));
            if (id == "seaside") dio.DioramaId.AsString = "";
            localArts(dio.ArtList.Select(a => a.ArtId.AsString).Distinct().ToArray());
            store.CustomDioramaTable.Add(dio);
        }
        list.SceneObject.AddComponent<SceneStarter>().Begin = () =>
        {
            list.Initialize();
            UIFlow.Instance.SetBase(list, OpenMode.Change);
        };
    }

    // The camera fitted to the reference, the touch notifier, a popup canvas and the dim layer,
    // and the local store read (empty in a fresh data folder).
    private static (TouchNotifier, CommonPopup) editorScene()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.09f, 0.1f, 0.14f);
        new SceneObject("CameraScaler").AddComponent<CameraScaler>().referenceResolution = ScreenInfo.ReferenceSize;
        var notifier = new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();
        var popup = CommonPopupBuilder.Build(UiBuilder.Canvas("PopupCanvas", DrawOrders.ToolPopups).SceneObject);
        DimmedLayerBuilder.Build();
        GameTables.LoadNow(GameTablesStep.SystemTable);
        EditorService.Instance.Setup(null);
        return (notifier, popup);
    }

    // Packaged arts copied into the local store in memory; an empty id stands for an art never uploaded.
    private static void localArts(string[] ids)
    {
        var store = EditorService.Instance;
        foreach (var id in ids)
        {
            if (id.Length > 0 && store.GetFacetraValue(id) != null) continue;
            var art = new FacetraValue();
            art.MergeCopyBy(StaticArtService.LoadFacetraValueOnResource(id.Length > 0 ? id : "moon"));
            if (art.Title.AsString.Length == 0) art.Title.AsString = id.Length > 0 ? char.ToUpperInvariant(id[0]) + id[1..] : "Moon";
            art.ArtId.AsString = id;
            art.CreatedTimestamp.AsInt = 1765000000 + store.CustomArtTable.Count * 86400;
            store.CustomArtTable.Add(art);
        }
    }

    // A sky fading from blue to orange over a green hill with a dark roof: a picture to trace.
    private static string tracingPicture()
    {
        const int w = 1000, h = 1300;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                var c = new Color(0.35f + 0.6f * t, 0.6f + 0.1f * t, 0.95f - 0.6f * t);
                float hill = 900 - 160 * MathF.Sin(x / (float)w * MathF.PI);
                if (y > hill) c = new Color(0.22f, 0.55f - 0.2f * (y - hill) / h, 0.25f);
                if (x > 300 && x < 700 && y > 380 && y < 380 + (350 - Math.Abs(x - 500)) * 0.8f) c = new Color(0.45f, 0.2f, 0.18f);
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), 255);
            }
        var dir = Path.Combine(DataPaths.PersistentDataPath, "Pictures");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "house-reference.png");
        PngCodec.Write(path, new Picture(w, h, px));
        return path;
    }

    private static float area(TriangleAnswerData t)
    {
        Vector2 a = new(t[0].X, t[0].Y), b = new(t[1].X, t[1].Y), c = new(t[2].X, t[2].Y);
        return MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
    }

    private static FacetraInDioramaValue placed(string id, int x, int y, float scale, int z)
    {
        var p = new FacetraInDioramaValue();
        p.ArtId.AsString = id;
        p.Position.AsVector = new Vector2Int(x, y);
        p.Scale.AsFloat = scale;
        p.ZOrder.AsInt = z;
        return p;
    }

    // A packaged art in a world of the scale the magnifier is made for (a main camera 10 units
    // high above and below its centre), its lines 0.2 units wide. The pointer is held at one place
    // of the screen (see PointerPlacer).
    [DeveloperScreen(Magnifier, "the authoring tools' magnifier over a built-in art")]
    private static void buildMagnifier()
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

    // Puts the pointer at two fifths of the screen's width and half its height, every frame, through the input source.
    private sealed class PointerPlacer : Component
    {
        protected override void Update() => Input.MovePointer(new Vector2(Engine.Screen.Width * 2 / 5, Engine.Screen.Height / 2));
    }

    // Packaged arts stand in for uploaded ones, with made-up ids and creation times, sorted by title once.
    [DeveloperScreen(ArtPicker, "the admin console's picker of uploaded arts with its three sorts")]
    private static void buildArtPicker()
    {
        var canvas = DeveloperScenes.Screen("Admin");
        var picker = ServerListBuilder.BuildArtPicker(canvas);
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
        picker.SceneObject.AddComponent<SceneStarter>().Begin = () =>
        {
            picker.Initialize();
            picker.Open(arts);
            picker.SortByName();
        };
    }

    [DeveloperScreen(DioramaPicker, "the admin console's picker of uploaded dioramas")]
    private static void buildDioramaPicker()
    {
        var canvas = DeveloperScenes.Screen("Admin");
        var picker = ServerListBuilder.BuildDioramaPicker(canvas);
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
        picker.SceneObject.AddComponent<SceneStarter>().Begin = () =>
        {
            picker.Initialize();
            picker.Open(dioramas);
        };
    }
}
