using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.ClassInitializer;
using ZelUtil.TouchSystem;
using ZelUtil.UIFlow;

namespace Facetra.Shared.Game;

/// <summary>
/// Base of both game screens: hands finger 0 to the screen's single-touch handlers and turns a
/// second finger into pinch zoom and pan of the board the screen shows. On the desktop the wheel
/// and the right-drag make a pair of synthetic fingers centred on the cursor: their finger 0 only
/// anchors the pinch, so it never reaches the single-touch handlers (a wheel notch over a point
/// must not select it), and the board follows the pair's midpoint, so the wheel zooms around the
/// cursor.
/// </summary>
public abstract class GameManagerBase : Component, IUIFlowObject, IClassInitializerObject
{
    public TouchNotifier touchNotifier = null!;
    public IPlayEntity playEntity = null!;
    [NonCopied] public Action? onTouchUpCallback;
    public Vector2 lastBoardPosition = Vector2.Zero;
    public bool isMultiTouch;
    public float distanceBetweenTouches;
    public float lastBoardScale = 1f;
    public Vector2 multiTouchMidPosition = Vector2.Zero;
    private Vector2 multiTouchStartMid;

    /// <summary>The board the screen moves.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public abstract IBoardController boardTransform { get; }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public UIFlow uiFlow => UIFlow.Instance;

    public SceneObject gameObject => SceneObject;

    public virtual void Initialize()
    {
        SceneObject.SetActive(false);
        uiFlow.RegisterUI(this);
        touchNotifier.OnTouchUp.AddListener(onTouchUp);
        touchNotifier.OnTouchDown.AddListener(onTouchDown);
        touchNotifier.OnTouchMove.AddListener(onTouchMove);
    }

    /// <summary>Drops every touch-up listener of the notifier, not only this screen's.</summary>
    public void Deinitialize() => touchNotifier.OnTouchUp.RemoveAllListeners();

    public virtual OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) =>
        throw new NotImplementedException();

    public virtual void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) => throw new NotImplementedException();

    /// <summary>Resets the pinch start values; the multi-touch flag and the touch-up callback stay.</summary>
    public void Init()
    {
        lastBoardPosition = Vector2.Zero;
        distanceBetweenTouches = 0f;
        lastBoardScale = 1f;
        multiTouchMidPosition = Vector2.Zero;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected abstract void onSingleTouchDown(Vector2 currentPosition);

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected abstract void onSingleTouchMove(Vector2 startPosition, Vector2 currentPosition);

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected abstract void onSingleTouchUp(Vector2 startPosition, Vector2 currentPosition);

    // ------------------------------------------------------------------ touches

    private bool IsRouted => SceneObject.ActiveInHierarchy;

    private void onTouchDown(Vector2 currentPosition, int touchIndex)
    {
        if (!IsRouted) return;
        if (touchNotifier.TouchCount < 2)
        {
            if (touchIndex == 0 && !touchNotifier.IsSyntheticTouch(0)) onSingleTouchDown(currentPosition);
        }
        else if (touchIndex == 1) onMultiTouchDown(currentPosition);
    }

    private void onTouchMove(Vector2 startPosition, Vector2 currentPosition, int touchIndex)
    {
        if (!IsRouted) return;
        if (touchNotifier.TouchCount > 1 && playEntity.SelectedPointIndex < 0)
        {
            if (touchIndex == 1) onMultiTouchMove(startPosition, currentPosition);
        }
        else if (touchIndex == 0 && !touchNotifier.IsSyntheticTouch(0)) onSingleTouchMove(startPosition, currentPosition);
    }

    private void onTouchUp(Vector2 startPosition, Vector2 currentPosition, int touchIndex)
    {
        if (!IsRouted) return;
        if (touchIndex == 0 && !touchNotifier.IsSyntheticTouch(0))
        {
            onSingleTouchUp(startPosition, currentPosition);
            onTouchUpCallback?.Invoke();
        }
        if (isMultiTouch && touchNotifier.TouchCount <= 0) isMultiTouch = false;
    }

    private void onMultiTouchDown(Vector2 currentPosition)
    {
        isMultiTouch = true;
        lastBoardPosition = boardTransform.LocalPosition;
        lastBoardScale = playEntity.Scale.AsFloat;
        var first = touchNotifier.GetTouch(0);
        distanceBetweenTouches = Vector2.Distance(currentPosition, first);
        multiTouchStartMid = (currentPosition + first) * 0.5f;
        multiTouchMidPosition = (multiTouchStartMid - boardTransform.LocalPosition) / playEntity.Scale.AsFloat;
    }

    private void onMultiTouchMove(Vector2 startPosition, Vector2 currentPosition)
    {
        // Fingers that began on one spot, or a second finger whose down this screen never saw,
        // give no ratio to zoom by.
        if (!(distanceBetweenTouches > 0f)) return;
        var first = touchNotifier.GetTouch(0);
        playEntity.Scale.AsFloat = Vector2.Distance(currentPosition, first) * lastBoardScale / distanceBetweenTouches;
        float scale = playEntity.Scale.AsFloat;
        // Real fingers: the board moves with the second finger's travel. The mouse's pair: with
        // the travel of its midpoint, the cursor.
        var travel = touchNotifier.IsSyntheticTouch(1) ? (currentPosition + first) * 0.5f - multiTouchStartMid : currentPosition - startPosition;
        boardTransform.LocalPosition = lastBoardPosition + travel + (lastBoardScale - scale) * multiTouchMidPosition;
    }
}
