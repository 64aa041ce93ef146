using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Shared;
using ZelDB.Storage;
using ZelUtil.ClassInitializer;
using ZelUtil.MVCSystem;
using ZelUtil.TouchSystem;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.DioramaEditor;

/// <summary>
/// The screen that composes a diorama from local arts: a touch selects the top art under it and
/// drags it, the transform panel edits the selected art, and the diorama is saved to the local
/// store or uploaded. The diorama edited is the local table's own row, so edits show in the list
/// at once and reach the file only when saved.
/// </summary>
public class DioramaEditorManager : Component, IUIFlowObject, IClassInitializerObject
{
    public const string SAVED = "Saved", UPLOADED = "Uploaded\nid ", UPLOAD_FAILED = "Not uploaded", ADDED = "Added ";
    /// <summary>The line when the server may hold the upload though its reply did not come whole.</summary>
    public const string UPLOAD_UNSURE = "Maybe uploaded: Upload again is safe";
    /// <summary>The line when the file could not be written: the changes stay unsaved.</summary>
    public const string NOT_SAVED = "Not saved: the file could not be written";
    /// <summary>After the id of an upload whose local save did not land.</summary>
    public const string UPLOADED_NOT_SAVED = "\nNot saved here: the file could not be written";
    public const string UNSAVED_QUESTION = "Save the changes to this diorama?";
    public const string SAVE = "Save", DISCARD = "Discard", CANCEL = "Cancel";
    public const float MESSAGE_SECONDS = 3f;

    public TouchNotifier? touchNotifier;
    public DioramaController? diorama;
    /// <summary>Its world position is the diorama's origin.</summary>
    public SceneObject? dioramaRect;
    public TransformEditorController? transformEditor;
    public FacetraAddController? addController;
    public CommonPopup? commonPopup;
    public InputField? titleField;
    /// <summary>A short line under the title bar that clears itself.</summary>
    public Text? messageText;

    [NonCopied] public DataBinder<DioramaValue> binder = new();
    // The diorama's text as last saved, and whether it was ever saved (a new one is in the table only while edited).
    [NonCopied] private string savedText = "";
    [NonCopied] private bool neverSaved;
    public Vector2 touchOffset;

    public SceneObject gameObject => SceneObject;

    /// <summary>The diorama being edited; none before the first <see cref="Bind"/>.</summary>
    public DioramaValue? Diorama => binder.Data;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
        if (touchNotifier != null)
        {
            touchNotifier.OnTouchDown.AddListener(onTouchDown);
            touchNotifier.OnTouchMove.AddListener(onTouchMove);
            touchNotifier.OnTouchUp.AddListener(onTouchUp);
        }
        addController?.Bind(addFacetra);
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) { }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>
    /// Edits the diorama; the screen that entered the editor calls it right after entering. A new
    /// diorama (<paramref name="isNew"/>) leaves the list again unless it is saved.
    /// </summary>
    public void Bind(DioramaValue dioramaValue, bool isNew = false)
    {
        binder.Bind(dioramaValue);
        savedText = dioramaValue.ToString();
        neverSaved = isNew;
        // An art still selected from another diorama would be dragged and saved with this one.
        var selected = transformEditor?.SelectedValue;
        if (selected != null && !dioramaValue.ArtList.Contains(selected)) transformEditor!.Close();
        diorama?.Bind(dioramaValue, FindLocalArt);
        if (titleField != null) titleField.Text = dioramaValue.Title.AsString;
    }

    /// <summary>
    /// The local art of the id. An art missing from the local store (deleted since it was placed)
    /// is drawn as an empty art, so the diorama still opens and the placement can be removed.
    /// </summary>
    public static FacetraValue FindLocalArt(string artId)
    {
        var art = EditorService.Instance.GetFacetraValue(artId);
        if (art != null) return art;
        Log.Warning("[DioramaEditor] the art " + artId + " is not in the local store; it is drawn empty");
        var missing = new FacetraValue();
        missing.ArtId.AsString = artId;
        return missing;
    }

    /// <summary>
    /// Renumbers the drawing orders from 0, takes the title, centres the diorama and saves the
    /// local table. "Saved" once the file is written; until then the changes count as unsaved.
    /// </summary>
    public void Save() => save(null);

    // Then runs only once the save landed: a failed one says so and stays.
    private void save(Action? then)
    {
        var dio = binder.Data;
        if (dio == null) return;
        prepare(dio);
        saveLocal(landed =>
        {
            showMessage(landed ? SAVED : NOT_SAVED);
            if (landed) then?.Invoke();
        });
    }

    /// <summary>The diorama or its typed title differs from what was last saved, or it was never saved.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            var dio = binder.Data;
            if (dio == null) return false;
            bool retitled = titleField != null && Facetra.UI.TitleText.Typed(titleField.Text) != dio.Title.AsString;
            return retitled || dio.ToString() != savedText || (neverSaved && dio.ArtList.Count > 0);
        }
    }

    /// <summary>Puts the diorama back as last saved; one never saved leaves the local table.</summary>
    public void Discard()
    {
        var dio = binder.Data;
        if (dio == null) return;
        transformEditor?.Close();
        if (neverSaved)
        {
            EditorService.Instance.CustomDioramaTable.Remove(dio);
            return;
        }
        dio.ArtList.Clear();
        dio.ParseJson(savedText);
        if (titleField != null) titleField.Text = dio.Title.AsString;
    }

    /// <summary>
    /// Takes the typed title, renumbers the drawing orders and centres the diorama as Save does, saves
    /// the local table, then uploads that diorama; a new one takes the server's id, saved locally too.
    /// </summary>
    public void SaveOnServer()
    {
        var dio = binder.Data;
        if (dio == null) return;
        // What goes up is what Save stores: never a diorama without its title or size.
        prepare(dio);
        // The key of its own a new diorama goes with is saved with it first: an upload again, in this
        // run or a later one, after a reply that did not come, is known as the diorama sent now.
        WebStorage.GiveUploadKey(dio, DioramaValue.DIORAMA_ID);
        var dim = DimmedManager.Instance;
        dim?.Enable();
        bool localFailed = false;
        saveLocal(landed => localFailed = !landed);
        upload(dio, () => localFailed);
    }

    // A refusal because the server's copy is newer (or was deleted) asks before anything is sent over it.
    private void upload(DioramaValue dio, Func<bool> localFailed)
    {
        var dim = DimmedManager.Instance;
        AdminService.Instance.UploadDiorama(dio, r =>
        {
            dim?.Disable();
            if (r.IsSuccess)
            {
                // The server's id reaches the local file only with this save.
                saveLocal(landed => showMessage(UPLOADED + dio.DioramaId.AsString + (landed ? "" : UPLOADED_NOT_SAVED)));
                return;
            }
            bool unsure = ServerErrorText.MayHaveLanded(r);
            var said = unsure ? UPLOAD_UNSURE : UPLOAD_FAILED;
            showMessage(localFailed() ? said + UPLOADED_NOT_SAVED : said);
            if (ChangedOnServerQuestion.AskWrite(commonPopup, r, new[] { dio }, () =>
            {
                dim?.Enable();
                // Made again after its upload's row was deleted: the new upload key is saved before it goes.
                if (dio.DioramaId.AsString.Length == 0 && dio.UploadKey.AsString.Length == 0)
                {
                    WebStorage.GiveUploadKey(dio, DioramaValue.DIORAMA_ID);
                    saveLocal(landed => localFailed = () => !landed);
                }
                upload(dio, localFailed);
            })) return;
            if (!unsure)
            {
                showError(r);
                return;
            }
            // The server's dioramas, read back, tell what it holds of this upload now. A diorama it
            // holds as uploaded takes the server's id and revision at once, saved here: its next
            // upload writes over it without a question.
            var server = AdminService.Instance;
            dim?.Enable();
            server.ReloadDioramasOnServer(() =>
            {
                dim?.Disable();
                bool read = server.LoadProblem.Length == 0;
                var held = read ? Facetra.Admin.StaticArtOrderEditController.HeldOnServer(server.DioramaOnServerTable, dio, DioramaValue.DIORAMA_ID,
                    d => d.DioramaId.AsString, d => d.UploadKey.AsString) : null;
                if (held != null)
                {
                    Facetra.Admin.StaticArtOrderEditController.TakeServerCopy(dio, held, DioramaValue.DIORAMA_ID);
                    saveLocal(landed => showMessage(UPLOADED + dio.DioramaId.AsString + (landed ? "" : UPLOADED_NOT_SAVED)));
                }
                showError(r, ServerErrorText.UPLOAD_MAY_HAVE_LANDED + "\n",
                    "\n" + Facetra.Admin.StaticArtOrderEditController.FoundOnServer(read, held != null));
            });
        });
    }

    public void RemoveSelectedFacetra()
    {
        var selected = transformEditor?.SelectedValue;
        if (selected != null) binder.Data?.ArtList.Remove(selected);
        transformEditor?.Close();
    }

    public void SelectNextFacetra() => step(+1);

    public void SelectPrevFacetra() => step(-1);

    /// <summary>Back to the list that entered the editor; with unsaved changes it asks first (Save, Discard or Cancel).</summary>
    public void MoveToList() => askThen(leave);

    private void leave()
    {
        // An untouched new diorama was never the designer's: it leaves the list without a word.
        if (neverSaved && !HasUnsavedChanges) Discard();
        diorama?.Unbind();
        Flow.Instance.Back(CloseMode.Disable);
    }

    protected override void OnEnable() => SceneObject.Host.AddQuitGuard(mayQuit);

    protected override void OnDisable() => SceneObject.Host.RemoveQuitGuard(mayQuit);

    // Closing the window with unsaved changes asks the same question, and quits once answered.
    private bool mayQuit()
    {
        if (!HasUnsavedChanges) return true;
        if (commonPopup != null && commonPopup.SceneObject.ActiveSelf) return false;
        askThen(SceneObject.Host.RequestQuit);
        return false;
    }

    private void askThen(Action next)
    {
        var p = commonPopup;
        if (!HasUnsavedChanges || p == null)
        {
            next();
            return;
        }
        p.Select(UNSAVED_QUESTION, SAVE, DISCARD, () =>
        {
            p.Close();
            // A save that cannot land stays here with its line, the changes still unsaved.
            save(next);
        }, () =>
        {
            p.Close();
            Discard();
            next();
        });
        p.SetBottomButton(CANCEL, p.Close);
        p.SetDimmed(p.Close);
        p.Open();
    }

    /// <summary>Shows a short line that clears itself; a new one restarts the time.</summary>
    public void ShowMessage(string message) => showMessage(message);

    /// <summary>The picker's action: places the art at the origin, over every art already placed.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void addFacetra(FacetraValue record)
    {
        var dio = binder.Data;
        if (dio == null) return;
        int top = dio.ArtList.Count == 0 ? 0 : dio.ArtList.Max(a => a.ZOrder.AsInt);
        var placed = new FacetraInDioramaValue();
        placed.ArtId.AsString = record.ArtId.AsString;
        placed.ZOrder.AsInt = top + 1;
        dio.ArtList.Add(placed);
    }

    // ---------------------------------------------------------------- private

    private bool IsShown => SceneObject.ActiveInHierarchy;

    private Vector2 toLocal(Vector2 world)
    {
        var origin = dioramaRect?.Transform.Position ?? Vector3.Zero;
        return world - new Vector2(origin.X, origin.Y);
    }

    private static bool holds(FacetraInDioramaValue art, Vector2 p)
    {
        var r = art.RectInDiorama;
        return p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
    }

    // Only the first finger edits: a second one (a pinch) must not grab another art mid-drag.
    private void onTouchDown(Vector2 currentPosition, int touchIndex)
    {
        if (!IsShown || touchIndex != 0 || binder.Data == null || transformEditor == null) return;
        var local = toLocal(currentPosition);
        var selected = transformEditor.SelectedValue;
        if (selected == null || !holds(selected, local))
        {
            // Highest order first; a stable sort keeps the list order among equals.
            selected = binder.Data.ArtList.OrderByDescending(a => a.ZOrder.AsInt).FirstOrDefault(a => holds(a, local));
            if (selected == null)
            {
                transformEditor.Close();
                return;
            }
            transformEditor.Open(selected);
        }
        var p = selected.Position.AsVector;
        touchOffset = local - new Vector2(p.X, p.Y);
    }

    private void onTouchMove(Vector2 startPosition, Vector2 currentPosition, int touchIndex)
    {
        if (!IsShown || touchIndex != 0 || transformEditor?.SelectedValue == null) return;
        var p = toLocal(currentPosition) - touchOffset;
        transformEditor.SetPosition(new Vector2Int((int)p.X, (int)p.Y));
    }

    private void onTouchUp(Vector2 startPosition, Vector2 currentPosition, int touchIndex) { }

    private void step(int direction)
    {
        var list = binder.Data?.ArtList;
        if (list == null || list.Count == 0 || transformEditor == null) return;
        var selected = transformEditor.SelectedValue;
        int i = selected == null ? -1 : list.IndexOf(selected);
        int next = i + direction;
        if (direction > 0 && next >= list.Count) next = 0;
        if (direction < 0 && next < 0) next = list.Count - 1;
        transformEditor.Open(list[next]);
    }

    // Drawing orders from 0 (a stable sort: equal orders keep their list order), the typed title,
    // and the size with the arts centred on the origin.
    private void prepare(DioramaValue dio)
    {
        var byOrder = dio.ArtList.OrderBy(a => a.ZOrder.AsInt).ToList();
        for (int i = 0; i < byOrder.Count; i++) byOrder[i].ZOrder.AsInt = i;
        dio.Title.AsString = Facetra.UI.TitleText.Typed(titleField?.Text ?? dio.Title.AsString);
        if (diorama != null) dio.Size.AsVector = diorama.GetSizeAndAlignCenter();
    }

    // The diorama counts as saved only once the writer wrote the file; why a save failed is told
    // by the scene's notice.
    private void saveLocal(Action<bool>? written)
    {
        var dio = binder.Data;
        var text = dio?.ToString() ?? "";
        EditorService.Instance.SaveDioramas(r =>
        {
            if (r.IsSuccess && dio != null && ReferenceEquals(dio, binder.Data))
            {
                savedText = text;
                neverSaved = false;
            }
            written?.Invoke(r.IsSuccess);
        });
    }

    private void showMessage(string message) => Facetra.UI.PassingLine.Show(messageText, message, MESSAGE_SECONDS);

    private void showError(Result r, string before = "", string after = "")
    {
        if (commonPopup == null) return;
        var p = commonPopup;
        p.Confirm(before + ServerErrorText.Of(r) + after, "Confirm", p.Close);
        p.SetDimmed(p.Close);
        p.Open();
    }
}
