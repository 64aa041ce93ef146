namespace Engine.UI;

/// <summary>
/// The desktop's picture gallery: a picture comes from the open-file dialog or from a file
/// dropped on the window (while this component is enabled), and both reach <see cref="LoadFile"/>.
/// A file that does not load logs "Couldn't load texture from " with its path, tells the user
/// why, and raises nothing, so what the caller shows stays as it was.
/// </summary>
public class PicturePicker : Component
{
    [NonCopied] private UiEvent<Picture> onPictureLoaded = new();
    [NonCopied] private UiEvent<string> onFailed = new();
    private FileDialog? dialog;

    /// <summary>The open dialog the picker asks; its chosen files are loaded here.</summary>
    public FileDialog? Dialog
    {
        get => dialog;
        set
        {
            dialog?.OnFileChosen.RemoveAllListeners();
            dialog = value;
            dialog?.OnFileChosen.AddListener(this, (p, path) => p.LoadFile(path));
        }
    }

    /// <summary>Raised with each picture that loaded; <see cref="LastPath"/> is its file.</summary>
    public UiEvent<Picture> OnPictureLoaded => onPictureLoaded;
    /// <summary>Raised with the message of a file that did not load.</summary>
    public UiEvent<string> OnFailed => onFailed;
    public string LastPath { get; private set; } = "";
    public Picture? LastPicture { get; private set; }
    public string LastError { get; private set; } = "";

    /// <summary>Shows the open dialog on a folder.</summary>
    public void Open(string folder) => dialog?.Open(folder);

    /// <summary>Loads a chosen or dropped file; true when it loaded.</summary>
    public bool LoadFile(string path)
    {
        var picture = PictureFiles.Load(path, out var error);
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

    // A drop of several files takes the first; the desktop gives them in its own order.
    protected override void Update()
    {
        var dropped = SceneObject.Host.Input.DroppedFiles;
        if (dropped.Count == 0) return;
        if (LoadFile(dropped[0]) && dialog != null && dialog.IsOpen) dialog.Close();
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        var s = (PicturePicker)source;
        onPictureLoaded = s.onPictureLoaded.CloneFor(map);
        onFailed = s.onFailed.CloneFor(map);
        dialog = null;
    }
}
