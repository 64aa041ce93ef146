using Engine;
using Engine.UI;
using ZelDB.Variable;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The night sky behind the lists and the stage: a backdrop, a slowly turning star field, an
/// aurora whose colour runs through the rainbow, and a glow. The screens switch between the
/// evening (<see cref="Sunset"/>), the aurora fading in and the dark night.
/// </summary>
public class SpaceController : Component
{
    public const float RAINBOW_TIME = 60f;
    public const float STAR_TURN_TIME = 480f;
    public const float FADE_TIME = 5f;

    public SceneObject? star;
    public Graphic? overay;
    public Graphic? glow;
    public Graphic? space;
    public float overayAlpha;
    public FloatVariable currentOverayAlpha = new(0f);
    public Color glowColor;

    // By the time a destroy callback runs the objects count as destroyed, and cancelling by a
    // destroyed target does nothing: the endless tweens are also held here to end them then.
    [NonCopied] private readonly TweenTracker rainbow = new(), turn = new(), fade = new();

    /// <summary>Fades the aurora and the glow in over five seconds.</summary>
    public void PlayEnableAuroaTween()
    {
        ZelTween.Cancel(SceneObject);
        ZelTween.Value(0f, 1f, FADE_TIME).SetTargetObject(SceneObject).SetTracker(fade).SubscribeUpdate(v =>
        {
            currentOverayAlpha.AsFloat = overayAlpha * v.X;
            if (glow != null) glow.Color = glowColor.WithAlpha(glowColor.A * v.X);
        });
    }

    /// <summary>Fades the aurora out and the backdrop to black over five seconds.</summary>
    public void PlayDarkNightTween()
    {
        ZelTween.Cancel(SceneObject);
        ZelTween.Value(1f, 0f, FADE_TIME).SetTargetObject(SceneObject).SetTracker(fade).SubscribeUpdate(v =>
        {
            currentOverayAlpha.AsFloat = overayAlpha * v.X;
            if (space != null) space.Color = new Color(v.X, v.X, v.X, 1f);
        });
    }

    /// <summary>The evening at once: no aurora, no glow, the backdrop at full brightness. A running fade is left to write over it.</summary>
    public void Sunset()
    {
        currentOverayAlpha.AsFloat = 0f;
        if (glow != null) glow.Color = glowColor.WithAlpha(0f);
        if (space != null) space.Color = Color.White;
    }

    protected override void Start()
    {
        if (glow != null)
        {
            glowColor = glow.Color;
            glow.Color = Color.Clear;
        }
        if (overay != null)
        {
            overayAlpha = overay.Color.A;
            currentOverayAlpha.AsFloat = 0f;
            ZelTween.Rainbow(overay, RAINBOW_TIME, currentOverayAlpha).SetRepeatForever().SetTracker(rainbow);
        }
        if (star != null) ZelTween.RotateZ(star, 0f, 360f, STAR_TURN_TIME).SetRepeatForever().SetTracker(turn);
    }

    protected override void OnDestroy()
    {
        ZelTween.Cancel(SceneObject);
        if (overay != null) ZelTween.Cancel(overay.SceneObject);
        ZelTween.Cancel(star);
        fade.Cancel();
        rainbow.Cancel();
        turn.Cancel();
    }
}
