/*
 * Builds stand-alone screens around the editor's file dialogs, colour picker, transparent export
 * and picture loading. The marked builders are found by reflection, so each must stay static, void
 * and without parameters. A builder that needs sample files writes them under the persistent data
 * folder first, then builds its widgets and fills them in. The export screen only sets up its
 * scene: ExportOnFrame writes the file some frames later.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the level editor's desktop widgets: the open-file dialog on a folder of
/// pictures made in the data folder, the colour picker with presets, and the PNG save dialog
/// prefilled with a capture's name.
/// </summary>
internal static class EditorWidgetScenes
{
    /// <summary>
    /// Constants, because attribute arguments must be compile-time values. A name marked twice
    /// makes DeveloperScreen.FindIn throw.
    /// </summary>
    public const string OpenFile = "dev-open-file";
    public const string ColorPicking = "dev-color-picker";
    public const string SaveFile = "dev-save-file";
    public const string Export = "dev-transparent-export";
    public const string Background = "dev-background-picture";

    /// <summary>The file the export screen writes in the data folder.</summary>
    public const string ExportFile = "export.png";

    /// <summary>The capture's time on the save screen, fixed so the screen is the same on every run.</summary>
    public static readonly DateTime CaptureTime = new(2026, 12, 18, 20, 15, 42, 125);

    /// <summary>The export's default file name for a local time.</summary>
    public static string CaptureName(DateTime local) => Facetra.LevelEditor.SaveEditorController.CaptureName(local);

    /// <summary>
    /// Makes the sample folder and returns its path. CreateDirectory accepts a folder that is
    /// already there, so both dialog screens can start repeatedly on the same data folder.
    /// </summary>
    private static string pictureFolder()
    {
        var dir = Path.Combine(DataPaths.PersistentDataPath, "Pictures");
        Directory.CreateDirectory(Path.Combine(dir, "Holiday"));
        Directory.CreateDirectory(Path.Combine(dir, "Scans"));
        // Two by two pixels of four bytes make the 16 bytes. The PNG codec writes this picture
        // under each name, so the .jpg, .jpeg and .bmp files hold PNG data too; quartersBmp makes
        // real BMP bytes.
        var px = new Picture(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());
        foreach (var name in new[] { "beach_sunset.png", "mountain-lake.png", "portrait_sketch.jpg", "fox-reference.jpeg", "old_scan.bmp" })
            PngCodec.Write(Path.Combine(dir, name), px);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "left out of the listing");
        return dir;
    }

    [DeveloperScreen(OpenFile, "the open-file dialog on a folder of pictures, one chosen")]
    private static void buildOpenFile()
    {
        var canvas = DeveloperScenes.Screen("Background picture");
        var dialog = FileDialogBuilder.Build(canvas, FileDialogMode.Open, "Open a picture");
        var picker = canvas.AddComponent<PicturePicker>();
        picker.Dialog = dialog;
        picker.Open(pictureFolder());
        // Entered after Open, when the dialog already has its folder; the name must be one that
        // pictureFolder writes.
        dialog.FileName = "mountain-lake.png";
    }

    [DeveloperScreen(SaveFile, "the PNG save dialog prefilled with a capture's name")]
    private static void buildSaveFile()
    {
        var canvas = DeveloperScenes.Screen("Export PNG");
        // Called only for the files it makes. The path is put together again below and must match
        // the one used there.
        pictureFolder();
        var dialog = FileDialogBuilder.Build(canvas, FileDialogMode.Save, "save", new[] { "png" });
        dialog.Open(Path.Combine(DataPaths.PersistentDataPath, "Pictures"), CaptureName(CaptureTime));
    }

    // An opaque faceted picture with a half-transparent red disc over its edge, on a dark
    // background that the export must leave out.
    [DeveloperScreen(Export, "writes export.png (an art with a half-transparent disc) into the data folder")]
    private static void buildExport()
    {
        // Has its own camera instead of calling DeveloperScenes.Screen, which would add a canvas
        // with a title bar to a scene meant to hold only the art.
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.09f, 0.1f, 0.14f);
        var scaler = new SceneObject("CameraScaler").AddComponent<ZelUtil.CameraScaler.CameraScaler>();
        scaler.referenceResolution = ScreenInfo.ReferenceSize;
        var art = new SceneObject("Art");
        art.AddComponent<MeshRenderer>().Mesh = Placeholder.PlaceholderScene.FacetedPicture(8, 6, 600f, 700f);
        var disc = new SceneObject("Disc");
        disc.Transform.LocalPosition = new Vector3(300, -350, 0);
        var sr = disc.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Circle(300);
        sr.Color = new Color(1, 0, 0, 0.5f);
        sr.SortingOrder = 1;
        // Nothing is written during the build: the component counts its LateUpdate calls and
        // captures on the third, at the screen's size.
        var export = cam.SceneObject.AddComponent<ExportOnFrame>();
        export.Path = Path.Combine(DataPaths.PersistentDataPath, ExportFile);
    }

    // A BMP of four coloured quarters (red, green at the top; blue, white below), written here
    // and loaded through the window's decoder, shown as a tracing picture at half opacity.
    [DeveloperScreen(Background, "a BMP decoded by the window, as a thumbnail and as a half-transparent tracing picture")]
    private static void buildBackground()
    {
        var canvas = DeveloperScenes.Screen("Tracing picture");
        var path = Path.Combine(DataPaths.PersistentDataPath, "quarters.bmp");
        File.WriteAllBytes(path, quartersBmp(40, 30));
        var picture = PictureFiles.Load(path, out var error);
        // A failed load puts its message on the screen instead of throwing, so the screen still
        // starts and shows the reason.
        if (picture == null)
        {
            UiBuilder.Text(canvas, "Error", error, 40, Color.White, TextAlign.Center);
            return;
        }
        var back = new SceneObject("Background");
        back.Transform.LocalScale = new Vector3(20, 20, 1);
        back.Transform.LocalPosition = new Vector3(0, -100, 0);
        var sr = back.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.FromPicture(picture);
        sr.Color = new Color(1, 1, 1, 0.5f);
        var thumb = UiBuilder.Image(canvas, "Thumbnail", Color.White, Sprite.FromPicture(picture));
        // 160 by 120 keeps the 4:3 shape of the 40 by 30 picture, and a top of 210 clears the
        // title bar, which is 170 high.
        UiBuilder.TopLeft(thumb.RectTransform, 40, 210, 160, 120);
    }

    /// <summary>
    /// Returns an uncompressed 24-bit BMP: a 14-byte file header, a 40-byte info header, then the
    /// rows. Header fields not written here stay zero, which for the compression field means plain
    /// pixels.
    /// </summary>
    private static byte[] quartersBmp(int w, int h)
    {
        // BMP rows are padded to a multiple of four bytes: a width of 40 gives 120, while 41 would
        // give 123, rounded up to 124. At 40 by 30 the file takes 54 + 120 * 30 = 3654 bytes.
        int stride = (w * 3 + 3) & ~3, size = 54 + stride * h;
        var b = new byte[size];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BitConverter.TryWriteBytes(b.AsSpan(2), size);
        BitConverter.TryWriteBytes(b.AsSpan(10), 54);
        BitConverter.TryWriteBytes(b.AsSpan(14), 40);
        BitConverter.TryWriteBytes(b.AsSpan(18), w);
        // A positive height tells readers that the bottom row comes first, as the loop below
        // writes it.
        BitConverter.TryWriteBytes(b.AsSpan(22), h);
        // Planes and bits per pixel are 16-bit fields; the casts pick the two-byte overload.
        BitConverter.TryWriteBytes(b.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(28), (short)24);
        for (int row = 0; row < h; row++)
            for (int x = 0; x < w; x++)
            {
                // Rows are stored bottom first; colours as blue, green, red.
                bool top = row >= h / 2, left = x < w / 2;
                (byte r, byte g, byte bl) = top ? (left ? ((byte)230, (byte)40, (byte)40) : ((byte)40, (byte)200, (byte)60)) : (left ? ((byte)40, (byte)80, (byte)230) : ((byte)250, (byte)250, (byte)250));
                // The last pixel, row 29 and x 39, starts at 54 + 29 * 120 + 117 = 3651, so its
                // three bytes end with the array.
                int o = 54 + row * stride + x * 3;
                b[o] = bl; b[o + 1] = g; b[o + 2] = r;
            }
        return b;
    }

    [DeveloperScreen(ColorPicking, "the colour picker with presets")]
    private static void buildColorPicker()
    {
        var canvas = DeveloperScenes.Screen("Palette");
        var panel = UiBuilder.Image(canvas, "Panel", new Color(0.97f, 0.97f, 0.98f), Sprite.Rounded(960, 1260, 28f));
        UiBuilder.AnchorAt(panel.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(960, 1260));
        var title = UiBuilder.Text(panel.SceneObject, "Title", "Triangle colour", 44f, null, TextAlign.Center);
        UiBuilder.TopLeft(title.RectTransform, 50, 24, 860, 70);
        var picker = ColorPickerBuilder.Build(panel.SceneObject);
        UiBuilder.TopLeft(picker.RectTransform, 50, 120, ColorPickerBuilder.Width, ColorPickerBuilder.Height);
        picker.SetPresets(new[]
        {
            new Color(0.91f, 0.3f, 0.24f), new Color(0.95f, 0.61f, 0.07f), new Color(0.98f, 0.85f, 0.3f), new Color(0.18f, 0.8f, 0.44f),
            new Color(0.1f, 0.74f, 0.61f), new Color(0.2f, 0.6f, 0.86f), new Color(0.16f, 0.26f, 0.45f), new Color(0.61f, 0.35f, 0.71f),
            new Color(0.93f, 0.93f, 0.93f), new Color(0.5f, 0.55f, 0.55f), new Color(0.2f, 0.2f, 0.2f), new Color(0.9f, 0.5f, 0.6f, 0.6f),
        });
        // The sixth preset's colour at 0.75 opacity, so the picker starts on a colour that is
        // partly transparent.
        picker.SetColorWithoutNotify(new Color(0.2f, 0.6f, 0.86f, 0.75f));
    }
}
