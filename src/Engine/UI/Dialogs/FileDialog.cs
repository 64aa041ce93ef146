namespace Engine.UI;

/// <summary>
/// A file dialog drawn in the window: the current folder with an Up button, its sub-folders and
/// the files that pass the extension filter, a file-name field, and Cancel beside Open or Save.
/// Clicking a folder enters it; clicking a file puts its name in the field, and a second click
/// on it confirms. Only real files are handed on: an open needs an existing file with a listed
/// extension, a save a plain name in an existing folder (the first extension is added when the
/// name has none) and a second press before it replaces a file. A listener of
/// <see cref="OnFileChosen"/> may <see cref="Refuse"/> the path, which keeps the dialog open with a message.
/// Escape cancels, as Cancel does.
/// </summary>
public class FileDialog : Component
{
    /// <summary>Rows shown of one folder; a larger folder says how many more it holds.</summary>
    public const int MaxRows = 500;

    private readonly List<FolderEntry> entries = new();
    private readonly List<SceneObject> rows = new();
    private readonly List<(FolderEntry Entry, Image Back)> rowImages = new();
    private static readonly Color rowColor = new(1, 1, 1, 0.9f), rowAltColor = new(0.95f, 0.96f, 0.98f, 0.9f), chosenRowColor = new(0.78f, 0.86f, 0.99f);
    private string folder = "";
    private string? pendingReplace;
    private string? lastPicked;
    private bool refused;
    private bool nameEditedLastFrame;
    [NonCopied] private UiEvent<string> onFileChosen = new();
    [NonCopied] private UiEvent onCancelled = new();

    public FileDialogMode Mode { get; set; }
    /// <summary>Extensions listed and accepted, without the dot; a save adds the first one.</summary>
    public IReadOnlyList<string> Extensions { get; set; } = PictureFiles.OpenExtensions;
    public string Folder => folder;
    public IReadOnlyList<FolderEntry> Entries => entries;
    public string Message { get; private set; } = "";
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Raised with the full path of the chosen file; the dialog then closes unless refused.</summary>
    public UiEvent<string> OnFileChosen => onFileChosen;
    public UiEvent OnCancelled => onCancelled;

    // Parts made by the builder.
    public Text? TitleText { get; set; }
    public Text? FolderText { get; set; }
    public Text? MessageText { get; set; }
    public InputField? NameField { get; set; }
    public RectTransform? ListContent { get; set; }
    public ScrollView? List { get; set; }
    public PressButton? ConfirmButton { get; set; }
    public float RowHeight { get; set; } = 76f;
    public float RowFontSize { get; set; } = 36f;

    public string FileName
    {
        get => NameField?.Text ?? "";
        set { if (NameField != null) NameField.Text = value ?? ""; }
    }

    /// <summary>Shows the dialog on a folder with a file name in the field; without a folder, on the user's home.</summary>
    public void Open(string startFolder, string fileName = "")
    {
        SceneObject.SetActive(true);
        SetMessage("");
        pendingReplace = null;
        lastPicked = null;
        FileName = fileName;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A special folder the system does not have comes as an empty path: that is no error to show.
        if (string.IsNullOrWhiteSpace(startFolder))
        {
            if (!string.IsNullOrEmpty(home)) ShowFolder(home);
            return;
        }
        if (!ShowFolder(startFolder))
        {
            var kept = Message;
            if (!string.IsNullOrEmpty(home) && ShowFolder(home)) SetMessage(kept);
        }
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>Lists a folder; one that cannot be read leaves the listing as it was and says why.</summary>
    public bool ShowFolder(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            SetMessage($"Can't open the folder {path}: {e.Message}");
            return false;
        }
        var list = FolderListing.Read(full, Extensions, out var error);
        if (list == null)
        {
            SetMessage(error);
            return false;
        }
        folder = full;
        entries.Clear();
        entries.AddRange(list);
        pendingReplace = null;
        lastPicked = null;
        SetMessage("");
        if (FolderText != null) FolderText.Value = fitFolder(full);
        rebuildRows();
        return true;
    }

    /// <summary>Goes to the parent folder.</summary>
    public void Up()
    {
        var parent = Directory.GetParent(folder);
        if (parent != null) ShowFolder(parent.FullName);
    }

    /// <summary>A row was clicked: a folder opens, a file fills the name field (twice confirms).</summary>
    public void Pick(FolderEntry entry)
    {
        if (entry.IsFolder) { ShowFolder(entry.FullPath); return; }
        bool again = lastPicked == entry.FullPath && FileName == entry.Name;
        FileName = entry.Name;
        lastPicked = entry.FullPath;
        if (again) Confirm();
    }

    /// <summary>Open or Save was pressed.</summary>
    public void Confirm()
    {
        var name = FileName.Trim();
        if (name.Length == 0) { SetMessage(Mode == FileDialogMode.Open ? "Choose a file to open" : "Type a name for the file"); return; }
        string full;
        try { full = Path.GetFullPath(Path.IsPathRooted(name) ? name : Path.Combine(folder, name)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            SetMessage($"{name} is not a file name: {e.Message}");
            return;
        }
        if (Directory.Exists(full))
        {
            if (ShowFolder(full)) FileName = "";
            return;
        }
        var shown = Path.GetFileName(full);
        if (Mode == FileDialogMode.Save)
        {
            if (Path.GetExtension(shown).Length <= 1 && Extensions.Count > 0)
            {
                full = full.TrimEnd('.') + "." + Extensions[0];
                shown = Path.GetFileName(full);
            }
            if (!FolderListing.HasExtension(shown, Extensions)) { SetMessage($"Only {extensionList()} files are saved here"); return; }
            if (shown.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) { SetMessage($"{shown} is not a file name"); return; }
            var dir = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) { SetMessage($"The folder {dir} does not exist"); return; }
            if (File.Exists(full) && pendingReplace != full)
            {
                pendingReplace = full;
                SetMessage($"{shown} already exists. Press Save again to replace it");
                return;
            }
        }
        else
        {
            if (!FolderListing.HasExtension(shown, Extensions)) { SetMessage($"Only {extensionList()} files open here"); return; }
            if (!PictureFiles.IsRegularFile(full, out var error)) { SetMessage($"Can't open {shown}: {error}"); return; }
        }
        pendingReplace = null;
        refused = false;
        onFileChosen.Invoke(full);
        if (!refused) Close();
    }

    /// <summary>Called by a listener of OnFileChosen: the dialog stays open and shows why.</summary>
    public void Refuse(string message)
    {
        refused = true;
        SetMessage(message);
    }

    /// <summary>Shows the row of the file named in the field as chosen.</summary>
    public void MarkChosenRow()
    {
        var name = FileName.Trim();
        for (int i = 0; i < rowImages.Count; i++)
        {
            var (entry, back) = rowImages[i];
            back.Color = !entry.IsFolder && entry.Name == name ? chosenRowColor : i % 2 == 0 ? rowColor : rowAltColor;
        }
    }

    public void Cancel()
    {
        Close();
        onCancelled.Invoke();
    }

    public void SetMessage(string text)
    {
        Message = text ?? "";
        if (MessageText != null) MessageText.Value = Message;
    }

    // Escape cancels, unless it ended the name field's editing (this frame or the last).
    protected override void Update()
    {
        bool editing = NameField != null && NameField.IsFocused;
        if (!editing && !nameEditedLastFrame && SceneObject.Host.Input.GetKeyDown(Key.Escape)) Cancel();
    }

    protected override void LateUpdate() => nameEditedLastFrame = NameField != null && NameField.IsFocused;

    protected override void OnCloned(Component source, CloneMap map)
    {
        var s = (FileDialog)source;
        onFileChosen = s.onFileChosen.CloneFor(map);
        onCancelled = s.onCancelled.CloneFor(map);
    }

    private string extensionList() => string.Join(", ", Extensions);

    // A long folder path keeps its end, where the user is.
    private string fitFolder(string full)
    {
        if (FolderText == null) return full;
        float width = FolderText.RectTransform.Rect.Width;
        if (width <= 0 || FontMetrics.Measure(full, FolderText.FontSize).X <= width) return full;
        for (int cut = 1; cut < full.Length; cut++)
        {
            var s = "…" + full[cut..];
            if (FontMetrics.Measure(s, FolderText.FontSize).X <= width) return s;
        }
        return full;
    }

    private void rebuildRows()
    {
        foreach (var r in rows) { r.SetActive(false); r.Destroy(); }
        rows.Clear();
        rowImages.Clear();
        if (ListContent == null) return;
        var parent = ListContent.SceneObject;
        int shown = Math.Min(entries.Count, MaxRows);
        for (int i = 0; i < shown; i++)
        {
            var entry = entries[i];
            var b = UiBuilder.Button(parent, entry.IsFolder ? "Folder" : "File", entry.IsFolder ? entry.Name + "/" : entry.Name,
                new System.Numerics.Vector2(100, RowHeight), null, RowFontSize);
            UiBuilder.Size(b.SceneObject, -1, RowHeight);
            var label = b.SceneObject.GetComponentInChildren<Text>()!;
            label.Align = TextAlign.Left;
            UiBuilder.Inset(label.RectTransform, 24, 0, 24, 0);
            if (entry.IsFolder) label.Color = new Color(0.14f, 0.36f, 0.72f);
            b.OnClick.AddListener(() => Pick(entry));
            rows.Add(b.SceneObject);
            rowImages.Add((entry, b.SceneObject.GetComponent<Image>()!));
        }
        MarkChosenRow();
        if (entries.Count == 0 || entries.Count > shown)
        {
            var t = UiBuilder.Text(parent, "Note", entries.Count == 0 ? $"No folders or {extensionList()} files here" : $"{entries.Count - shown} more not shown",
                RowFontSize, new Color(0.45f, 0.46f, 0.5f), TextAlign.Center);
            UiBuilder.Size(t.SceneObject, -1, RowHeight);
            rows.Add(t.SceneObject);
        }
        if (List != null) List.VerticalNormalizedPosition = 1f;
    }
}
