using System.Numerics;

namespace Engine;

/// <summary>
/// The input of the current frame, read by game code and the UI. Key and left-button changes a
/// device reports are played in the order they were made: a key changes at most once a frame, so a
/// key pressed and released between two frames is down on one frame and up on the next, as a quick
/// click is a touch that begins and ends; and a key change waits for the clicks made before it to be
/// played, a click for the keys before it, so an Escape and a click on what it opened stay in order.
/// </summary>
public sealed class InputState
{
    /// <summary>The most key and left-button changes waiting for their frame; a device far ahead loses the oldest.</summary>
    public const int MaxWaitingChanges = 64;

    private static readonly int keyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    private readonly List<Touch> touches = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> previous = new();
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] previousButtons = new bool[3];
    private IInputSource? source;
    private readonly List<string> droppedFiles = new();
    // Changes waiting for their frame, oldest first, and how many wait for each key and for the left button.
    private readonly Queue<Waiting> waiting = new();
    private readonly int[] keyWaits = new int[keyCount];
    private int leftWaits;
    private readonly bool[] changedThisFrame = new bool[keyCount];
    private readonly List<Key> keyScratch = new();
    // What the touch mapping reads: the frame's mouse, with the left button's changes it may play now.
    private readonly RawInput toMapper = new();

    public DesktopTouchMapper Mapper { get; } = new();

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public string TypedText { get; private set; } = "";
    /// <summary>Files dropped on the window this frame, in the order the desktop gave them.</summary>
    public IReadOnlyList<string> DroppedFiles => droppedFiles;

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => held.Contains(k) && !previous.Contains(k);
    public bool GetKeyUp(Key k) => !held.Contains(k) && previous.Contains(k);

    public bool GetMouseButton(MouseButton b) => buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => buttons[(int)b] && !previousButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !buttons[(int)b] && previousButtons[(int)b];

    /// <summary>The back key (Escape on the desktop) was released this frame.</summary>
    public bool BackKeyReleased => GetKeyUp(Key.Escape);

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKey(Key.LeftSuper) || GetKey(Key.RightSuper);
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    public string Clipboard
    {
        get => source?.GetClipboard() ?? "";
        set => source?.SetClipboard(value);
    }

    internal void Attach(IInputSource s) => source = s;

    internal void BeginFrame(RawInput raw, ScreenInfo screen)
    {
        previous.Clear();
        previous.UnionWith(held);
        Array.Copy(buttons, previousButtons, 3);
        Array.Copy(raw.MouseButtons, buttons, 3);
        MousePosition = raw.MousePosition;
        MouseWheel = raw.Wheel;
        TypedText = raw.TypedText ?? "";
        droppedFiles.Clear();
        droppedFiles.AddRange(raw.DroppedFiles);
        toMapper.ButtonChanges.Clear();
        queue(raw);
        play();
        settleKeys(raw.KeysHeld);
        if (raw.Touches != null)
        {
            touches.Clear();
            touches.AddRange(raw.Touches);
            return;
        }
        toMapper.MousePosition = raw.MousePosition;
        Array.Copy(raw.MouseButtons, toMapper.MouseButtons, 3);
        // The frame's reading of the button is ahead of changes still waiting behind a key: it stays as played.
        if (leftWaits > 0) toMapper.MouseButtons[0] = Mapper.IsPointerDown;
        toMapper.Wheel = raw.Wheel;
        Mapper.Map(toMapper, touches);
    }

    // The frame's changes join the waiting ones in the order they were made.
    private void queue(RawInput raw)
    {
        var keys = raw.KeyChanges;
        var changes = raw.ButtonChanges;
        int k = 0;
        for (int b = 0; b < changes.Count; b++)
        {
            for (; k < keys.Count && keys[k].ButtonsBefore <= b; k++) enqueue(new Waiting(true, keys[k], default));
            var c = changes[b];
            // The other buttons are read as held; a touch screen has no left button to play.
            if (c.Button != MouseButton.Left) toMapper.ButtonChanges.Add(c);
            else if (raw.Touches == null) enqueue(new Waiting(false, default, c));
        }
        for (; k < keys.Count; k++) enqueue(new Waiting(true, keys[k], default));
    }

    private void enqueue(Waiting w)
    {
        if (waiting.Count == MaxWaitingChanges) count(waiting.Dequeue(), -1);
        waiting.Enqueue(w);
        count(w, 1);
    }

    private void count(Waiting w, int by)
    {
        if (w.IsKey) keyWaits[(int)w.Key.Key] += by;
        else leftWaits += by;
    }

    // Plays the waiting changes this frame may take, oldest first: keys each once, and the left
    // button's changes (the touch mapping plays those one a frame) not in the frame a key changed.
    private void play()
    {
        Array.Clear(changedThisFrame);
        bool keyPlayed = false, leftHanded = false;
        while (waiting.TryPeek(out var w))
        {
            if (w.IsKey)
            {
                int key = (int)w.Key.Key;
                if (leftHanded || Mapper.WaitingChanges > 0 || changedThisFrame[key]) break;
                changedThisFrame[key] = true;
                if (w.Key.Down) held.Add(w.Key.Key);
                else held.Remove(w.Key.Key);
                keyPlayed = true;
            }
            else
            {
                if (keyPlayed) break;
                toMapper.ButtonChanges.Add(w.Button);
                leftHanded = true;
            }
            count(waiting.Dequeue(), -1);
        }
    }

    // A key with no change waiting is as the device reads it now; one with changes waiting, as played.
    private void settleKeys(HashSet<Key> now)
    {
        keyScratch.Clear();
        keyScratch.AddRange(held);
        held.Clear();
        foreach (var key in keyScratch)
            if (keyWaits[(int)key] > 0) held.Add(key);
        foreach (var key in now)
            if (keyWaits[(int)key] == 0) held.Add(key);
    }

    private readonly record struct Waiting(bool IsKey, KeyChange Key, ButtonChange Button);
}
