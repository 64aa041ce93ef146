using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using ZelUtil.UI;

namespace Facetra.DioramaEditor;

/// <summary>
/// The diorama editor's panel of arts to place: the uploaded arts of the local store or of the
/// server. Only arts with an id can be placed, as a placed art refers to its art by id. A picked
/// art from the server is copied into the local store first, where the diorama views find arts.
/// </summary>
public class FacetraAddController : Component
{
    /// <summary>The cell button whose press places the cell's art.</summary>
    public const string ADD_BUTTON = "add";

    /// <summary>The list; its cell template shows an art and carries a button named "add".</summary>
    public ZelUtil.TableView.TableView? addTableView;
    public CommonPopup? commonPopup;
    /// <summary>Says a short line that goes by itself (the editor's message line).</summary>
    [NonCopied] public Action<string>? say;

    /// <summary>The arts of the last listing, in the order shown.</summary>
    public List<FacetraValue> listed = new();

    /// <summary>Why the list is empty: what it lists, and what to do to have an art in it.</summary>
    public string EmptyReason
    {
        get
        {
            if (!fromServer)
                return EditorService.Instance.CustomArtTable.Count == 0
                    ? "No local arts yet. Make one in the level editor and upload it."
                    : "No local art is uploaded yet. Upload one in the level editor to place it here.";
            if (loadingServer) return "Asking the server for its arts…";
            return AdminService.Instance.LoadResultOf(AdminService.Instance.ArtOnServerTable.Name) is { IsSuccess: false }
                ? "The server's arts did not load. Start the server and press “Server” again."
                : "No art is uploaded yet. Upload one from the level editor.";
        }
    }

    private Action<FacetraValue>? onClickFacetra;
    // Which list the last listing asked for.
    private bool fromServer;
    private bool loadingServer;

    /// <summary>Whether the server is being asked for its arts.</summary>
    public bool IsAskingServer => loadingServer;

    /// <summary>Keeps the action that places an art, run by every press of a cell's "add".</summary>
    public void Bind(Action<FacetraValue> onClickFacetra)
    {
        this.onClickFacetra = onClickFacetra;
        addTableView?.AddClickCellEvent(ADD_BUTTON, record => add((FacetraValue)record));
    }

    /// <summary>Shows the picker with the local arts.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        LoadLocalArt();
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>Lists the local arts that have an id, in table order.</summary>
    public void LoadLocalArt()
    {
        fromServer = false;
        show(EditorService.Instance.CustomArtTable);
    }

    /// <summary>
    /// Lists the uploaded arts that have an id, asking the server again at every press (a new upload
    /// shows); the arts held are listed meanwhile. A load that fails shows why in the popup.
    /// </summary>
    public void LoadServerArt()
    {
        fromServer = true;
        var admin = AdminService.Instance;
        show(admin.ArtOnServerTable);
        // One load at a time; its answer lists the arts, unless the local list was asked for since.
        if (loadingServer) return;
        loadingServer = true;
        admin.Setup(() =>
        {
            loadingServer = false;
            if (!fromServer) return;
            show(admin.ArtOnServerTable);
            var problem = admin.LoadResultOf(admin.ArtOnServerTable.Name);
            if (problem is { IsSuccess: false }) popup(ServerErrorText.Of(problem), "Confirm", true);
        });
    }

    // ---------------------------------------------------------------- private

    private void show(IEnumerable<FacetraValue> arts)
    {
        listed = arts.Where(a => a.ArtId.AsString.Length > 0).ToList();
        if (addTableView == null) return;
        addTableView.SetDBSource(listed, null);
        addTableView.ReloadData();
    }

    private void add(FacetraValue record)
    {
        // A copy, so the server's table and the local one never share a row.
        if (EditorService.Instance.GetFacetraValue(record.ArtId.AsString) == null)
            EditorService.Instance.AddToCustomFacetra(EditorService.CopyOf(record));
        onClickFacetra?.Invoke(record);
        var title = Facetra.UI.TitleText.Shown(record.Title.AsString, record.ArtId.AsString);
        say?.Invoke(DioramaEditorManager.ADDED + "“" + ZelUtil.UI.MessageText.Short(title) + "”");
    }

    private void popup(string text, string button, bool dimCloses)
    {
        if (commonPopup == null) return;
        var p = commonPopup;
        p.Confirm(text, button, p.Close);
        if (dimCloses) p.SetDimmed(p.Close);
        p.Open();
    }
}
