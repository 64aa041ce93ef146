using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Engine.UI;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Container;
using ZelDB.Storage;
using ZelUtil.Tween;
using ZelUtil.UI;
using BoardController = Facetra.Game.Shared.Controller.BoardController;

namespace Facetra.LevelEditor;

/// <summary>
/// The level editor's layer for what leaves the editor: the triangle check, saving into the
/// local store, a saved copy, the upload and deletion on the server, and the transparent PNG
/// of the art. The edited record is a row of the store's art table.
/// </summary>
public class SaveEditorController : Component
{
    public const string NO_PROBLEM = "No Problem", WRONG_TRIANGLE = "Wrong Triangle ", SMALL_TRIANGLE = ", Small Trinagle";
    public const string IN_LEVEL_LIST = "레벨목록에 들어있습니다.\n레벨목록에서 먼저 제거후 이용";
    public const string LEVEL_LIST_NOT_LOADED = "The game's level list did not load.\nNo art can be deleted until it does";
    public const string UPLOADED = "Uploaded\nid ", UPLOADED_CENTRED = "Centred, uploaded\nid ", UPLOAD_FAILED = "Not uploaded";
    /// <summary>The line when the server may hold the upload though its reply did not come whole.</summary>
    public const string UPLOAD_UNSURE = "Maybe uploaded:\nUpload again is safe";
    public const string NO_TRIANGLES = "Not saved: the art has no triangles. Add one, or delete the art";
    public const string SAVED = "Saved", SAVED_COPY = "Saved a copy: ";
    /// <summary>The layer's line when the writer could not write the save's file: two short lines, to fit beside the title.</summary>
    public const string WRITE_FAILED = "Not saved:\nthe file was not written";
    public const float MESSAGE_SECONDS = 5f;
    public const string IN_USE_ON_SERVER = "Not deleted: on the server, the art is still used by";
    public const string DELETE_UNCHECKED = "Not deleted: the server's art order and dioramas could not be checked.\n";
    public const string DELETED_BOTH = "Deleted here and on the server.";
    public const string DELETED_HERE_ONLY = "Deleted here, but not on the server.\n";
    public const string DELETED_ON_SERVER_ONLY = "Deleted on the server, but not here: the file could not be written.";
    public const string NOT_DELETED_ANYWHERE = "Not deleted here (the file could not be written), nor on the server.\n";
    /// <summary>
    /// A delete of an art whose upload's outcome was not told, when the server, read back, holds no art
    /// its upload made: nothing is deleted, as the upload may still arrive.
    /// </summary>
    public const string NOT_DELETED_UPLOAD_NOT_HELD = "Not deleted: the server does not hold the art, but its upload, whose reply did not come, "
        + "may still arrive. Delete again in a moment, or choose Local Only to delete it here alone.";
    /// <summary>A delete whose reply did not come whole: the server, read back, no longer holds the art.</summary>
    public const string DELETED_REPLY_LOST = "Deleted here and on the server: the delete's reply did not come whole, but the server no longer holds the art.";
    /// <summary>A delete whose reply did not come whole: what the server was found to hold follows.</summary>
    public const string MAYBE_DELETED_ON_SERVER = "On the server it may have been deleted: the delete's reply did not come whole. ";
    public const string DELETED_HERE = "Deleted here. ", NOT_DELETED_HERE = "Not deleted here (the file could not be written). ";
    /// <summary>Said once a reload took the server's copy into the editor, or why it could not.</summary>
    public const string RELOADED = "Reloaded the server's copy: nothing was deleted. Undo goes back to yours.";
    public const string NOT_RELOADED = "Not reloaded: the server's copy could not be read.\n";

    public LevelEditorManager? levelEditor;
    public BoardController board = null!;
    public CommonPopup? commonPopup;
    public Text? messageText;
    public TriangleEditorController? editTriangleLayer;
    public InputField? titleField;
    /// <summary>The PNG save dialog, PNG only.</summary>
    public FileDialog? fileDialog;
    /// <summary>Hidden while the PNG renders, so only the art is drawn.</summary>
    public SceneObject? editorCanvas;
    [NonCopied] public PlayEntity? playEntity;
    [NonCopied] public Action<EditLayerType>? enableLayerFunc;
    /// <summary>Back to the art list; the scene sets it.</summary>
    [NonCopied] public Action? openStageList;
    /// <summary>The local time the export names its file after; the clock by default.</summary>
    [NonCopied] public Func<DateTime> now = () => DateTime.Now;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    private FacetraValue? record => playEntity?.StaticArtValue;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    private static TableContainer<FacetraValue> table => EditorService.Instance.CustomArtTable;

    public void Init(Action<EditLayerType> _enableLayerFunc) => enableLayerFunc = _enableLayerFunc;

    public void SetPlayEntity(PlayEntity _playEntity)
    {
        playEntity = _playEntity;
        showTitle(_playEntity);
        // A line about the art shown before (its upload's id) is no line about this one.
        if (messageText != null)
        {
            ZelTween.Cancel(messageText.SceneObject);
            messageText.Value = "";
        }
        // An undo or redo of a retitling shows its title in the field.
        _playEntity.Snapshot.OnApply += () =>
        {
            if (playEntity == _playEntity) showTitle(_playEntity);
        };
    }

    private void showTitle(PlayEntity e)
    {
        if (titleField != null) titleField.Text = e.StaticArtValue.Title.AsString;
    }

    public void Open() => enableLayerFunc?.Invoke(EditLayerType.Save);

    public void Close() => enableLayerFunc?.Invoke(EditLayerType.Main);

    /// <summary>
    /// Reports crossing triangles and a suspiciously small one; refuses nothing. The view stays as the
    /// designer zoomed it: a reset moved the art away from the tracing picture and cut handles off.
    /// </summary>
    public void CheckTriangle()
    {
        var e = playEntity;
        if (e == null) return;
        var (n, small) = e.GetWrongTriangle();
        var message = n <= 0 ? NO_PROBLEM : WRONG_TRIANGLE + n.ToString(CultureInfo.InvariantCulture);
        if (small >= 0)
        {
            message += SMALL_TRIANGLE;
            editTriangleLayer?.EditTriangle(small);
        }
        board.ReloadMesh(DrawType.Answer);
        showMessage(message);
    }

    /// <summary>Saves the art; a new title is an undo step of its own.</summary>
    public void Save() => TrySave();

    /// <summary>
    /// Saves the art; an art without triangles is refused with the reason. The title, and quest
    /// entries trimmed or filled to the triangles, are one undo step. True when the save was handed
    /// to the writer; "Saved" shows, and the layer closes, only once the file is written.
    /// </summary>
    public bool TrySave()
    {
        var r = record;
        if (r == null || refuseEmpty(r)) return false;
        CheckTriangle();
        r.Title.AsString = titleText(r);
        r.FillQuest();
        saveStep();
        if (!table.Contains(r)) table.Add(r);
        saveTable(r);
        // A save refused at once keeps the layer open with why.
        var problem = EditorService.Instance.SaveProblem;
        if (problem.Length > 0)
        {
            showMessage(StageValueCellController.NOT_SAVED + problem);
            return false;
        }
        levelEditor?.MarkSaved();
        sayOnceWritten(r, SAVED);
        return true;
    }

    /// <summary>The edits go to a new local copy without an id; the edited art goes back to how it was last saved.</summary>
    public void SaveAs()
    {
        var e = playEntity;
        if (e == null || refuseEmpty(e.StaticArtValue)) return;
        var r = e.StaticArtValue;
        var typed = titleText(r);
        r.Title.AsString = r.Title.AsString == typed ? typed + "_copy" : typed;
        r.FillQuest();
        var copy = new FacetraValue();
        table.Add(copy);
        copy.ApplySnapshot(r.ToString());
        copy.ArtId.AsString = "";
        copy.Revision.AsInt = 0;
        // A new record: a retry of its upload must not be taken for the original's.
        copy.UploadKey.AsString = "";
        copy.No.AsInt = EditorService.Instance.GetNextStageValueIndex();
        // A save is never undone by the copy: the original is written as Save last wrote it.
        if (levelEditor != null) levelEditor.BackToSaved();
        else e.Snapshot.BackToOrigin();
        board.ReloadMesh(DrawType.Answer);
        // A new art back to how it opened is empty: it is not written as a row of its own.
        bool neverSaved = levelEditor?.IsNeverSaved ?? false;
        if (neverSaved) table.Remove(r);
        saveTable(copy);
        var problem = EditorService.Instance.SaveProblem;
        if (problem.Length > 0)
        {
            showMessage(StageValueCellController.NOT_SAVED + problem);
            return;
        }
        if (!neverSaved) levelEditor?.MarkSaved();
        levelEditor?.ShowUnsaved();
        sayOnceWritten(r, SAVED_COPY + Facetra.UI.TitleText.Quoted(copy.Title.AsString));
    }

    /// <summary>Centres the art on the origin at its fit-all scale, as one undo step.</summary>
    public void SetCenter()
    {
        if (playEntity == null) return;
        center();
        saveStep();
    }

    /// <summary>
    /// Uploads the centred art (the title and the centring are one undo step) and says how it went:
    /// a line in the layer, or the popup with the reason. A new art takes the server's id, which
    /// the local table keeps.
    /// </summary>
    public void SaveOnServer()
    {
        var r = record;
        if (r == null || refuseEmpty(r)) return;
        CheckTriangle();
        r.Title.AsString = titleText(r);
        r.FillQuest();
        bool moved = center();
        saveStep();
        Log.Info("send data " + r);
        upload(r, moved);
    }

    public void Delete()
    {
        var r = record;
        var p = commonPopup;
        if (r == null || p == null) return;
        var id = r.ArtId.AsString;
        var game = GameService.Instance;
        var levels = game.StaticArtOrderTable;
        // Without the loaded order there is no telling which arts are the game's levels.
        if (levels == null || !game.IsStaticArtOrderTableLoaded)
        {
            p.Info(LEVEL_LIST_NOT_LOADED, p.Close);
        }
        else if (levels.Any(o => o.ArtId.AsString == id))
        {
            p.Info(IN_LEVEL_LIST, p.Close);
        }
        else
        {
            p.Select("Remove?", "Local Only", "Local And Server", () =>
            {
                delete();
                p.Close();
                moveToStageList();
            }, () =>
            {
                p.Close();
                // Never sent: the server holds nothing of it. One sent without a reply is looked for there.
                if (id.Length == 0 && r.UploadKey.AsString.Length == 0)
                {
                    delete();
                    moveToStageList();
                    return;
                }
                deleteHereAndOnServer(r);
            });
            p.SetCloseButton(p.Close);
        }
        p.SetDimmed(p.Close);
        p.Open();
    }

    /// <summary>
    /// What on the server uses the art: rows of the art order, uploaded dioramas that place it, rows
    /// of the diorama order that unlock it; one line each, empty when nothing does.
    /// </summary>
    public static List<string> ServerUsesOf(string artId, AdminService server)
    {
        var uses = new List<string>();
        foreach (var row in server.StaticArtOrderTable)
            if (row.ArtId.AsString == artId) uses.Add("the art order, No. " + row.Order.AsInt);
        foreach (var dio in server.DioramaOnServerTable)
            if (dio.ArtList.Any(a => a.ArtId.AsString == artId))
                uses.Add("the uploaded diorama “" + Facetra.UI.TitleText.Quoted(dio.Title.AsString) + "” (" + MessageText.Short(dio.DioramaId.AsString) + ")");
        foreach (var row in server.StaticDioramaOrderTable)
            if (row.UnlockInfoList.Any(u => u.ArtId.AsString == artId))
                uses.Add("the diorama order, No. " + row.Order.AsInt + " (" + MessageText.Short(row.DioramaId.AsString) + ")");
        return uses;
    }

    /// <summary>Asks where to write the PNG: the data folder, a name from the local time, PNG only.</summary>
    public void SavePNG()
    {
        var d = fileDialog;
        if (d == null) return;
        d.OnFileChosen.RemoveAllListeners();
        d.OnFileChosen.AddListener(path => ZelTween.DelayOneFrame().SubscribeComplete(() => exportTo(path)));
        d.Open(DataPaths.PersistentDataPath, CaptureName(now()));
    }

    /// <summary>The export's default file name for a local time.</summary>
    public static string CaptureName(DateTime local) =>
        string.Format(CultureInfo.InvariantCulture, "capture_{0}.png", local.ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture));

    /// <summary>What the last export came to: the file written, or why none was.</summary>
    public string LastExport { get; private set; } = "";

    // ---------------------------------------------------------------- private

    // A title of only spaces is saved as none.
    private string titleText(FacetraValue r) => Facetra.UI.TitleText.Typed(titleField?.Text ?? r.Title.AsString);

    // Shown for five seconds; a new message restarts them.
    private void showMessage(string message) => Facetra.UI.PassingLine.Show(messageText, message, MESSAGE_SECONDS);

    // Centres the art with its quest corners and the tracing picture and shows it whole; true when a point moved.
    private bool center()
    {
        if (levelEditor != null) return levelEditor.CenterArt();
        var e = playEntity!;
        string before = e.StaticArtValue.ToString();
        e.AlignCenter();
        if (e.StaticArtValue.ToString() == before) return false;
        board.LocalPosition = System.Numerics.Vector2.Zero;
        e.Scale.AsFloat = 1f;
        board.ReloadMesh(DrawType.Answer);
        return true;
    }

    // An art without triangles is no art to keep: refused with the reason, where the designer looks.
    private bool refuseEmpty(FacetraValue r)
    {
        if (r.AnswerTriangleList.Count > 0) return false;
        showMessage(NO_TRIANGLES);
        levelEditor?.ShowMessage(NO_TRIANGLES);
        return true;
    }

    // An action that changed the art is one undo step; one that changed nothing adds none.
    private void saveStep()
    {
        var s = playEntity?.Snapshot;
        if (s == null || s.IsRecordAtCurrentState()) return;
        s.SaveSnapshot();
    }

    private static void saveTable(FacetraValue? art) => EditorService.Instance.SaveArts(art);

    // A save is said, and the layer closed, only once the writer wrote the file; one it fails keeps
    // the layer open with the line (the scene's notice says why). A layer the designer left meanwhile
    // stays as it is.
    private void sayOnceWritten(FacetraValue r, string said)
    {
        var mode = levelEditor?.editMode;
        EditorService.Instance.AfterArtsWritten(landed =>
        {
            if (!ReferenceEquals(record, r)) return;
            if (!landed)
            {
                // The words only: the writer's reason names the temporary file.
                showMessage(WRITE_FAILED);
                return;
            }
            levelEditor?.ShowMessage(said);
            if (levelEditor == null || levelEditor.editMode == mode) Close();
        });
    }

    // Gone from the list only while its write lands: one the writer fails puts the art back, marked
    // not deleted, and the window's close asks about it.
    private void delete(Action<bool>? landed = null)
    {
        var r = record;
        if (r == null) return;
        EditorService.Instance.DeleteArts(new[] { r }, landed);
    }

    // The server's tables are read again first: an art that its art order or a diorama still uses is
    // not deleted anywhere, and the popup lists what uses it; otherwise the popup says how the delete
    // went. An art without an id whose upload's outcome was not told is the server's art its upload
    // key made, when the server holds one; when it holds none, nothing is deleted.
    private void deleteHereAndOnServer(FacetraValue r)
    {
        var server = AdminService.Instance;
        var dim = DimmedManager.Instance;
        bool unsent = r.ArtId.AsString.Length == 0;
        if (unsent) WebStorage.AskAfter(server.ArtOnServerTable.Name, new[] { r.UploadKey.AsString });
        dim?.Enable();
        server.Setup(() =>
        {
            var checkedTables = new List<string> { server.StaticArtOrderTable.Name, server.DioramaOnServerTable.Name, server.StaticDioramaOrderTable.Name };
            if (unsent) checkedTables.Add(server.ArtOnServerTable.Name);
            foreach (var name in checkedTables)
            {
                var loaded = server.LoadResultOf(name) ?? new ZelDB.Storage.Result(2, "", 0, "");
                if (loaded.IsSuccess) continue;
                dim?.Disable();
                tell(DELETE_UNCHECKED + ServerErrorText.Of(loaded));
                return;
            }
            if (unsent && Facetra.Admin.StaticArtOrderEditController.TakeMadeRow(r, server.ArtOnServerTable, FacetraValue.ART_ID, a => a.ArtId.AsString,
                a => a.UploadKey.AsString) == null)
            {
                dim?.Disable();
                tell(NOT_DELETED_UPLOAD_NOT_HELD);
                return;
            }
            var id = r.ArtId.AsString;
            var uses = ServerUsesOf(id, server);
            if (uses.Count > 0)
            {
                dim?.Disable();
                tell(IN_USE_ON_SERVER + "\n" + string.Join("\n", uses));
                return;
            }
            dim?.Disable();
            deleteOnServer(r);
        });
    }

    // A refusal because the server's copy is newer (or was deleted) asks before anything is sent over it.
    private void upload(FacetraValue r, bool moved)
    {
        var dim = DimmedManager.Instance;
        // A new art keeps the upload key it goes with in the local file before it is sent: an upload
        // again, also after the program stopped before the reply came, is known as this one.
        if (r.ArtId.AsString.Length == 0)
        {
            WebStorage.GiveUploadKey(r, FacetraValue.ART_ID);
            if (!table.Contains(r)) table.Add(r);
            saveTable(r);
            if (ReferenceEquals(playEntity?.StaticArtValue, r)) levelEditor?.MarkSaved();
        }
        dim?.Enable();
        AdminService.Instance.UploadArt(r, result =>
        {
            dim?.Disable();
            if (result.IsSuccess)
            {
                if (!table.Contains(r)) table.Add(r);
                saveTable(r);
                if (ReferenceEquals(playEntity?.StaticArtValue, r)) levelEditor?.MarkSaved();
                showMessage((moved ? UPLOADED_CENTRED : UPLOADED) + r.ArtId.AsString);
                return;
            }
            // The server may hold it: the local copy keeps what it went with (a new art its upload key,
            // saved before it was sent), so that Upload again, now or in a later run, is that record.
            bool unsure = ServerErrorText.MayHaveLanded(result);
            if (unsure)
            {
                if (!table.Contains(r)) table.Add(r);
                saveTable(r);
                if (ReferenceEquals(playEntity?.StaticArtValue, r)) levelEditor?.MarkSaved();
            }
            showMessage(unsure ? UPLOAD_UNSURE : UPLOAD_FAILED);
            var p = commonPopup;
            if (p == null) return;
            if (ChangedOnServerQuestion.AskWrite(p, result, new[] { r }, () => upload(r, moved))) return;
            void say(string found)
            {
                p.Confirm((unsure ? ServerErrorText.UPLOAD_MAY_HAVE_LANDED + "\n" : "") + ServerErrorText.Of(result) + found, "Confirm", p.Close);
                p.SetDimmed(p.Close);
                p.Open();
            }
            if (!unsure)
            {
                say("");
                return;
            }
            // The server's arts, read back, tell what it holds of this upload now. An art it holds as
            // uploaded takes the server's id and revision at once, kept here: its next upload writes
            // over it without a question.
            var server = AdminService.Instance;
            dim?.Enable();
            server.ReloadArtsOnServer(() =>
            {
                dim?.Disable();
                bool read = server.LoadProblem.Length == 0;
                var held = read ? Facetra.Admin.StaticArtOrderEditController.HeldOnServer(server.ArtOnServerTable, r, FacetraValue.ART_ID,
                    a => a.ArtId.AsString, a => a.UploadKey.AsString) : null;
                if (held != null)
                {
                    Facetra.Admin.StaticArtOrderEditController.TakeServerCopy(r, held, FacetraValue.ART_ID);
                    if (!table.Contains(r)) table.Add(r);
                    saveTable(r);
                    if (ReferenceEquals(playEntity?.StaticArtValue, r))
                    {
                        levelEditor?.MarkSaved();
                        showMessage((moved ? UPLOADED_CENTRED : UPLOADED) + r.ArtId.AsString);
                    }
                }
                say("\n" + Facetra.Admin.StaticArtOrderEditController.FoundOnServer(read, held != null));
            });
        });
    }

    // Deleted here only once the server deleted it (or could not be asked): a delete the server refuses
    // because the art changed there since keeps it here, and asks.
    private void deleteOnServer(FacetraValue r)
    {
        var id = r.ArtId.AsString;
        var dim = DimmedManager.Instance;
        dim?.Enable();
        AdminService.Instance.DeleteUserArts(new[] { r }, result =>
        {
            if (ChangedOnServerQuestion.AskDelete(commonPopup, result, new[] { r }, () => deleteOnServer(r), () => reloadFromServer(r)))
            {
                dim?.Disable();
                return;
            }
            if (result.IsSuccess || !ServerErrorText.MayHaveLanded(result))
            {
                deleteHere(r, result, null);
                return;
            }
            // The reply did not come whole: the server's arts, read back, tell whether it holds the art still.
            var server = AdminService.Instance;
            server.ReloadArtsOnServer(() =>
            {
                bool read = server.LoadProblem.Length == 0;
                if (read && server.GetFacetraValueOnServer(id) == null) deleteHere(r, new ZelDB.Storage.Result(0, "", 0, ""), DELETED_REPLY_LOST);
                else deleteHere(r, result, read ? ServerErrorText.DELETE_NOT_GONE_YET : ServerErrorText.DELETE_NOT_READ_BACK);
            });
        });
    }

    // Deletes the art here once the server's outcome is known, or known to be unknown (then
    // <paramref name="found"/> says what the server was found to hold), and says both.
    private void deleteHere(FacetraValue r, ZelDB.Storage.Result result, string? found)
    {
        var dim = DimmedManager.Instance;
        bool unsure = !result.IsSuccess && found != null;
        if (!result.IsSuccess) Log.Warning("[SaveEditor] the art " + r.ArtId.AsString + (unsure ? " may not be" : " was not") + " deleted on the server: " + result);
        // Said over the list, once the local write is done (at once when the writer is off). The
        // dim layer stays up until then: the scene's notice of a failed write, which the writer may
        // report before the outcome arrives, waits and gives way to these more precise words.
        string? said = null;
        bool inList = false;
        void sayIt()
        {
            dim?.Disable();
            tell(said!);
        }
        delete(landed =>
        {
            var server = unsure ? MAYBE_DELETED_ON_SERVER + found + "\n" + ServerErrorText.Of(result) : ServerErrorText.Of(result);
            said = !landed ? (result.IsSuccess ? DELETED_ON_SERVER_ONLY : (unsure ? NOT_DELETED_HERE : NOT_DELETED_ANYWHERE) + server)
                : result.IsSuccess ? (found ?? DELETED_BOTH) : (unsure ? DELETED_HERE : DELETED_HERE_ONLY) + server;
            if (!landed) Facetra.Shared.ToolSaveFailureNotice.SaidBy(this);
            if (inList) sayIt();
        });
        moveToStageList();
        inList = true;
        if (said != null) sayIt();
    }

    // The server's copy of the art, read again, takes the art's place in the editor as an undo step
    // and is kept here; a copy the server no longer holds is said, and the art stays as it was.
    private void reloadFromServer(FacetraValue r)
    {
        var id = r.ArtId.AsString;
        var server = AdminService.Instance;
        var dim = DimmedManager.Instance;
        dim?.Enable();
        server.ReloadArtsOnServer(() =>
        {
            dim?.Disable();
            if (server.LoadProblem.Length > 0)
            {
                tell(NOT_RELOADED + server.LoadProblemText);
                return;
            }
            var fresh = server.GetFacetraValueOnServer(id);
            if (fresh == null)
            {
                tell(ServerErrorText.DELETED_SINCE + ".");
                return;
            }
            int no = r.No.AsInt;
            r.ApplySnapshot(fresh.ToString());
            r.No.AsInt = no;
            if (titleField != null) titleField.Text = r.Title.AsString;
            saveStep();
            if (ReferenceEquals(playEntity?.StaticArtValue, r)) board.ReloadMesh(DrawType.Answer);
            saveTable(r);
            if (ReferenceEquals(playEntity?.StaticArtValue, r)) levelEditor?.MarkSaved();
            tell(RELOADED);
        });
    }

    private void tell(string text)
    {
        var p = commonPopup;
        if (p == null) return;
        p.Confirm(text, "OK", p.Close);
        p.SetDimmed(p.Close);
        p.Open();
    }

    private void moveToStageList()
    {
        board.Unbind();
        openStageList?.Invoke();
    }

    // The art alone: the editor's controls, points, border and tracing picture are hidden for the two renders.
    private void exportTo(string path)
    {
        bool canvasShown = editorCanvas?.ActiveSelf ?? false;
        editorCanvas?.SetActive(false);
        board.SetEnableAllPoints(false);
        board.EnableBorder(false);
        levelEditor?.backgroundLayer?.EnableBackground(false);
        bool ok;
        string error;
        var screen = SceneObject.Host.Screen;
        try { ok = CaptureScreenshot.CaptureTransparentScreenshot(Camera.Main, screen.Width, screen.Height, path, out error); }
        finally
        {
            if (canvasShown) editorCanvas?.SetActive(true);
            if (levelEditor != null)
            {
                // Shows again what the display cycle showed.
                levelEditor.enablePointCount = (levelEditor.enablePointCount + 4) % 5;
                levelEditor.EnablePoint();
            }
        }
        LastExport = ok ? path : error;
        if (ok) Log.Info("[SaveEditor] exported " + path);
        else
        {
            Log.Error("[SaveEditor] could not export " + path + ": " + error);
            var p = commonPopup;
            if (p == null) return;
            p.Confirm("Could not export the picture: " + error, "Confirm", p.Close);
            p.SetDimmed(p.Close);
            p.Open();
        }
    }
}
