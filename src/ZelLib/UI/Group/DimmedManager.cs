using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.UI;
using ZelUtil.Tween;

namespace ZelUtil.UI;

/// <summary>
/// The scene's full-screen dim layer: one image over everything, with an optional message,
/// shown while at least one caller holds it. The image takes the pointer, so nothing under it
/// is touched while it is shown, whatever its colour. Also fades to black and back around an action.
/// </summary>
public class DimmedManager : Component
{
    public Image? image;
    public Text? message;
    public Color baseColor = Color.Clear;

    private int count;
    private int lastDimmedFrame;
    [NonCopied] private readonly TweenTracker tweenTracker = new();

    /// <summary>The scene's layer; when none is stored, the first one among the loaded objects.</summary>
    public static DimmedManager? Instance
    {
        get
        {
            var slot = FrameHost.Current?.Services.GetOrAdd(static () => new Slot());
            if (slot == null) return null;
            if (slot.Instance == null || slot.Instance.IsDestroyed)
                slot.Instance = FrameHost.Current!.FindFirst<DimmedManager>(true);
            return slot.Instance;
        }
        set
        {
            var slot = FrameHost.Current?.Services.GetOrAdd(static () => new Slot());
            if (slot != null) slot.Instance = value;
        }
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public int dimmedCount
    {
        get => count;
        private set => setCount(value);
    }

    public bool IsEnabled => count > 0;

    public int LastDimmedFrame => lastDimmedFrame;

    /// <summary>One hold with the base colour and no message.</summary>
    public void Enable() => Enable(baseColor, "");

    /// <summary>One hold; the colour is left to a running tween while one paints the image.</summary>
    public void Enable(Color _color, string _text = "")
    {
        if (tweenTracker.IsComplete && image != null) image.Color = _color;
        if (message != null) message.Value = _text;
        dimmedCount = count + 1;
    }

    /// <summary>Lets one hold go; never below none.</summary>
    public void Disable() => dimmedCount = count - 1;

    /// <summary>Paints the image in the colour with an alpha going linearly between the two; holds nothing.</summary>
    public TweenModel PlayAlphaTween(Color _color, float _fromAlpha, float _toAlpha, float _time)
    {
        var tween = ZelTween.Value(_fromAlpha, _toAlpha, _time);
        tween.SubscribeUpdate(v =>
        {
            if (image != null) image.Color = new Color(_color.R, _color.G, _color.B, v.X);
        });
        tween.SetTracker(tweenTracker);
        return tween;
    }

    /// <summary>
    /// Holds the layer, fades to black over half the time, runs the action, fades back and lets go.
    /// Until the action has run the back key waits, as for a change of screens under way: the
    /// action changes screens, and the back key must not open something over the screen it leaves.
    /// </summary>
    public TweenModel PlayTransitionTween(Action? _transitionAction, float _time = 2.0f)
    {
        Enable(Color.Clear, "");
        if (message != null) message.Value = "";
        bool actionRan = false;
        void atBlack()
        {
            try { _transitionAction?.Invoke(); }
            finally { actionRan = true; }
        }
        var multi = ZelTween.Multi();
        multi.StartSequance();
        PlayAlphaTween(Color.Black, 0, 1, _time * 0.5f).SubscribeComplete(atBlack).AddTo(multi);
        PlayAlphaTween(Color.Black, 1, 0, _time * 0.5f).AddTo(multi);
        multi.EndSequance();
        var group = multi.Play()!;
        group.SetTracker(tweenTracker);
        group.SubscribeComplete(Disable);
        // A transition cancelled before its black changes nothing: the back key does not wait for it.
        var own = ZelTween.Tracker(group);
        ZelUtil.UIFlow.UIFlow.HoldBackKeyWhile(() => !actionRan && !own.IsComplete);
        return group;
    }

    /// <summary>Holds the layer in black at once, runs the action, fades back over the whole time and lets go.</summary>
    public TweenModel PlayHalfTransitionTween(Action? _transitionAction, float _time = 1.0f)
    {
        if (message != null) message.Value = "";
        Enable(Color.Black, "");
        _transitionAction?.Invoke();
        var tween = PlayAlphaTween(Color.Black, 1, 0, _time);
        tween.SubscribeComplete(Disable);
        return tween;
    }

    protected override void Awake() => Instance = this;

    protected override void OnEnable() => Instance = this;

    protected override void OnDestroy()
    {
        if (SceneObject.Host.Services.Get<Slot>() is { } slot && slot.Instance == this) slot.Instance = null;
    }

    private void setCount(int value)
    {
        count = Math.Max(0, value);
        image?.SceneObject.SetActive(count > 0);
        lastDimmedFrame = SceneObject.Host.Time.FrameCount;
        if (count == 0)
        {
            if (image != null) image.Color = Color.Clear;
            if (message != null) message.Value = "";
        }
    }

    private sealed class Slot
    {
        public DimmedManager? Instance;
    }
}
