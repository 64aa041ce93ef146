using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.UI;
using Notifyer = ZelUtil.EventNotifyer.EventNotifyer;

namespace ZelUtil.TouchSystem;

/// <summary>
/// Turns the frame's touches into down, move and up events in world positions, and the back
/// key into a back event. Polls once a frame: the first five touches, finger ids 0 to 39. A
/// finger that goes down over the UI is not tracked. Every up of a frame comes after all of
/// its downs and moves. On the desktop the touches include the synthetic second finger of the
/// wheel pinch and the two-button pan.
/// </summary>
public class TouchNotifier : Component
{
    public const string BUTTON_ESC = "esc";
    public const int TOUCH_SIZE = 40;

    [NonCopied] public BackKeyEvent OnTouchBackKey = new();
    [NonCopied] public TouchEvent OnTouchDown = new();
    [NonCopied] public TouchEventWithStartingPosition OnTouchMove = new();
    [NonCopied] public TouchEventWithStartingPosition OnTouchUp = new();

    [NonCopied] private readonly Vector2[] startTouchPosition = new Vector2[TOUCH_SIZE];
    [NonCopied] private readonly bool[] isTouchIn = new bool[TOUCH_SIZE];
    [NonCopied] private readonly bool[] isSynthetic = new bool[TOUCH_SIZE];
    // Ups found during the poll, raised after it: finger and world position.
    private readonly List<(int finger, Vector2 position)> touchUpNotify = new(TOUCH_SIZE);

    /// <summary>Desktop cursor pictures; without <see cref="cursorNormal"/> no cursor is drawn.</summary>
    public Sprite? cursorNormal, cursorDown;
    public string cursorSortingLayer = "Top";
    public float cursorScale = 1f;
    [NonCopied] private SpriteRenderer? cursor;

    /// <summary>Tracked fingers among slots 0 to 10.</summary>
    public int TouchCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i <= 10; i++) if (isTouchIn[i]) n++;
            return n;
        }
    }

    /// <summary>World position of the current touch of that finger, else where it last went down.</summary>
    public Vector2 GetTouch(int touchIndex)
    {
        try
        {
            var touches = SceneObject.Host.Input.Touches;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].FingerId == touchIndex) return toWorld(touches[i].Position);
        }
        catch (Exception) { /* an unreadable touch list answers with the start */ }
        return startTouchPosition[touchIndex];
    }

    public Vector2 GetStartPosition(int touchIndex) => startTouchPosition[touchIndex];

    public bool IsEnableTouch(int touchIndex) => isTouchIn[touchIndex];

    /// <summary>Whether the finger, as it last went down, was made by the desktop mapping (wheel or two-button pan).</summary>
    public bool IsSyntheticTouch(int touchIndex) => touchIndex >= 0 && touchIndex < TOUCH_SIZE && isSynthetic[touchIndex];

    /// <summary>Whether the UI rectangle holds the position, taken as a point in the rectangle's own space.</summary>
    public bool IsIn(RectTransform _rectTransform, Vector2 _worldPosition) => _rectTransform.ContainsWorldPoint(_worldPosition);

    protected override void Update()
    {
        touchProcess();
        escProcess();
    }

    protected override void OnDestroy() => Notifyer.ClearSubscription(this);

    private void touchProcess()
    {
        var touches = SceneObject.Host.Input.Touches;
        int n = touches.Count;
        if (n > TOUCH_SIZE) return;
        int m = Math.Min(n, 5);
        touchUpNotify.Clear();
        if (m == 0) return;
        int finger = -1;
        try
        {
            for (int i = 0; i < m; i++)
            {
                var touch = touches[i];
                finger = touch.FingerId;
                if (finger < 0 || finger >= TOUCH_SIZE) continue;
                if (touch.Phase == TouchPhase.Began) notifyOnTouchDown(finger, touch);
                // A cancelled finger ends like a lifted one, so no slot stays tracked for ever.
                else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled && isTouchIn[finger])
                {
                    isTouchIn[finger] = false;
                    touchUpNotify.Add((finger, toWorld(touch.Position)));
                }
                else if (isTouchIn[finger]) notifyOnTouchMove(finger, touch);
            }
            for (int i = 0; i < touchUpNotify.Count; i++)
            {
                var (f, p) = touchUpNotify[i];
                finger = f;
                OnTouchUp.Invoke(startTouchPosition[f], p, f);
                // Its listeners have seen the up as synthetic; events raised by code later are not.
                isSynthetic[f] = false;
            }
        }
        catch (Exception)
        {
            Log.Error("touchProcess error " + finger + ", touch Count " + m + ", touchinsize " + TOUCH_SIZE);
            throw;
        }
    }

    private void notifyOnTouchDown(int f, Touch touch)
    {
        int line = 1;
        try
        {
            if (EventSystem.IsPointerOverUi(f)) return;
            line = 2;
            isTouchIn[f] = true;
            isSynthetic[f] = touch.IsSynthetic;
            line = 3;
            startTouchPosition[f] = toWorld(touch.Position);
            line = 4;
            OnTouchDown.Invoke(startTouchPosition[f], f);
        }
        catch (Exception)
        {
            Log.Error("notifyOnTouchDown fingerid = " + f + ", line = " + line + ", touchnisize " + TOUCH_SIZE + ", startTouchPosition size " + startTouchPosition.Length);
            throw;
        }
    }

    private void notifyOnTouchMove(int f, Touch touch)
    {
        var p = toWorld(touch.Position);
        // Compared with the start, not the last frame: a finger held away from it moves every frame.
        if (Vector2.DistanceSquared(p, startTouchPosition[f]) >= 1e-10f) OnTouchMove.Invoke(startTouchPosition[f], p, f);
    }

    private void escProcess()
    {
        if (!SceneObject.Host.Input.BackKeyReleased) return;
        OnTouchBackKey.Invoke(Vector2.Zero);
        Notifyer.Notify(this, BUTTON_ESC);
    }

    private static Vector2 toWorld(Vector2 screen)
    {
        var cam = Camera.Main;
        return cam == null ? screen : cam.ScreenToWorld(screen);
    }

    private Vector2 MouseWorld => toWorld(SceneObject.Host.Input.MousePosition);

    // ---- mouse emulation of fingers, for a build without the engine's own mapping ----

    /// <summary>One finger from the mouse: held while <paramref name="touchResponse"/> is true.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    internal void checkTouch(bool touchResponse, int touchIndex)
    {
        var position = MouseWorld;
        if (touchResponse && !isTouchIn[touchIndex])
        {
            if (EventSystem.IsPointerOverUi(touchIndex)) return;
            isTouchIn[touchIndex] = true;
            isSynthetic[touchIndex] = false;
            startTouchPosition[touchIndex] = position;
            OnTouchDown.Invoke(position, touchIndex);
        }
        else if (touchResponse)
        {
            if (position != startTouchPosition[touchIndex]) OnTouchMove.Invoke(startTouchPosition[touchIndex], position, touchIndex);
        }
        else if (isTouchIn[touchIndex])
        {
            isTouchIn[touchIndex] = false;
            OnTouchUp.Invoke(startTouchPosition[touchIndex], position, touchIndex);
        }
    }

    /// <summary>While finger 0 is down and Left Control held, a still second finger below-left of it (slot 3, reported as 1).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    internal void twoTouchScaleWithControlKey() =>
        emulateSecondFinger(Key.LeftControl, 3, new Vector2(100, 100), false);

    /// <summary>While finger 0 is down and Left Shift held, a second finger following the mouse (slot 4, reported as 1).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    internal void twoTouchMoveWithShiftKey() =>
        emulateSecondFinger(Key.LeftShift, 4, new Vector2(50, 50), true);

    private void emulateSecondFinger(Key key, int slot, Vector2 offset, bool followMouse)
    {
        bool held = SceneObject.Host.Input.GetKey(key) && isTouchIn[0];
        if (held && !isTouchIn[slot])
        {
            isTouchIn[slot] = true;
            startTouchPosition[slot] = startTouchPosition[0] - offset;
            OnTouchDown.Invoke(startTouchPosition[slot], 1);
        }
        else if (held)
        {
            var current = followMouse ? MouseWorld - offset : startTouchPosition[slot];
            OnTouchMove.Invoke(startTouchPosition[slot], current, 1);
        }
        else if (isTouchIn[slot])
        {
            isTouchIn[slot] = false;
            var current = followMouse ? MouseWorld - offset : startTouchPosition[slot];
            OnTouchUp.Invoke(startTouchPosition[slot], current, 1);
        }
    }

    /// <summary>Places the desktop cursor at the mouse and switches its picture while the button is down.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    internal void updateCursor()
    {
        if (cursorNormal == null) return;
        createCursor();
        cursor!.Transform.Position = new Vector3(MouseWorld, 0);
        var input = SceneObject.Host.Input;
        if (input.GetMouseButtonDown(MouseButton.Left)) cursor.Sprite = cursorDown;
        else if (input.GetMouseButtonUp(MouseButton.Left)) cursor.Sprite = cursorNormal;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    internal void createCursor()
    {
        if (cursor != null) return;
        var o = new SceneObject("cursor");
        o.SetParent(SceneObject, false);
        cursor = o.AddComponent<SpriteRenderer>();
        cursor.Sprite = cursorNormal;
        cursor.SortingLayer = cursorSortingLayer;
        cursor.SortingOrder = ZelDrawOrders.Cursor;
        o.Transform.LocalScale = new Vector3(cursorScale, cursorScale, 1);
        o.SetActive(true);
    }
}
