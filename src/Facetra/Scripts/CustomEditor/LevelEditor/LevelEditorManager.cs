using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using ZelUtil.ClassInitializer;
using ZelUtil.TouchSystem;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.LevelEditor;

/// <summary>
/// The level editor's screen: one art in edit view on the shared board, and its edit layers, one
/// open at a time. Finger events become board-local positions (lifted and snapped to the magnet
/// grid while moving) handed to the open layer; two fingers (on the desktop the wheel and the
/// right or middle drag) zoom and pan the board.
/// </summary>
public class LevelEditorManager : Component, IUIFlowObject, IClassInitializerObject
{
    public const float PickDistance = 50f, LiftY = 80f;
    public const string UNSAVED = "• unsaved";
    public const string LEAVE_QUESTION = "This art has unsaved changes.\nSave them before leaving?";
    public const string SAVE = "Save", DISCARD = "Discard", CANCEL = "Cancel";
    /// <summary>The line under the title bar when the writer could not write a save's file after all.</summary>
    public const string WRITE_FAILED = "Not saved: the file could not be written";
    /// <summary>How long a line in <see cref="messageText"/> stays.</summary>
    public const float MESSAGE_SECONDS = 3f;
    public static readonly int[] MagnetSteps = { 1, 10, 25, 50, 100 };

    public TouchNotifier touchNotifier = null!;
    public BoardController board = null!;
    public SceneObject? mainLayer;
    public SceneObject? editPointLayer;
    public TriangleEditorController editTriangleLayer = null!;
    public QuestEditorController editQuestLayer = null!;
    public NewTriangleEditorController newTriangleLayer = null!;
    public DepthEditorController depthLayer = null!;
    public EffectEditorController effectLayer = null!;
    public BackgroundEditorController backgroundLayer = null!;
    public SaveEditorController? saveLayer;
    /// <summary>A short line under the title bar ("Saved"), on its bar, gone by itself.</summary>
    public Text? messageText;
    public SceneObject? messageBar;
    /// <summary>Shows <see cref="UNSAVED"/> while the art differs from what was saved.</summary>
    public Text? unsavedText;
    public SceneObject? unsavedBadge;
    [NonCopied] public PlayEntity? playEntity;
    [NonCopied] public Vector2 lastBoardPosition;
    [NonCopied] public float distanceBetweenTouches = 1f;
    [NonCopied] public float lastBoardScale = 1f;
    [NonCopied] public Vector2 multiTouchMidPosition;
    [NonCopied] private Vector2 multiTouchStartMid;
    [NonCopied] public EditLayerType editMode;
    // Whether the press moved its picked point: then its lift is an edit, never a tap.
    [NonCopied] private bool isDraggingPoint;
    [NonCopied] public int enablePointCount;
    public Text? magnetText;
    [NonCopied] public int magnetDistance = 1;
    public Text? triangleCountText;
    /// <summary>The editor's text fields; the shortcut keys are ignored while one has focus.</summary>
    [NonCopied] public List<InputField> textFields = new();
    /// <summary>Leaves the editor (the art list enters itself here); by default back to the screen before.</summary>
    [NonCopied] public Action? openStageList;

    public SceneObject gameObject => SceneObject;

    // The art's text and its undo step when it was opened or last saved. Every change of the art
    // is a step, so the art is unsaved while another step shows: no text compared on each step.
    [NonCopied] private string savedText = "";
    [NonCopied] private EditStep? savedStep;
    [NonCopied] private bool neverSaved;
    [NonCopied] private Func<bool>? quitGuard;
    [NonCopied] private bool toldNotSaved;
    // Centre moves the view and the tracing picture with the art: done and undone with its step.
    [NonCopied] private readonly Dictionary<EditStep, WholeMove> wholeMoves = new();
    [NonCopied] private WholeMove? pendingWholeMove;
    [NonCopied] private int shownStep;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
        touchNotifier.OnTouchUp.AddListener(onTouchUp);
        touchNotifier.OnTouchDown.AddListener(onTouchDown);
        touchNotifier.OnTouchMove.AddListener(onTouchMove);
        editTriangleLayer.Init(enableEditLayer);
        depthLayer.Init(enableEditLayer);
        effectLayer.Init(enableEditLayer);
        backgroundLayer.Init(enableEditLayer);
        newTriangleLayer.enalbeLayerFunc = enableEditLayer;
        editQuestLayer.enalbeLayerFunc = enableEditLayer;
        saveLayer?.Init(enableEditLayer);
        // A typed title is unsaved until saved.
        saveLayer?.titleField?.OnValueChanged.AddListener(_ => ShowUnsaved());
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) { }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>
    /// Edits the art; the screen that entered the editor calls it right after entering. A new art
    /// (never saved) leaves the store again when it is left unchanged or its changes are discarded.
    /// </summary>
    public void Bind(PlayEntity _playEntity, bool isNew = false)
    {
        playEntity = _playEntity;
        savedText = _playEntity.StaticArtValue.ToString();
        savedStep = shownStateOf(_playEntity);
        neverSaved = isNew;
        pendingWholeMove = null;
        wholeMoves.Clear();
        shownStep = _playEntity.Snapshot.ShownIndex;
        board.Bind(_playEntity, DrawType.Answer);
        board.EnableOverturn(true);
        editTriangleLayer.SetPlayEntity(_playEntity);
        depthLayer.SetPlayEntity(_playEntity);
        effectLayer.SetPlayEntity(_playEntity);
        backgroundLayer.SetPlayEntity(_playEntity);
        newTriangleLayer.playEntity = _playEntity;
        editQuestLayer.playEntity = _playEntity;
        saveLayer?.SetPlayEntity(_playEntity);
        enableEditLayer(EditLayerType.Main);
        var list = _playEntity.FacetraEntity.TriangleList;
        list.SubscribeOnAdded(_ => setTriangleCount(_playEntity));
        list.SubscribeOnRemoved(_ => setTriangleCount(_playEntity));
        // An undo or redo may rebuild the board without one removal told: the record says how many.
        _playEntity.Snapshot.OnApply += () => onStateChanged(_playEntity, true);
        _playEntity.Snapshot.OnSave += () => onStateChanged(_playEntity, false);
        setTriangleCount(_playEntity);
        enablePointCount = 0;
        EnablePoint();
        ShowUnsaved();
    }

    /// <summary>Back to the art list; an art with unsaved changes asks first.</summary>
    public void OpenStageList() => LeaveThen(Leave);

    /// <summary>Back to the art list without asking (the art was deleted, saved or its changes discarded).</summary>
    public void Leave()
    {
        board.Unbind();
        if (openStageList != null) openStageList();
        else Flow.Instance.Back(CloseMode.Disable);
    }

    /// <summary>The art was made in this visit and is not in the store's file.</summary>
    public bool IsNeverSaved => neverSaved;

    /// <summary>
    /// The art shows another undo step than when it was opened or last saved, a title is typed
    /// and not saved, or its last save did not reach the file.
    /// </summary>
    public bool HasUnsavedChanges
    {
        get
        {
            var e = playEntity;
            if (e == null) return false;
            var title = saveLayer?.titleField;
            return (title != null && Facetra.UI.TitleText.Typed(title.Text) != e.StaticArtValue.Title.AsString) || shownStateOf(e) != savedStep
                || EditorService.Instance.IsNotSaved(e.StaticArtValue);
        }
    }

    /// <summary>The art as it is now is what the store holds (the save layer calls it after writing the table).</summary>
    public void MarkSaved()
    {
        if (playEntity == null) return;
        savedText = playEntity.StaticArtValue.ToString();
        savedStep = shownStateOf(playEntity);
        neverSaved = false;
        toldNotSaved = false;
        ShowUnsaved();
    }

    /// <summary>
    /// Puts the art back as it was saved, so no later save of the table writes the changes; a new
    /// art never saved leaves the store. The history stays, so Redo could bring the changes back.
    /// </summary>
    public void Discard()
    {
        var e = playEntity;
        if (e == null) return;
        if (neverSaved) EditorService.Instance.CustomArtTable.Remove(e.StaticArtValue);
        else
        {
            e.StaticArtValue.ApplySnapshot(savedText);
            if (saveLayer?.titleField is { } title) title.Text = e.StaticArtValue.Title.AsString;
        }
        ShowUnsaved();
    }

    /// <summary>
    /// Shows the art as the store's file last held it (Save as keeps the original so). Through the
    /// history when it still holds that state, so the view and tracing picture follow; else the
    /// saved text comes back as a new step. The server's id, revision and upload key stay as they are now.
    /// </summary>
    public void BackToSaved()
    {
        var e = playEntity;
        if (e == null) return;
        if (savedStep != null && e.Snapshot.Show(savedStep)) return;
        var r = e.StaticArtValue;
        var (id, revision, upload) = (r.ArtId.AsString, r.Revision.AsInt, r.UploadKey.AsString);
        r.ApplySnapshot(savedText);
        (r.ArtId.AsString, r.Revision.AsInt, r.UploadKey.AsString) = (id, revision, upload);
        e.Snapshot.SaveSnapshot();
        board.ReloadMesh(DrawType.Answer);
    }

    /// <summary>
    /// Runs the action once the art may be left: at once when nothing is unsaved, else after the
    /// question "Save / Discard / Cancel" was answered with a save that went through or a discard.
    /// Without a popup to ask with, the art is left as it is.
    /// </summary>
    public void LeaveThen(Action leave)
    {
        var p = saveLayer?.commonPopup;
        if (!HasUnsavedChanges || p == null || saveLayer == null)
        {
            dropIfNeverSaved();
            leave();
            return;
        }
        var save = saveLayer;
        p.Select(LEAVE_QUESTION, SAVE, DISCARD, () =>
        {
            p.Close();
            // A refused save (an art without triangles) says why and stays; so does one the
            // writer could not land, whose line then says so.
            if (save.TrySave()) EditorService.Instance.AfterArtsWritten(landed => { if (landed) leave(); });
        }, () =>
        {
            p.Close();
            Discard();
            leave();
        });
        p.SetBottomButton(CANCEL, p.Close);
        p.SetDimmed(p.Close);
        p.Open();
    }

    /// <summary>Shows a short line under the title bar that goes by itself; a new one restarts its time.</summary>
    public void ShowMessage(string message) => Facetra.UI.PassingLine.Show(messageText, message, MESSAGE_SECONDS, messageBar);

    /// <summary>Shows or hides the unsaved marker as the art now stands.</summary>
    public void ShowUnsaved()
    {
        bool unsaved = HasUnsavedChanges;
        if (unsavedText != null) unsavedText.Value = unsaved ? UNSAVED : "";
        unsavedBadge?.SetActive(unsaved);
    }

    /// <summary>
    /// Centres the art on the origin at its fit-all scale, quest corners too, and takes the view
    /// and the tracing picture along so the art still lies over it; true when the art changed.
    /// The caller saves the step, which then undoes and redoes the view and picture too.
    /// </summary>
    public bool CenterArt()
    {
        var e = playEntity;
        if (e == null) return false;
        string before = e.StaticArtValue.ToString();
        var (center, s) = e.CenterMove;
        e.AlignCenter();
        if (e.StaticArtValue.ToString() == before) return false;
        var start = placement();
        var c = new Vector2(center.X, center.Y);
        float z = start.Zoom;
        pendingWholeMove = null;
        // Whatever the view was, the centred art shows whole at the origin, lifted clear of the panels where they leave it room.
        var clear = new Vector2(0f, ClearOfPanels(e.StaticArtValue, ArtMargin));
        if (z > 0f && s > 0f && float.IsFinite(s))
        {
            // The lift is part of the screen's move, so undo and redo take the view and the picture with it.
            var move = new WholeMove(start.Board + z * c - clear * z / s, s / z, c, s, start, default);
            var to = move.Forward(start);
            to = to with { Board = clear, Zoom = 1f };
            pendingWholeMove = move with { After = to };
            place(to);
        }
        else place(start with { Board = clear, Zoom = 1f });
        board.ReloadMesh(DrawType.Answer);
        return true;
    }

    /// <summary>The room kept between an art shown whole and the panels, for its points' numbers.</summary>
    public const float ArtMargin = 40f;

    /// <summary>
    /// How far up (or down) a centred art at zoom 1 must move to lie between the panels shown over the
    /// board (the title bar, the open layer's panel), with <paramref name="margin"/>, or as much of it as
    /// there is room for; 0 when it lies there already, or when the band between them is lower than the art.
    /// </summary>
    public float ClearOfPanels(FacetraValue art, float margin)
    {
        if (!corners(art, out float low, out float high)) return 0f;
        var (bottom, top) = freeBand();
        float height = high - low;
        if (top - bottom < height) return 0f;
        // As much of the margin as the band leaves, on both sides alike.
        margin = MathF.Min(margin, (top - bottom - height) / 2f);
        if (low < bottom + margin) return bottom + margin - low;
        if (high > top - margin) return top - margin - high;
        return 0f;
    }

    // The lowest and highest corner of the art's triangles, as the fit-all scale measures it; false without any.
    private static bool corners(FacetraValue art, out float low, out float high)
    {
        low = float.MaxValue;
        high = float.MinValue;
        foreach (var t in art.AnswerTriangleList)
            foreach (var p in t.pointList)
            {
                low = MathF.Min(low, p.AsVector.Y);
                high = MathF.Max(high, p.AsVector.Y);
            }
        return low <= high;
    }

    // The band of the board's space left free between the panels over it: each panel shown on the
    // editor's canvas that spans its width and touches its top or bottom edge takes its part.
    private (float Bottom, float Top) freeBand()
    {
        var canvas = SceneObject.Find("UI")?.RectTransform;
        if (canvas == null) return (float.MinValue / 4, float.MaxValue / 4);
        var screen = canvas.WorldRect;
        float bottom = screen.Y, top = screen.YMax;
        foreach (var child in canvas.SceneObject.Children)
        {
            if (!child.ActiveSelf || child.RectTransform is not { } rt || child.GetComponent<Engine.UI.Image>() == null) continue;
            var r = rt.WorldRect;
            if (r.Width < screen.Width - 1f) continue;
            if (r.Y <= screen.Y + 1f) bottom = MathF.Max(bottom, r.YMax);
            else if (r.YMax >= screen.YMax - 1f) top = MathF.Min(top, r.Y);
        }
        // The board's own position in that space: its parent may sit elsewhere.
        var origin = board.SceneObject.Parent?.Transform.Position ?? default;
        return (bottom - origin.Y, top - origin.Y);
    }

    /// <summary>Cycles what is shown: the background picture, points and colour dots, border.</summary>
    public void EnablePoint()
    {
        int s = enablePointCount;
        backgroundLayer.EnableBackground(s != 1 && s != 4);
        board.SetEnableAllPoints(s != 2 && s != 4);
        board.EnableBorder(s == 0);
        enablePointCount = (s + 1) % 5;
    }

    public void Undo() => playEntity?.Snapshot.Undo();

    public void Redo() => playEntity?.Snapshot.Redo();

    public void SetMagnet()
    {
        int i = Array.IndexOf(MagnetSteps, magnetDistance);
        magnetDistance = MagnetSteps[(i + 1) % MagnetSteps.Length];
        if (magnetText != null) magnetText.Value = "Magnet :" + magnetDistance;
    }

    public const string SHARE_SUBJECT = "Facetra Stage Data";
    /// <summary>The folder in the data folder where the share routine leaves its picture, as a phone's temporary cache.</summary>
    public const string SHARE_CACHE = "cache";

    /// <summary>The local time the share routine names its picture after; the clock by default.</summary>
    [NonCopied] public Func<DateTime> now = () => DateTime.Now;

    /// <summary>
    /// The share routine: at the end of a frame the screen goes to a PNG in the cache folder (its path
    /// logged), and half a second later to the share sheet with the art's text; it ends a second after.
    /// Nothing in the program starts it. Without a window to capture, or a file it cannot write, it
    /// logs why and ends.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public System.Collections.IEnumerator doScreenshotAndShare()
    {
        yield return WaitEndOfFrame.Instance;
        var e = playEntity;
        var path = Path.Combine(DataPaths.PersistentDataPath, SHARE_CACHE,
            now().ToString("yyyy-MM-dd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        var shot = captureScreen(path);
        if (shot == null) yield break;
        Log.Info(path);
        yield return new WaitSeconds(0.5f);
        // The picture is written; the window need keep no copy of it.
        shot.Release();
        ShareSheet.Open(path, SHARE_SUBJECT, e?.StaticArtValue.ToString() ?? "");
        yield return new WaitSeconds(1f);
    }

    /// <summary>Rounds each component toward zero to the grid step.</summary>
    public static Vector2 Snap(Vector2 local, int step)
    {
        int x = (int)local.X, y = (int)local.Y;
        return new Vector2(x - x % step, y - y % step);
    }

    // ---------------------------------------------------------------- private

    // The frame as the window shows it, written as PNG; none (logged why) without a window or a writable file.
    private Picture? captureScreen(string path)
    {
        if (SceneObject.Host.Services.Get<IFrameRenderer>() is not { } renderer)
        {
            Log.Error("[LevelEditor] nothing to share: there is no window to capture");
            return null;
        }
        try
        {
            var shot = renderer.Render(Camera.Main?.BackgroundColor ?? Color.Black);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            PngCodec.Write(path, shot);
            return shot;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Log.Error("[LevelEditor] the screen could not be written to " + path + ": " + x.Message);
            return null;
        }
    }

    private bool IsShown => SceneObject.ActiveInHierarchy;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    private float scale => playEntity?.Scale.AsFloat ?? 1f;

    private Vector2 toLocal(Vector2 world)
    {
        var p = board.Transform.Position;
        return (world - new Vector2(p.X, p.Y)) / scale;
    }

    private Vector2 lifted(Vector2 world) => toLocal(new Vector2((int)world.X, (int)world.Y + LiftY));

    private void enableEditLayer(EditLayerType type)
    {
        editMode = type;
        mainLayer?.SetActive(false);
        editPointLayer?.SetActive(false);
        editTriangleLayer.SceneObject.SetActive(false);
        editQuestLayer.SceneObject.SetActive(false);
        newTriangleLayer.SceneObject.SetActive(false);
        depthLayer.SceneObject.SetActive(false);
        effectLayer.SceneObject.SetActive(false);
        backgroundLayer.SceneObject.SetActive(false);
        saveLayer?.SceneObject.SetActive(false);
        switch (type)
        {
            case EditLayerType.Main: mainLayer?.SetActive(true); break;
            case EditLayerType.Triangle: editTriangleLayer.SceneObject.SetActive(true); break;
            case EditLayerType.Quest: editQuestLayer.SceneObject.SetActive(true); break;
            case EditLayerType.Depth: depthLayer.SceneObject.SetActive(true); break;
            case EditLayerType.Effect: effectLayer.SceneObject.SetActive(true); break;
            case EditLayerType.Background: backgroundLayer.SceneObject.SetActive(true); break;
            case EditLayerType.Save: saveLayer?.SceneObject.SetActive(true); break;
            case EditLayerType.NewTriangle:
                newTriangleLayer.SceneObject.SetActive(true);
                editTriangleLayer.EnableNewTriangleControls(false);
                break;
        }
    }

    private void onTouchDown(Vector2 position, int finger)
    {
        var e = playEntity;
        if (!IsShown || e == null) return;
        if (touchNotifier.TouchCount < 2)
        {
            if (touchNotifier.IsSyntheticTouch(finger)) return;
            var local = toLocal(position);
            isDraggingPoint = false;
            switch (editMode)
            {
                case EditLayerType.Main:
                    e.SelectedPointIndex = e.GetPointIndexAroundPosition(local, PickDistance / scale, DrawType.Answer);
                    break;
                case EditLayerType.Triangle: editTriangleLayer.OnTouchDown(position, local); break;
                case EditLayerType.Quest: editQuestLayer.OnTouchDown(position, local); break;
                case EditLayerType.NewTriangle: newTriangleLayer.OnTouchDown(position, local); break;
                case EditLayerType.Depth: depthLayer.OnTouchDown(position, local); break;
                case EditLayerType.Background: backgroundLayer.OnTouchDown(position, local); break;
            }
        }
        else if (finger >= 1) setupScaleTouch(position);
    }

    private void onTouchMove(Vector2 startPosition, Vector2 position, int finger)
    {
        var e = playEntity;
        if (!IsShown || e == null) return;
        if (touchNotifier.TouchCount < 2)
        {
            if (touchNotifier.IsSyntheticTouch(finger)) return;
            var snapped = Snap(lifted(position), magnetDistance);
            switch (editMode)
            {
                case EditLayerType.Main:
                    if (e.SelectedPointIndex < 0) break;
                    // A press that has not yet travelled a whole unit is still a tap and moves nothing.
                    if (!isDraggingPoint && Vector2.Distance(startPosition, position) < 1f) break;
                    isDraggingPoint = true;
                    board.MoveAnswerPoint(e.SelectedPointIndex, new Vector2Int((int)snapped.X, (int)snapped.Y));
                    break;
                case EditLayerType.Triangle:
                    if (e.SelectedPointIndex >= 0) editTriangleLayer.OnTouchMove(snapped);
                    break;
                case EditLayerType.Quest:
                    if (e.SelectedPointIndex >= 0) editQuestLayer.OnTouchMove(snapped);
                    break;
                case EditLayerType.NewTriangle: newTriangleLayer.OnTouchMove(snapped); break;
                case EditLayerType.Depth: depthLayer.OnTouchMove(snapped); break;
                case EditLayerType.Background: backgroundLayer.OnTouchMove(position, startPosition); break;
            }
        }
        else if (finger >= 1) setScaleTouch(startPosition, position);
    }

    private void onTouchUp(Vector2 startPosition, Vector2 position, int finger)
    {
        var e = playEntity;
        // The mouse's zoom and pan fingers edit nothing when they lift.
        if (!IsShown || e == null || touchNotifier.TouchCount > 1 || touchNotifier.IsSyntheticTouch(finger)) return;
        var local = toLocal(position);
        float travel = Vector2.Distance(startPosition, position);
        if (travel < 1f && !isDraggingPoint && editMode == EditLayerType.Main)
        {
            int t = e.StaticArtValue.GetTriangleIndexHasPosition(local);
            if (t >= 0) editTriangleLayer.EditTriangle(t);
        }
        else
        {
            switch (editMode)
            {
                case EditLayerType.Main:
                    if (e.SelectedPointIndex >= 0) e.Snapshot.SaveSnapshot();
                    break;
                case EditLayerType.Triangle:
                    if (e.SelectedPointIndex >= 0) editTriangleLayer.OnTouchUp();
                    break;
                case EditLayerType.Quest:
                    if (e.SelectedPointIndex >= 0) editQuestLayer.OnTouchUp();
                    break;
                case EditLayerType.Depth: depthLayer.OnTouchUp(Snap(local, magnetDistance)); break;
                case EditLayerType.Background: backgroundLayer.OnTouchUp(local); break;
            }
        }
        e.SelectedPointIndex = -1;
        isDraggingPoint = false;
        if (editMode == EditLayerType.NewTriangle) newTriangleLayer.OnTouchUp();
    }

    private void setupScaleTouch(Vector2 position)
    {
        lastBoardPosition = board.LocalPosition;
        lastBoardScale = scale;
        var first = touchNotifier.GetTouch(0);
        distanceBetweenTouches = Vector2.Distance(position, first);
        multiTouchStartMid = (position + first) / 2f;
        multiTouchMidPosition = (multiTouchStartMid - board.LocalPosition) / scale;
    }

    private void setScaleTouch(Vector2 startPosition, Vector2 position)
    {
        var e = playEntity!;
        if (distanceBetweenTouches <= 0f) return;
        var first = touchNotifier.GetTouch(0);
        e.Scale.AsFloat = Vector2.Distance(position, first) * lastBoardScale / distanceBetweenTouches;
        // Real fingers: the board follows the second finger. The mouse's pair: its midpoint, the cursor.
        var travel = touchNotifier.IsSyntheticTouch(1) ? (position + first) / 2f - multiTouchStartMid : position - startPosition;
        board.LocalPosition = lastBoardPosition + travel + (lastBoardScale - scale) * multiTouchMidPosition;
    }

    private void setTriangleCount(PlayEntity e)
    {
        if (triangleCountText != null && e == playEntity)
            triangleCountText.Value = e.StaticArtValue.AnswerTriangleList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static EditStep? shownStateOf(PlayEntity e)
    {
        var s = e.Snapshot;
        return s.ShownIndex >= 0 && s.ShownIndex < s.snapshotList.Count ? s.snapshotList[s.ShownIndex] : null;
    }

    private void onStateChanged(PlayEntity e, bool applied)
    {
        if (e != playEntity) return;
        var snapshot = e.Snapshot;
        int to = snapshot.ShownIndex;
        if (applied) followWholeMoves(snapshot, shownStep, to);
        else if (pendingWholeMove is { } move)
        {
            wholeMoves[snapshot.snapshotList[to]] = move;
            pendingWholeMove = null;
        }
        shownStep = to;
        setTriangleCount(e);
        ShowUnsaved();
    }

    // The steps between two shown states that moved the whole art take the view and the picture back or forth.
    private void followWholeMoves(StageSnapshot snapshot, int fromStep, int to)
    {
        var steps = snapshot.snapshotList;
        for (int i = fromStep; i > to; i--)
            if (i < steps.Count && wholeMoves.TryGetValue(steps[i], out var move)) place(move.Backward(placement()));
        for (int i = fromStep + 1; i <= to; i++)
            if (wholeMoves.TryGetValue(steps[i], out var move)) place(move.Forward(placement()));
    }

    private Placement placement()
    {
        var picture = backgroundLayer.background.Transform;
        return new Placement(board.LocalPosition, scale, picture.LocalPosition, picture.LocalScale);
    }

    private void place(Placement p)
    {
        board.LocalPosition = p.Board;
        if (playEntity != null) playEntity.Scale.AsFloat = p.Zoom;
        var picture = backgroundLayer.background.Transform;
        picture.LocalPosition = p.Picture;
        picture.LocalScale = p.PictureScale;
    }

    // A new art left unchanged was never anything: it leaves the store, so no later save writes an empty row.
    private void dropIfNeverSaved()
    {
        var e = playEntity;
        if (e == null || !neverSaved || HasUnsavedChanges) return;
        EditorService.Instance.CustomArtTable.Remove(e.StaticArtValue);
        neverSaved = false;
    }

    protected override void OnEnable()
    {
        quitGuard ??= () =>
        {
            if (!HasUnsavedChanges) return true;
            LeaveThen(SceneObject.Host.RequestQuit);
            return false;
        };
        SceneObject.Host.AddQuitGuard(quitGuard);
    }

    protected override void OnDisable()
    {
        if (quitGuard != null) SceneObject.Host.RemoveQuitGuard(quitGuard);
    }

    // Ctrl (or Command) +Z undo, +Y or +Shift+Z redo, +S save; Delete removes the edited triangle, Escape closes the open layer.
    protected override void Update()
    {
        // A save the writer could not land after the line said "Saved": the line says so instead.
        if (playEntity != null && !toldNotSaved && EditorService.Instance.IsNotSaved(playEntity.StaticArtValue))
        {
            toldNotSaved = true;
            ShowMessage(WRITE_FAILED);
            ShowUnsaved();
        }
        if (playEntity == null || textFields.Any(f => f.IsFocused) || backgroundLayer.picker.Dialog?.IsOpen == true) return;
        var input = SceneObject.Host.Input;
        bool ctrl = input.ControlHeld, shift = input.ShiftHeld;
        if (ctrl && input.GetKeyDown(Key.Z))
        {
            if (shift) Redo();
            else Undo();
        }
        else if (ctrl && input.GetKeyDown(Key.Y)) Redo();
        else if (ctrl && input.GetKeyDown(Key.S)) saveLayer?.Save();
        else if (input.GetKeyDown(Key.Delete) && editMode == EditLayerType.Triangle) editTriangleLayer.DeleteTriangle();
        else if (input.GetKeyDown(Key.Escape)) closeOpenLayer();
    }

    private void closeOpenLayer()
    {
        // The eyedropper, then the palette, close before their layer.
        var palette = editTriangleLayer.colorPallet;
        if (palette != null && palette.IsOpend && palette.IsOpendSpoid) { palette.spoid.Close(); return; }
        if (palette != null && palette.IsOpend) { palette.Close(); return; }
        switch (editMode)
        {
            case EditLayerType.Triangle: editTriangleLayer.Close(); break;
            case EditLayerType.NewTriangle: newTriangleLayer.Close(); break;
            case EditLayerType.Quest: editQuestLayer.Close(); break;
            case EditLayerType.Depth: depthLayer.Close(); break;
            case EditLayerType.Effect: effectLayer.Close(); break;
            case EditLayerType.Background: backgroundLayer.Close(); break;
            case EditLayerType.Save: saveLayer?.Close(); break;
        }
    }

    /// <summary>Where the view (board position, zoom) and the tracing picture (position, scale) are.</summary>
    private readonly record struct Placement(Vector2 Board, float Zoom, Vector3 Picture, Vector3 PictureScale);

    /// <summary>
    /// The art's corners went p → (p − LocalCentre) × LocalScale and the screen w → (w − Offset) × Factor.
    /// Going back from where the move left things gives back exactly where it started.
    /// </summary>
    private sealed record WholeMove(Vector2 Offset, float Factor, Vector2 LocalCentre, float LocalScale, Placement Before, Placement After)
    {
        public Placement Forward(Placement p) => p == Before && After != default ? After : new Placement(
            (p.Board + p.Zoom * LocalCentre - Offset) * Factor,
            p.Zoom * Factor / LocalScale,
            new Vector3((new Vector2(p.Picture.X, p.Picture.Y) - Offset) * Factor, p.Picture.Z),
            new Vector3(p.PictureScale.X * Factor, p.PictureScale.Y * Factor, p.PictureScale.Z));

        public Placement Backward(Placement p) => p == After ? Before : new Placement(
            p.Board / Factor - p.Zoom * LocalScale / Factor * LocalCentre + Offset,
            p.Zoom * LocalScale / Factor,
            new Vector3(new Vector2(p.Picture.X, p.Picture.Y) / Factor + Offset, p.Picture.Z),
            new Vector3(p.PictureScale.X / Factor, p.PictureScale.Y / Factor, p.PictureScale.Z));
    }
}
