using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.Tween;

namespace ZelUtil;

/// <summary>
/// A full-screen overlay that dims the screen and marks spots on it, to guide the player to a
/// control. Spot 0 is the designed spot image; more spots are copies of it. Spots grow in and
/// then pulse, or shrink away, one step a frame at the end of the frame.
/// </summary>
public class SpotlightView : Component
{
    public Image? maskImage;
    public Image? backImage;
    public List<Image> maskList = new();
    public List<Vector2> sizeList = new();

    [NonCopied] private Routine? showRoutine;
    [NonCopied] private Routine? hideRoutine;
    [NonCopied] private Routine? fadeRoutine;

    /// <summary>Shows the view with every spot hidden and fades the dim in, then calls back.</summary>
    public void Open(Action? callback, float dimmedAlpha, float animationTime)
    {
        SceneObject.SetActive(true);
        DisableAllMask();
        // A fade still running from a close would hide the view under the new opening.
        fadeRoutine?.Stop();
        fadeRoutine = CoroutineTween.Instance.Alpha(requireBack(), 0f, dimmedAlpha, animationTime, callback);
    }

    /// <summary>Shrinks the spots and fades the dim out; the view hides when the fade ends, then calls back.</summary>
    public void Close(float animationTime, Action? callback)
    {
        HideSpotAnimation(null);
        var back = requireBack();
        fadeRoutine?.Stop();
        fadeRoutine = CoroutineTween.Instance.Alpha(back, back.Color.A, 0f, animationTime, () =>
        {
            SceneObject.SetActive(false);
            callback?.Invoke();
        });
    }

    /// <summary>
    /// Places spot <paramref name="maskIndex"/> at a world position with a size, shown at its full
    /// scale. An index equal to the number of spots adds one copy of the designed spot; a larger
    /// one is out of range.
    /// </summary>
    public void SetMask(int maskIndex, Vector2 position, Vector2 size)
    {
        var masks = spots();
        if (maskIndex >= masks.Count)
        {
            var design = requireMask();
            masks.Add(Objects.Instantiate(design, design.SceneObject.Parent));
        }
        var spot = masks[maskIndex];
        spot.SceneObject.SetActive(true);
        spot.Transform.Position = new Vector3(position.X, position.Y, 0);
        spot.RectTransform.Size = size;
        spot.Transform.LocalScale = new Vector3(1, 1, 0);
    }

    public void SetEnableMask(int number, bool isEnabled) => spots()[number].SceneObject.SetActive(isEnabled);

    public void DisableAllMask()
    {
        foreach (var m in spots()) m.SceneObject.SetActive(false);
    }

    /// <summary>Grows the spots from nothing to a little over their size, then pulses them until stopped.</summary>
    public void ShowSpotAnimation()
    {
        StopRoutine(showRoutine);
        showRoutine = StartRoutine(showSpotCoroutine());
    }

    /// <summary>Stops the pulse and shrinks the spots from their current size to nothing, then calls back.</summary>
    public void HideSpotAnimation(Action? callback)
    {
        StopRoutine(showRoutine);
        showRoutine = null;
        StopRoutine(hideRoutine);
        hideRoutine = StartRoutine(hideSpotCoroutine(callback));
    }

    protected override void Awake() => spots();

    private IEnumerator showSpotCoroutine()
    {
        saveMaskScale();
        int r = 0;
        setMaskScale(r / 100f);
        yield return WaitEndOfFrame.Instance;
        while (true)
        {
            r += 5;
            if (r > 110) break;
            setMaskScale(r / 100f);
            yield return WaitEndOfFrame.Instance;
        }
        r = 30;
        setMaskScale(1.1f);
        yield return WaitEndOfFrame.Instance;
        while (true)
        {
            while (true)
            {
                r -= 1;
                if (r < 0) { r = 0; setMaskScale(1.0f); yield return WaitEndOfFrame.Instance; break; }
                setMaskScale(pulse(r));
                yield return WaitEndOfFrame.Instance;
            }
            while (true)
            {
                r += 1;
                if (r > 30) { r = 30; setMaskScale(1.1f); yield return WaitEndOfFrame.Instance; break; }
                setMaskScale(pulse(r));
                yield return WaitEndOfFrame.Instance;
            }
        }
    }

    private IEnumerator hideSpotCoroutine(Action? callback)
    {
        saveMaskScale();
        int r = 100;
        setMaskScale(1.0f);
        yield return WaitEndOfFrame.Instance;
        while (true)
        {
            r -= 10;
            if (r < 0) break;
            setMaskScale(r / 100f);
            yield return WaitEndOfFrame.Instance;
        }
        callback?.Invoke();
    }

    private static float pulse(int r) => ((float)r / 3f + 100f) / 100f;

    private void saveMaskScale()
    {
        sizeList.Clear();
        foreach (var m in spots())
        {
            var s = m.Transform.LocalScale;
            sizeList.Add(new Vector2(s.X, s.Y));
        }
    }

    private void setMaskScale(float f)
    {
        var masks = spots();
        for (int i = 0; i < masks.Count && i < sizeList.Count; i++)
            masks[i].Transform.LocalScale = new Vector3(sizeList[i].X * f, sizeList[i].Y * f, 0);
    }

    // The spots, starting with the designed one.
    private List<Image> spots()
    {
        if (maskList.Count == 0 && maskImage != null) maskList.Add(maskImage);
        return maskList;
    }

    private Image requireMask() => maskImage ?? throw new InvalidOperationException("[SpotlightView] no spot image set");

    private Image requireBack() => backImage ?? throw new InvalidOperationException("[SpotlightView] no back image set");
}
