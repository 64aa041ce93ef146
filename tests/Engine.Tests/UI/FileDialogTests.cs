/*
 * Checks the picture file dialog, and the picker that loads what it chooses, against real files in
 * a temporary folder. The dialog tests build a UI kit with a dialog, drive it by method calls,
 * clicks or keys, and read back its folder, entries, message and chosen paths. The picker tests
 * drop files or confirm names, then step frames in real time until loading ends, since decoding
 * runs beside the frame loop. The last test puts its own loader in PictureFiles.Loader to hold
 * decodes and see their order.
 */
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class FileDialogTests
{
    /// <summary>
    /// A real encoded PNG of one red pixel, so a successful load can be told by its colour.
    /// </summary>
    private static readonly byte[] redPixelPng = PngCodec.Encode(new Picture(1, 1, new byte[] { 255, 0, 0, 255 }));

    /// <summary>
    /// Mixes what a listing must keep with what it must drop: an extension in capitals, names that
    /// start with a dot, a picture extension that is not the last one, and files inside subfolders.
    /// Only b.png holds image data; the others hold plain text, which is enough for listing and
    /// makes them broken pictures for loading. The caller disposes the folder.
    /// </summary>
    private static TempFolder pictures()
    {
        var t = new TempFolder("facetra-dialog");
        File.WriteAllBytes(t.PathOf("b.png"), redPixelPng);
        t.Write("A.JPG", "not decoded headless");
        t.Write("c.jpeg", "x");
        t.Write("d.bmp", "x");
        t.Write("notes.txt", "x");
        t.Write("picture.png.bak", "x");
        t.Write(".hidden.png", "x");
        t.Write("zoo/inner.png", "x");
        t.Write("Albums/x.png", "x");
        Directory.CreateDirectory(t.PathOf(".cache"));
        return t;
    }

    /// <summary>
    /// Runs one frame before handing the dialog over. Save mode passes its own extension list, png,
    /// while Open mode passes null. The caller owns the kit and disposes it through a separate
    /// using line, because a deconstruction cannot carry one.
    /// </summary>
    private static (UiTestKit kit, FileDialog dialog) kit(FileDialogMode mode)
    {
        var k = new UiTestKit();
        var d = FileDialogBuilder.Build(k.Root, mode, mode == FileDialogMode.Open ? "Open a picture" : "save",
            mode == FileDialogMode.Save ? new[] { "png" } : null);
        k.H.Step();
        return (k, d);
    }

    [Fact]
    public void TheListingShowsFoldersFirstThenPictureFilesByNameAndLeavesOutHiddenAndOtherFiles()
    {
        using var t = pictures();
        var list = FolderListing.Read(t.Path, PictureFiles.OpenExtensions, out var error)!;
        Assert.Equal("", error);
        // A.JPG passes although its extension is in capitals. The folders .cache and the files
        // .hidden.png, notes.txt and picture.png.bak are left out.
        Assert.Equal(new[] { "Albums", "zoo", "A.JPG", "b.png", "c.jpeg", "d.bmp" }, list.Select(e => e.Name));
        Assert.Equal(new[] { true, true, false, false, false, false }, list.Select(e => e.IsFolder));
    }

    [Fact]
    public void ADialogEntersFoldersGoesUpAndKeepsItsListingWhenAFolderCannotBeRead()
    {
        using var t = pictures();
        var (k, d) = kit(FileDialogMode.Open);
        using var _ = k;
        d.Open(t.Path);
        Assert.True(d.IsOpen);
        Assert.Equal(Path.GetFullPath(t.Path), d.Folder);
        k.H.Step();
        // Six rows: the folders Albums and zoo, then four pictures, so index 1 is zoo.
        var rows = d.ListContent!.SceneObject.GetComponentsInChildren<PressButton>();
        Assert.Equal(6, rows.Count);

        k.Click(rows[1].RectTransform); // "zoo/"
        Assert.Equal(t.PathOf("zoo"), d.Folder);
        Assert.Equal(new[] { "inner.png" }, d.Entries.Select(e => e.Name));
        d.Up();
        Assert.Equal(Path.GetFullPath(t.Path), d.Folder);

        // A failed ShowFolder returns false and sets the message, while folder and entries stay
        // those of the last folder that could be read.
        Assert.False(d.ShowFolder(t.PathOf("missing")));
        Assert.Contains("does not exist", d.Message);
        Assert.Contains("missing", d.MessageText!.Value);
        Assert.Equal(Path.GetFullPath(t.Path), d.Folder);
        Assert.Equal(6, d.Entries.Count);

        // A typed name that is a folder is entered on Confirm instead of being chosen, and the
        // name is cleared.
        d.FileName = "zoo";
        d.Confirm();
        Assert.Equal(t.PathOf("zoo"), d.Folder);
        Assert.Equal("", d.FileName);
        Assert.True(d.IsOpen);
    }

    [Theory]
    // No pictures folder on this system comes as an empty path: the home folder, and no complaint.
    [InlineData("")]
    [InlineData("  ")]
    public void ADialogOpenedWithoutAFolderShowsTheHomeFolderWithoutAnError(string start)
    {
        var (k, d) = kit(FileDialogMode.Open);
        using var _ = k;
        d.Open(start);
        Assert.True(d.IsOpen);
        Assert.Equal(Path.GetFullPath(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), d.Folder);
        Assert.Equal("", d.Message);
    }

    /// <summary>
    /// Here notes.txt does exist, so its extension alone gets it refused; gone.png has a good
    /// extension, so its absence does.
    /// </summary>
    [Theory]
    [InlineData("", "Choose a file to open")]
    [InlineData("notes.txt", "Only png, jpg, jpeg, bmp files open here")]
    [InlineData("gone.png", "Can't open gone.png: the file does not exist")]
    public void AnOpenRefusesWhatIsNotAnExistingPictureFileAndStaysOpen(string name, string message)
    {
        using var t = pictures();
        var (k, d) = kit(FileDialogMode.Open);
        using var _ = k;
        var chosen = new List<string>();
        d.OnFileChosen.AddListener(chosen.Add);
        d.Open(t.Path, name);
        d.Confirm();
        Assert.Empty(chosen);
        Assert.Equal(message, d.Message);
        Assert.True(d.IsOpen);
    }

    [Fact]
    public void ClickingAFileTwiceChoosesItAndCancelClosesWithoutChoosing()
    {
        using var t = pictures();
        var (k, d) = kit(FileDialogMode.Open);
        using var _ = k;
        var chosen = new List<string>();
        int cancelled = 0;
        d.OnFileChosen.AddListener(chosen.Add);
        d.OnCancelled.AddListener(() => cancelled++);
        d.Open(t.Path);
        var b = d.Entries.First(e => e.Name == "b.png");
        // The first pick of an entry only fills in the name; the second pick of the same entry
        // chooses it and closes the dialog.
        d.Pick(b);
        Assert.Equal("b.png", d.FileName);
        Assert.Empty(chosen);
        d.Pick(b);
        Assert.Equal(new[] { t.PathOf("b.png") }, chosen);
        Assert.False(d.IsOpen);

        d.Open(t.Path);
        d.Cancel();
        Assert.Equal(1, cancelled);
        Assert.Single(chosen);

        // Escape in the name field only ends its editing; the next one cancels the dialog.
        d.Open(t.Path);
        k.H.Step();
        k.Click(d.NameField!.RectTransform);
        Assert.True(d.NameField.IsFocused);
        k.H.TapKey(Key.Escape);
        Assert.True(d.IsOpen);
        k.H.TapKey(Key.Escape);
        Assert.False(d.IsOpen);
        Assert.Equal(2, cancelled);
        Assert.Single(chosen);
    }

    [Fact]
    public void ASaveAddsTheExtensionAsksBeforeReplacingAndRefusesOtherTypesAndMissingFolders()
    {
        using var t = pictures();
        var (k, d) = kit(FileDialogMode.Save);
        using var _ = k;
        var chosen = new List<string>();
        d.OnFileChosen.AddListener(chosen.Add);

        d.Open(t.Path, "capture");
        // Save mode lists only its own type besides folders, so A.JPG, c.jpeg and d.bmp are
        // missing.
        Assert.Equal(new[] { "Albums", "zoo", "b.png" }, d.Entries.Select(e => e.Name));
        // No extension was typed, so capture becomes capture.png. No such file exists, so one
        // Confirm is enough.
        d.Confirm();
        Assert.Equal(new[] { t.PathOf("capture.png") }, chosen);

        // The name shot.jpg already has an extension and is refused, not turned into shot.jpg.png.
        // The other name has the right type but lies in a missing folder.
        foreach (var (name, message) in new[] { ("shot.jpg", "Only png files are saved here"), ("nowhere/shot.png", "does not exist") })
        {
            d.Open(t.Path, name);
            d.Confirm();
            Assert.Contains(message, d.Message);
            Assert.True(d.IsOpen);
        }

        chosen.Clear();
        d.Open(t.Path, "b.png");
        // The first Confirm on an existing file only sets the warning; the second, with the name
        // unchanged, chooses the path.
        d.Confirm();
        Assert.Empty(chosen);
        Assert.Equal("b.png already exists. Press Save again to replace it", d.Message);
        d.Confirm();
        Assert.Equal(new[] { t.PathOf("b.png") }, chosen);
    }

    [Fact]
    public void ADroppedFileAndAChosenFileReachTheSameLoaderAndAFileThatDoesNotLoadChangesNothing()
    {
        using var t = pictures();
        var (k, d) = kit(FileDialogMode.Open);
        using var _ = k;
        using var log = new LogCapture();
        var picker = k.Root.AddComponent<PicturePicker>();
        picker.Dialog = d;
        var loaded = new List<Picture>();
        var failures = new List<string>();
        picker.OnPictureLoaded.AddListener(loaded.Add);
        picker.OnFailed.AddListener(failures.Add);
        // Drops one file and waits for its load to end, good or bad. The frame in between lets the
        // picker take up the drop; without it IsLoading could still be false and the wait would
        // end at once.
        void drop(string name)
        {
            k.H.Input.DropFiles(t.PathOf(name));
            k.H.Step();
            Assert.True(RealTime.StepUntil(k.H, () => !picker.IsLoading), "the picture never finished loading");
        }

        // Of two dropped files only the first is taken. A try at c.jpeg would fail and be counted,
        // yet failures later holds just three entries: c.jpeg from the dialog, notes.txt and zoo.
        k.H.Input.DropFiles(t.PathOf("b.png"), t.PathOf("c.jpeg"));
        k.H.Step();
        Assert.True(RealTime.StepUntil(k.H, () => !picker.IsLoading));
        var first = Assert.Single(loaded);
        Assert.Equal(Color.Red, first.GetPixel(0, 0));
        Assert.Equal(t.PathOf("b.png"), picker.LastPath);

        // Headless, a JPEG does not decode: the same message as a broken file, and the last picture stays.
        // The dialog stays open while the file loads, and says so.
        picker.Open(t.Path);
        d.FileName = "c.jpeg";
        d.Confirm();
        Assert.True(d.IsOpen);
        Assert.Equal("Loading the picture c.jpeg…", d.Message);
        Assert.True(RealTime.StepUntil(k.H, () => !picker.IsLoading));
        Assert.True(d.IsOpen);
        Assert.StartsWith("Couldn't load the picture c.jpeg: ", d.Message);
        drop("notes.txt");
        drop("zoo");
        Assert.Single(loaded);
        Assert.Same(first, picker.LastPicture);
        Assert.Equal(t.PathOf("b.png"), picker.LastPath);
        Assert.Equal(3, failures.Count);
        Assert.Contains("it is a folder", failures[2]);
        Assert.True(log.Contains("Couldn't load texture from " + t.PathOf("notes.txt"), LogLevel.Error));

        // The dialog is still open from the failed c.jpeg; a dropped picture that loads closes it
        // too.
        drop("b.png");
        Assert.Equal(2, loaded.Count);
        Assert.False(d.IsOpen);

        // Cancel while the chosen file loads: it is not shown.
        picker.Open(t.Path);
        d.FileName = "b.png";
        d.Confirm();
        d.Cancel();
        Assert.True(RealTime.StepUntil(k.H, () => !picker.IsLoading));
        Assert.Equal(2, loaded.Count);
        // A cancelled load is reported through OnFailed as well, with a message of its own.
        Assert.Equal("The picture b.png was not opened", failures[^1]);
    }

    /// <summary>Holds each decode until the test lets it go, counting how many run at once.</summary>
    private sealed class HeldLoader : IPictureLoader
    {
        /// <summary>
        /// Starts at zero, so a decode blocks until Release adds a permit; one Release lets one
        /// decode through.
        /// </summary>
        private readonly SemaphoreSlim gate = new(0);
        private int running;

        public int MostAtOnce;
        public readonly List<int> Widths = new();

        public void Release() => gate.Release();

        public Picture? Decode(byte[] data, PictureHeader header, out string error)
        {
            // The count includes this call. Two overlapping calls would get 1 and 2, and the
            // maximum keeps 2 whichever enters the lock first.
            int now = Interlocked.Increment(ref running);
            lock (Widths)
            {
                MostAtOnce = Math.Max(MostAtOnce, now);
                Widths.Add(header.Width);
            }
            // The wait has a limit, so a decode that is not released ends with null and an error
            // text instead of blocking for good. When let through, the PNG loader sets error
            // again.
            bool let = gate.Wait(Blocking.Limit);
            Interlocked.Decrement(ref running);
            error = let ? "" : "held too long";
            return let ? new PngPictureLoader().Decode(data, header, out error) : null;
        }
    }

    [Fact]
    public void APictureDecodesOffTheFrameLoopOneAtATimeAndTheLatestAskedForIsShown()
    {
        using var t = new TempFolder("facetra-dialog");
        // The pictures are 1, 2 and 3 pixels wide, so the width alone tells which one was decoded.
        for (int w = 1; w <= 3; w++) File.WriteAllBytes(t.PathOf($"w{w}.png"), PngCodec.Encode(new Picture(w, 1, new byte[w * 4])));
        var (k, _) = kit(FileDialogMode.Open);
        using var __ = k;
        var loader = new HeldLoader();
        // The held loader must be in place before the first drop, or that decode would not wait at
        // the gate.
        PictureFiles.Loader = loader;
        var picker = k.Root.AddComponent<PicturePicker>();
        var loaded = new List<Picture>();
        var said = new List<string>();
        picker.OnPictureLoaded.AddListener(loaded.Add);
        picker.OnLoading.AddListener(said.Add);

        k.H.Input.DropFiles(t.PathOf("w1.png"));
        k.H.Step();
        // The frames go on while the decoder is held; two more drops meanwhile.
        Assert.True(RealTime.StepUntil(k.H, () => loader.Widths.Count == 1));
        k.H.Step(30);
        k.H.Input.DropFiles(t.PathOf("w2.png"));
        k.H.Step();
        k.H.Input.DropFiles(t.PathOf("w3.png"));
        k.H.Step(30);
        Assert.True(picker.IsLoading);
        Assert.Empty(loaded);
        // OnLoading is raised for w2 as well, although its decode never starts: the message
        // follows the request, not the decode.
        Assert.Equal(new[] { "Loading the picture w1.png…", "Loading the picture w2.png…", "Loading the picture w3.png…" }, said);

        // The first ends; the one asked for last goes next, the one between never starts.
        loader.Release();
        Assert.True(RealTime.StepUntil(k.H, () => loader.Widths.Count == 2));
        k.H.Step(10);
        // The decode of w1 has been let go, but its picture is not shown because later ones were
        // asked for meanwhile.
        Assert.Empty(loaded);
        loader.Release();
        Assert.True(RealTime.StepUntil(k.H, () => !picker.IsLoading));
        Assert.Equal(3, Assert.Single(loaded).Width);
        Assert.Equal(new[] { 1, 3 }, loader.Widths);
        Assert.Equal(1, loader.MostAtOnce);
        Assert.Equal(t.PathOf("w3.png"), picker.LastPath);
    }
}
