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
    public Text? messageText;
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
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) { }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>Edits the art; the screen that entered the editor calls it right after entering.</summary>
    public void Bind(PlayEntity _playEntity)
    {
        playEntity = _playEntity;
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
        setTriangleCount(_playEntity);
        enablePointCount = 0;
        EnablePoint();
    }

    public void OpenStageList()
    {
        board.Unbind();
        if (openStageList != null) openStageList();
        else Flow.Instance.Back(CloseMode.Disable);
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

    /// <summary>Rounds each component toward zero to the grid step.</summary>
    public static Vector2 Snap(Vector2 local, int step)
    {
        int x = (int)local.X, y = (int)local.Y;
        return new Vector2(x - x % step, y - y % step);
    }

    // ---------------------------------------------------------------- private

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
        if (triangleCountText != null && e == playEntity) triangleCountText.Value = e.FacetraEntity.TriangleList.Count.ToString();
    }

    // Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo, Ctrl+S save, Delete removes the edited triangle, Escape closes the open layer.
    protected override void Update()
    {
        if (playEntity == null || textFields.Any(f => f.IsFocused) || backgroundLayer.picker.Dialog?.IsOpen == true) return;
        var input = SceneObject.Host.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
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
}
