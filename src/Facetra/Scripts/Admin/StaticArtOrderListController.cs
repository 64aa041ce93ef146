using System.Diagnostics.CodeAnalysis;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using ZelUtil.ClassInitializer;
using ZelUtil.TableView;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using DragPoints = Facetra.Game.Play.GameManager;
using Stage = Facetra.NumberGame.GameManager;

namespace Facetra.Admin;

/// <summary>
/// The admin console's base screen: the server's built-in art order in the game's collection
/// rows, one cell per row, whose "modify" button opens the row in the edit panel. From here the
/// administrator enters the password, adds uploaded arts to the order, copies uploaded arts into
/// the editor's local store, and goes to the diorama order or the editor.
/// </summary>
public class StaticArtOrderListController : Component, IUIFlowObject, IClassInitializerObject
{
    public const string MODIFY = "modify";
    public const string NO_ART_UPLOADED = "No art is uploaded yet. Upload one from the level editor.";

    /// <summary>Why the order list is empty: its load failed, or no art is in the order yet.</summary>
    public static string EmptyReason =>
        ServerListControllerBase<FacetraValue>.EmptyBecause("No art is in the order yet. Press “Add art” to add an uploaded one.");

    /// <summary>What a pick in the server-art picker does.</summary>
    public enum SelectType { Add = 0, DownLoad = 1 }

    public TableView stageTable = null!;
    public StaticArtOrderEditController editor = null!;
    public CommonPopup commonPopup = null!;
    public ArtOnServerListController artOnServerController = null!;
    /// <summary>Asks before a screen change drops typed order values; none leaves at once.</summary>
    public UnsavedOrderGuard? leaveGuard;
    public SelectType SelectMode;

    public SceneObject gameObject => SceneObject;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    private static UIFlow uiFlow => UIFlow.Instance;

    public void Initialize()
    {
        SceneObject.SetActive(true);
        uiFlow.RegisterUI(this);
        stageTable.AddClickCellEvent(MODIFY, r => modifyArtOrder((ArtOrderValue)r));
        artOnServerController.AddOnSelectEvent(onSelectArt);
        editor.SubscribeOnEdit(() => AdminService.Instance.ReorderStaticArtOrder(() =>
        {
            stageTable.ReloadData();
            showLoadProblem();
        }));
        // The panel's Reload read the order itself, and says what it found.
        editor.SubscribeOnReloaded(stageTable.ReloadData);
        uiFlow.SetBase(this, OpenMode.Overlap);
    }

    public void Deinitialize() { }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter)
    {
        if (stageTable.DataSource != null) return;
        DimmedManager.Instance?.Enable();
        AdminService.Instance.Setup(() =>
        {
            stageTable.SetDBSource(AdminService.Instance.StaticArtOrderTable, AdminService.BuildCollectionArrange, "", "", null);
            stageTable.ReloadData();
            DimmedManager.Instance?.Disable();
            showLoadProblem();
        });
    }

    // A list filled while the scene starts, before its layout sized it, is drawn again once it has.
    protected override void Start() => StartRoutine(reloadAfterLayout());

    private System.Collections.IEnumerator reloadAfterLayout()
    {
        yield return null;
        if (stageTable.DataSource != null) stageTable.ReloadData();
    }

    /// <summary>Asks for the admin password in a masked field; "Confirm" stores it.</summary>
    public void OpenPassword()
    {
        var service = AdminService.Instance;
        commonPopup.Input("Password", "Confirm", service.GetAdminPassword(), "Enter Password", () =>
        {
            var typed = commonPopup.InputText;
            commonPopup.Close();
            var problem = service.SetAdminPassword(typed);
            if (problem == null) return;
            // Said where it happens, so the next refused save is not taken for a wrong password.
            commonPopup.Confirm(problem, "OK", commonPopup.Close);
            commonPopup.SetDimmed(commonPopup.Close);
            commonPopup.Open();
        }, commonPopup.Close, true);
        commonPopup.SetDimmed(commonPopup.Close);
        commonPopup.Open();
    }

    /// <summary>
    /// The picker of uploaded arts not yet in the order, both read from the server anew (another console
    /// may have added one since); a pick adds one. A read that failed offers nothing and says so.
    /// </summary>
    public void OpenArtOnServerForAdd()
    {
        SelectMode = SelectType.Add;
        var picker = artOnServerController;
        int opening = picker.OpenLoading();
        var service = AdminService.Instance;
        service.ReloadArtsAndArtOrder(() =>
        {
            // The order read anew is the one the list shows.
            if (stageTable.DataSource != null) stageTable.ReloadData();
            var ordered = new HashSet<string>(service.StaticArtOrderTable.Select(r => r.ArtId.AsString));
            var offered = service.LoadProblem.Length > 0 ? Enumerable.Empty<FacetraValue>() : service.ArtOnServerTable.Where(a => !ordered.Contains(a.ArtId.AsString));
            picker.Fill(opening, offered,
                ArtOnServerListController.PickerEmptyBecause(service.ArtOnServerTable.Count == 0 ? NO_ART_UPLOADED : "Every uploaded art is in the order already."));
        });
    }

    /// <summary>The picker of uploaded arts not yet in the editor's local store, read from the server anew; a pick copies one there.</summary>
    public void OpenArtOnServerForDown()
    {
        var editorService = EditorService.Instance;
        // A fresh run of the console has not read the local arts yet.
        editorService.EnsureLoaded();
        SelectMode = SelectType.DownLoad;
        var picker = artOnServerController;
        int opening = picker.OpenLoading();
        var uploaded = AdminService.Instance.ArtOnServerTable;
        AdminService.Instance.ReloadArtsOnServer(() =>
        {
            var local = new HashSet<string>(editorService.CustomArtTable.Select(r => r.ArtId.AsString));
            picker.Fill(opening, uploaded.Where(a => !local.Contains(a.ArtId.AsString)),
                ArtOnServerListController.PickerEmptyBecause(uploaded.Count == 0 ? NO_ART_UPLOADED : "Every uploaded art is in the editor's arts already."));
        });
    }

    public void OpenDioramaOrderList() => leaveThen(() => uiFlow.Enter<StaticDioramaOrderListController>(OpenMode.Change));

    public void MoveToEditor() => leaveThen(() => StaticArtOrderEditController.LoadScene(SceneObject, StaticArtOrderEditController.SCENE_EDITOR, null));

    public void UpdateLocalResource() { }

    // ---------------------------------------------------------------- private

    private void leaveThen(Action leave)
    {
        if (leaveGuard != null) leaveGuard.LeaveThen(leave);
        else leave();
    }

    private void modifyArtOrder(ArtOrderValue row) => editor.Bind(row);

    // Said at once: a copied art leaves the picker with a line saying where it went (more can be
    // copied); an added one closes the picker onto the panel holding its new order row.
    private void onSelectArt(FacetraValue art)
    {
        if (SelectMode == SelectType.DownLoad) downloadArt(art);
        else addArtOrder(art);
        stageTable.SceneObject.SetActive(true);
    }

    private void downloadArt(FacetraValue art)
    {
        var title = Facetra.UI.TitleText.Shown(art.Title.AsString, art.ArtId.AsString);
        bool copied = EditorService.Instance.AddToCustomFacetra(EditorService.CopyOf(art));
        artOnServerController.Drop(art);
        artOnServerController.Notice(copied ? "Copied “" + MessageText.Short(title) + "” into the editor's arts" : "“" + MessageText.Short(title) + "” is in the editor's arts already");
    }

    private void addArtOrder(FacetraValue art)
    {
        var row = new ArtOrderValue();
        row.ArtId.AsString = art.ArtId.AsString;
        row.Order.AsInt = AdminService.Instance.StaticArtOrderTable.Count + 1;
        editor.Bind(row);
        if (UIFlow.Instance.CurrentUI == artOnServerController) artOnServerController.Close();
    }

    private void showLoadProblem()
    {
        var problem = AdminService.Instance.LoadProblem;
        // A failed save or delete already says what went wrong.
        if (problem.Length == 0 || commonPopup.SceneObject.ActiveSelf) return;
        commonPopup.Confirm(AdminService.Instance.LoadProblemText, "OK", commonPopup.Close);
        commonPopup.SetDimmed(commonPopup.Close);
        commonPopup.Open();
    }

    // Straight in, without the transition, tutorial set-up, difficulty step or start event; the
    // stage comes back here from its next button, and at once with the back key.
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    internal void playStageEasy(FacetraValue record)
    {
        var stage = uiFlow.GetUI<Stage>();
        stage.Bind(new NumberPlayEntity(record), this);
        uiFlow.Replace(stage, OpenMode.Change, CloseMode.Disable);
        uiFlow.SetBackKeyAction(ReturnFromStage);
    }

    /// <summary>Back from the stage to this list, by the back key or the stage's settings.</summary>
    internal void ReturnFromStage()
    {
        uiFlow.GetUI<Stage>().Unbind();
        uiFlow.Replace(this, OpenMode.Change, CloseMode.Disable);
    }

    // The drag-points play writes its moves into the record it plays, so it plays a copy.
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    internal void playStageHard(FacetraValue record)
    {
        var copy = new FacetraValue();
        copy.MergeCopyBy(record);
        uiFlow.Enter<DragPoints>(OpenMode.Change, new PlayEntity(copy, ViewMode.Play, PlayAssist.Triangle | PlayAssist.Point));
    }
}
