using System.Diagnostics.CodeAnalysis;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelUtil.ClassInitializer;
using ZelUtil.TableView;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.OutGame;

/// <summary>
/// The developers' list of every built-in art, fewest triangles first: each opens in the number
/// game (easy) or in the drag-points mode (hard), without the art list's unlocking rules. Two
/// buttons load the editor and the admin console. It is the base screen of its scene.
/// </summary>
public class StageListController : Component, IUIFlowObject, IClassInitializerObject
{
    public const string PLAY_EASY = "playEasy";
    public const string PLAY_HARD = "playHard";
    public const string EDITOR_SCENE = "Editor";
    public const string ADMIN_SCENE = "Admin";

    public TableView stageTable = null!;

    [NonCopied] private List<FacetraValue>? shownList;
    // Arts saved in the level editor that the game's content does not hold.
    [NonCopied] private readonly HashSet<FacetraValue> localArts = new(ReferenceEqualityComparer.Instance);

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public DimmedManager? dimmed => DimmedManager.Instance;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public UIFlow uiFlow => UIFlow.Instance;

    public SceneObject gameObject => SceneObject;

    /// <summary>
    /// Every built-in art: the order table's, then those only dioramas place, each once; none
    /// while the game's tables are not loaded.
    /// </summary>
    public IReadOnlyList<FacetraValue> LevelTable
    {
        get
        {
            var list = new List<FacetraValue>();
            var service = GameService.Instance;
            if (service.StaticArtOrderTable == null) return list;
            var seen = new HashSet<string>();
            void add(string artId)
            {
                if (string.IsNullOrEmpty(artId) || !seen.Add(artId)) return;
                try { list.Add(StaticArtService.LoadFacetraValueOnResource(artId)); }
                catch (Exception e) { Log.Warning("[StageList] art " + artId + " not shown: " + e.Message); }
            }
            foreach (var row in service.StaticArtOrderTable.OrderBy(r => r.Order.AsInt)) add(row.ArtId.AsString);
            if (service.StaticDioramaOrderTable != null)
                foreach (var row in service.StaticDioramaOrderTable.OrderBy(r => r.Order.AsInt))
                    if (row.ValueCache is { } diorama)
                        foreach (var placed in diorama.ArtList) add(placed.ArtId.AsString);
            localArts.Clear();
            if (list.Count == 0) return list; // the game's tables are not loaded
            foreach (var art in savedEditorArts())
                if (art.ArtId.AsString.Length == 0 || !seen.Contains(art.ArtId.AsString))
                {
                    localArts.Add(art);
                    list.Add(art);
                }
            return list;
        }
    }

    /// <summary>The records the list shows, in their order; none before the first opening.</summary>
    public IReadOnlyList<FacetraValue>? ShownList => shownList;

    public virtual void Initialize()
    {
        SceneObject.SetActive(true);
        uiFlow.RegisterUI(this);
        uiFlow.SetBase(this, OpenMode.Overlap);
        stageTable.AddClickCellEvent(PLAY_EASY, r => playStageEasy((FacetraValue)r));
        stageTable.AddClickCellEvent(PLAY_HARD, r => playStageHard((FacetraValue)r));
    }

    public virtual void Deinitialize() { }

    // The first build runs while the scene starts, before its layout has sized the list: show
    // the rows again once it has.
    protected override void Start() => StartRoutine(reloadAfterLayout());

    private System.Collections.IEnumerator reloadAfterLayout()
    {
        yield return null;
        if (stageTable.DataSource != null) stageTable.ReloadData();
    }

    public virtual void OnOpenedUI(IUIFlowObject? _fromUI, object? _parameter)
    {
        if (stageTable.DataSource != null) return;
        buildList();
    }

    public virtual OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    public void MoveToEditor() => loadScene(EDITOR_SCENE);

    public void MoveToAdmin() => loadScene(ADMIN_SCENE);

    /// <summary>Builds the list again behind the dim layer, then lowers the layer.</summary>
    public void ReloadStage()
    {
        dimmed?.Enable();
        try { buildList(); }
        finally { dimmed?.Disable(); }
    }

    // ------------------------------------------------------------------ private

    private void buildList()
    {
        // OrderBy is stable: arts with as many triangles keep their table order.
        shownList = LevelTable.OrderBy(r => r.AnswerTriangleList.Count).ToList();
        stageTable.SetDBSource(shownList, "", "", null);
        stageTable.ReloadData();
    }

    // The arts the level editor saved on this machine; none when its store cannot be read.
    private static IEnumerable<FacetraValue> savedEditorArts()
    {
        try
        {
            var editor = Facetra.LevelEditor.EditorService.Instance;
            editor.EnsureLoaded();
            return editor.CustomArtTable.ToList();
        }
        catch (Exception e)
        {
            Log.Warning("[StageList] the editor's arts are not shown: " + e.Message);
            return Array.Empty<FacetraValue>();
        }
    }

    // Straight in: no transition, tutorial, difficulty step or start event, and no unlock.
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    internal void playStageEasy(FacetraValue record)
    {
        bool hadProgress = StaticArtService.GetEntity(record.ArtId.AsString) != null;
        var entity = new NumberPlayEntity(record);
        // An editor's art is tried, not played: it leaves no progress row, which would count
        // as a cleared level of the game.
        if (localArts.Contains(record) && !hadProgress) GameService.Instance.StaticArtEntityTable.Remove(entity.StaticArtEntity);
        var stage = uiFlow.GetUI<Facetra.NumberGame.GameManager>();
        // The stage comes back here from its next button, and at once with the back key.
        stage.Bind(entity, this);
        uiFlow.Replace(stage, OpenMode.Change, CloseMode.Disable);
        uiFlow.SetBackKeyAction(ReturnFromStage);
    }

    /// <summary>Back from the stage to this list, by the back key or the stage's settings.</summary>
    internal void ReturnFromStage()
    {
        uiFlow.GetUI<Facetra.NumberGame.GameManager>().Unbind();
        uiFlow.Replace(this, OpenMode.Change, CloseMode.Disable);
    }

    // The drag-points play writes its moves into the record's quest corners (its undo
    // history), so it plays a copy: the catalogue's cached record stays as packaged.
    private void playStageHard(FacetraValue record)
    {
        var copy = new FacetraValue();
        copy.MergeCopyBy(record);
        var entity = new PlayEntity(copy, ViewMode.Play, PlayAssist.Triangle | PlayAssist.Point);
        uiFlow.Enter<Facetra.Game.Play.GameManager>(OpenMode.Change, entity);
    }

    private void loadScene(string name)
    {
        if (!SceneObject.Host.Scenes.Has(name))
        {
            Log.Warning("[StageList] the scene " + name + " is not in this build");
            return;
        }
        uiFlow.LoadScene(name);
    }
}
