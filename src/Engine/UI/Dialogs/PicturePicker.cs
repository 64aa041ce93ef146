namespace Engine.UI;

/// <summary>
/// The desktop's picture gallery: a picture comes from the open-file dialog or from a file
/// dropped on the window (while this component is enabled). Those are read and decoded on a
/// worker, one at a time, while the frames go on: <see cref="OnLoading"/> says one began, and
/// the outcome comes at a later frame (the latest file asked meanwhile loads next; the ones
/// between are skipped). <see cref="LoadFile"/> loads at once, for callers that need the picture now.
/// A file that does not load logs "Couldn't load texture from " with its path, tells the user
/// why, and raises nothing, so what the caller shows stays as it was.
/// </summary>
public class PicturePicker : Component
{
    [NonCopied] private UiEvent<Picture> onPictureLoaded = new();
    [NonCopied] private UiEvent<string> onFailed = new();
    [NonCopied] private UiEvent<string> onLoading = new();
    private FileDialog? dialog;
    // The one picture being decoded, so a second never doubles the memory in flight, and the
    // file asked for after it.
    [NonCopied] private Loading? loading;
    [NonCopied] private string? waitingPath;
    // The file asked for last came from the dialog: closed before it loaded (Cancel), that picture is not wanted.
    [NonCopied] private bool fromDialog;

    /// <summary>The open dialog the picker asks; its chosen files are loaded here.</summary>
    public FileDialog? Dialog
    {
        get => dialog;
        set
        {
            dialog?.OnFileChosen.RemoveAllListeners();
            dialog = value;
            dialog?.OnFileChosen.AddListener(this, (p, path) => p.chosen(path));
        }
    }

    /// <summary>Raised with each picture that loaded; <see cref="LastPath"/> is its file.</summary>
    public UiEvent<Picture> OnPictureLoaded => onPictureLoaded;
    /// <summary>Raised with the message of a file that did not load.</summary>
    public UiEvent<string> OnFailed => onFailed;
    /// <summary>Raised with the words to show when a file begins to load on the worker.</summary>
    public UiEvent<string> OnLoading => onLoading;
    public string LastPath { get; private set; } = "";
    public Picture? LastPicture { get; private set; }
    public string LastError { get; private set; } = "";

    /// <summary>True from a file being asked for until its outcome is given.</summary>
    public bool IsLoading => loading != null || waitingPath != null;

    /// <summary>Shows the open dialog on a folder.</summary>
    public void Open(string folder) => dialog?.Open(folder);

    /// <summary>What the user is told while a file loads.</summary>
    public static string LoadingMessage(string path) => $"Loading the picture {Path.GetFileName(path)}…";

    /// <summary>Loads a chosen or dropped file now; true when it loaded.</summary>
    public bool LoadFile(string path)
    {
        var picture = PictureFiles.Load(path, out var error);
        return finish(path, picture, error);
    }

    /// <summary>Starts loading a file on the worker; one asked for while another loads waits for it.</summary>
    public void BeginLoad(string path) => beginLoad(path, false);

    // A drop of several files takes the first; the desktop gives them in its own order.
    protected override void Update()
    {
        if (loading is { Done: true } done) complete(done);
        // The next waits a frame: the window lets go of a replaced picture at the start of one.
        else if (loading == null && waitingPath != null)
        {
            var next = waitingPath;
            waitingPath = null;
            start(next);
        }
        var dropped = SceneObject.Host.Input.DroppedFiles;
        if (dropped.Count > 0) BeginLoad(dropped[0]);
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        var s = (PicturePicker)source;
        onPictureLoaded = s.onPictureLoaded.CloneFor(map);
        onFailed = s.onFailed.CloneFor(map);
        onLoading = s.onLoading.CloneFor(map);
        dialog = null;
    }

    // ---------------------------------------------------------------- private

    // The dialog stays open, saying so, until the file has loaded or said why not.
    private void chosen(string path)
    {
        beginLoad(path, true);
        dialog?.Refuse(LoadingMessage(path));
    }

    private void beginLoad(string path, bool dialogAsked)
    {
        fromDialog = dialogAsked;
        if (loading != null)
        {
            waitingPath = path;
            onLoading.Invoke(LoadingMessage(path));
            return;
        }
        start(path);
    }

    /// <summary>One file read on the worker; the frame loop looks at it once <see cref="Done"/>.</summary>
    private sealed class Loading(string path)
    {
        public readonly string Path = path;
        public Picture? Picture;
        public string Error = "";
        private volatile bool done;

        public bool Done => done;

        public void Run()
        {
            // Whatever goes wrong on the worker is the file's outcome, never a load that never ends.
            try { Picture = PictureFiles.Load(Path, out Error); }
            catch (Exception e)
            {
                Picture = null;
                Error = e is OutOfMemoryException ? "there is not enough memory to hold it" : e.Message;
            }
            finally { done = true; }
        }
    }

    private void start(string path)
    {
        var job = new Loading(path);
        loading = job;
        // The reading, the checks and the decoding all happen off the frame loop.
        _ = Task.Run(job.Run);
        onLoading.Invoke(LoadingMessage(path));
    }

    private void complete(Loading done)
    {
        loading = null;
        // A later file asked for replaces this one; a cancelled one is not shown.
        if (waitingPath != null) return;
        if (fromDialog && dialog != null && !dialog.IsOpen)
        {
            LastError = $"The picture {Path.GetFileName(done.Path)} was not opened";
            onFailed.Invoke(LastError);
            return;
        }
        if (finish(done.Path, done.Picture, done.Error) && dialog != null && dialog.IsOpen) dialog.Close();
    }

    private bool finish(string path, Picture? picture, string error)
    {
        if (picture == null)
        {
            Log.Error("Couldn't load texture from " + path);
            LastError = $"Couldn't load the picture {Path.GetFileName(path)}: {error}";
            if (dialog != null && dialog.IsOpen) dialog.Refuse(LastError);
            onFailed.Invoke(LastError);
            return false;
        }
        LastError = "";
        LastPath = path;
        LastPicture = picture;
        onPictureLoaded.Invoke(picture);
        return true;
    }
}
