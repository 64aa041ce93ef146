using System.Numerics;
using Engine;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// One shooting star that crosses the sky now and then, for as long as its object lives: a
/// wait of 1 to 60 seconds, a flight, and again.
/// </summary>
public class ShootingStarController : Component
{
    public const float TRAIL_ALPHA = 0.25f;
    public const float HEAD_ALPHA = 0.4f;

    public TrailRenderer? shootingStar;
    public SpriteRenderer? head;
    [NonCopied] public TweenTracker tracker = new();

    // Made with the component: each wait and flight hands the tweens these, not callbacks of its own.
    private readonly Action onWaited, onLanded;
    private readonly Action<Vector4> onFade;
    // The trail of the flight under way, which its fade dims.
    [NonCopied] private TrailRenderer? flightTrail;

    public ShootingStarController()
    {
        onWaited = shoot;
        onLanded = wait;
        onFade = fadeOut;
    }

    protected override void Start() => wait();

    protected override void OnDestroy() => tracker.Cancel();

    private void wait()
    {
        ZelTween.Delay(RandomSource.Range(1f, 60f)).SetTracker(tracker).SubscribeComplete(onWaited);
    }

    private void shoot()
    {
        var start = new Vector3(-400f, RandomSource.Range(-200, 800), 0f);
        var end = new Vector3(RandomSource.Range(-100, 600), start.Y - RandomSource.Range(200, 250), 0f);
        float speed = RandomSource.Range(500, 600);
        float width = RandomSource.Range(1f, 5f);
        if (shootingStar == null || head == null)
        {
            wait();
            return;
        }

        var trail = shootingStar;
        trail.Transform.Position = start;
        trail.StartColor = Color.White.WithAlpha(TRAIL_ALPHA);
        trail.StartWidth = width;
        trail.EndWidth = width;
        head.Color = Color.White.WithAlpha(HEAD_ALPHA);
        float headScale = 0.3f * width / 5f;
        head.Transform.LocalScale = new Vector3(headScale, headScale, 1f);
        trail.Clear();

        var move = ZelTween.MoveWorldWithSpeed(trail.SceneObject, start, end, speed).SetEase(EaseType.OutQuad);
        flightTrail = trail;
        var fade = ZelTween.Value(1f, 0f, move.Time).SubscribeUpdate(onFade);
        var flight = ZelTween.Spawn();
        move.AddTo(flight);
        fade.AddTo(flight);
        flight.SetTracker(tracker).SubscribeComplete(onLanded);
        flight.Play();
    }

    private void fadeOut(Vector4 v)
    {
        flightTrail!.StartColor = flightTrail.StartColor.WithAlpha(TRAIL_ALPHA * v.X);
        head!.Color = head.Color.WithAlpha(HEAD_ALPHA * v.X);
    }
}
