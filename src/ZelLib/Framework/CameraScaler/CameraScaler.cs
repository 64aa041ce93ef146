using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace ZelUtil.CameraScaler;

/// <summary>
/// Fits the main orthographic camera to the designed reference resolution: the reference height
/// fills a relatively wider screen, the reference width a taller one; aligns the designed area
/// and sizes full-screen rectangles to the safe area, all in world (reference) units. Fits when
/// created and again whenever the window is resized.
/// </summary>
[ExecutionOrder(-3000)]
public class CameraScaler : Component
{
    public Camera? mainCamera;
    public RectTransform? referenceTransform;
    public Vector2 referenceResolution;
    public VerticalAlign verticalAlign = VerticalAlign.Center;
    public HorizonalAlign horizonalAlign = HorizonalAlign.Center;
    public RectTransform[] manageFullSizeRect = Array.Empty<RectTransform>();
    public Vector2 manageFullSizeOffset;

    private bool isInit;
    private Action? onChangedScreenSize;
    private ScreenInfo? watchedScreen;

    /// <summary>The most recently created scaler of the running host; it outlives the scaler.</summary>
    public static CameraScaler? Instance
    {
        get => FrameHost.Current?.Services.GetOrAdd(static () => new Slot())?.Instance;
        private set
        {
            var slot = FrameHost.Current?.Services.GetOrAdd(static () => new Slot());
            if (slot != null) slot.Instance = value;
        }
    }

    public Vector2 ReferenceResolution => referenceResolution;

    /// <summary>The size of the first managed rectangle (there must be one).</summary>
    public Vector2 FullResolution => manageFullSizeRect[0].Size;

    public void SetManageFullSizeOffset(Vector2 offset)
    {
        manageFullSizeOffset = offset;
        init(false);
    }

    public void SubscribeChangedScreenSize(Action action) => onChangedScreenSize += action;

    public void UnsubscribeChangedScreenSize(Action action) => onChangedScreenSize -= action;

    protected override void Awake()
    {
        Instance = this;
        init(false);
        watchedScreen = SceneObject.Host.Screen;
        watchedScreen.Resized += onResized;
    }

    protected override void OnDestroy()
    {
        if (watchedScreen != null) watchedScreen.Resized -= onResized;
    }

    // A desktop window can be resized at any time: fit again and tell the subscribers.
    private void onResized(ScreenInfo _)
    {
        if (IsDestroyed) return;
        init(true);
        onChangedScreenSize?.Invoke();
    }

    /// <summary>The fit; does nothing when it has run already, unless forced.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void init(bool isForcedInit)
    {
        if (isInit && !isForcedInit) return;
        isInit = true;
        if (manageFullSizeRect.Length > 0 && manageFullSizeRect[0] == referenceTransform)
        {
            Log.Warning("[CameraScaler] Set referenceTransform != manageFullSizeRect");
            return;
        }
        var cam = mainCamera ?? Camera.Main;
        if (cam == null) return;
        var screen = SceneObject.Host.Screen;
        float w = screen.Width, h = screen.Height;
        var safe = screen.SafeArea;
        if (referenceTransform != null) referenceResolution = referenceTransform.Size;
        var r = referenceResolution;
        var o = manageFullSizeOffset;
        var f = r + o;
        float x = 0, y;
        if (f.X / f.Y < w / h)
        {
            // Wider: the reference height fills the screen; k world units per pixel.
            float k = r.Y / h;
            cam.OrthographicSize = r.Y * 0.5f;
            float spare = w * k - r.X;
            x = horizonalAlign switch { HorizonalAlign.Right => spare * 0.5f, HorizonalAlign.Left => spare * -0.5f, _ => 0 };
            y = o.Y == 0 ? 0 : verticalAlign switch { VerticalAlign.Top => o.Y * 0.5f, VerticalAlign.Bottom => o.Y * -0.5f, _ => 0 };
            sizeManaged(k, safe);
        }
        else
        {
            // Taller or equal: the reference width fills the screen.
            float k = r.X / w;
            cam.OrthographicSize = k * h * 0.5f;
            if (manageFullSizeRect.Length > 0)
            {
                sizeManaged(k, safe);
                y = verticalAlign switch { VerticalAlign.Top => o.Y * 0.5f, VerticalAlign.Bottom => o.Y * -0.5f, _ => 0 };
            }
            else
            {
                float visible = k * h;
                y = verticalAlign switch { VerticalAlign.Top => (visible - r.Y) * -0.5f, VerticalAlign.Bottom => (visible - r.Y) * 0.5f, _ => 0 };
            }
        }
        cam.Transform.Position = new Vector3(x, y, -10);
    }

    private void sizeManaged(float k, Rect safe)
    {
        foreach (var rt in manageFullSizeRect)
            if (rt != null) rt.Size = new Vector2(k * safe.Width + manageFullSizeOffset.X, k * safe.Height + manageFullSizeOffset.Y);
    }

    private sealed class Slot
    {
        public CameraScaler? Instance;
    }
}
