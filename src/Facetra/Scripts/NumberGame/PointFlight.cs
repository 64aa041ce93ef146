using System.Numerics;
using Engine;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The completion show's point flights: each point view orbits the point layer's origin, then
/// flies on a curve to the star counter.
/// </summary>
internal sealed class PointFlight
{
    private readonly BoardController board;

    internal PointFlight(BoardController board) => this.board = board;

    // One point view circles the point layer's origin on a pulsing ring, then flies to the target
    // as the spin carries it past the spot left of and just below the world origin.
    internal void Fly(SceneObject star, float fullScale, Transform movingTarget, Action? arrivedPointCallback)
    {
        var s3 = star.Transform.LocalPosition;
        var s = new Vector2(s3.X, s3.Y);
        var u = s == Vector2.Zero ? Vector2.UnitX : Vector2.Normalize(s);
        var outer = u * (290f + RandomSource.Range(0f, 15f)) / fullScale;
        var inner = u * (290f - RandomSource.Range(50f, 100f)) / fullScale;

        var builder = ZelTween.Multi();
        builder.Sequance(() =>
        {
            ZelTween.MoveLocalWithSpeed(star, new Vector3(s, 0f), new Vector3(outer, 0f), 100f).SetEase(EaseType.InOutQuad).AddTo(builder);
            builder.Sequance(() =>
            {
                ZelTween.MoveLocalWithSpeed(star, new Vector3(outer, 0f), new Vector3(inner, 0f), 50f).SetEase(EaseType.InOutQuad).AddTo(builder);
                ZelTween.MoveLocalWithSpeed(star, new Vector3(inner, 0f), new Vector3(outer, 0f), 50f).SetEase(EaseType.InOutQuad).AddTo(builder);
                builder.Current.SetRepeat(2);
            });
        });
        var orbit = board.TrackShow(builder.Play()!);
        var tracker = ZelTween.Tracker(orbit);

        bool flown = false;
        void fly()
        {
            if (flown) return;
            flown = true;
            var end = movingTarget.Position;
            var start = star.Transform.Position;
            var flight = board.TrackShow(moveBezier(star, new Vector2(end.X, end.Y), new Vector2(start.X, start.Y), 350f));
            flight.SubscribeComplete(() => arrivedPointCallback?.Invoke());
        }

        board.TrackShow(ZelTween.Delay(2f)).SubscribeComplete(() =>
        {
            // An orbit already over (a large fit-all scale makes it short) must still end in a flight.
            if (tracker.IsComplete)
            {
                fly();
                return;
            }
            orbit.SubscribeUpdate(_ =>
            {
                var w = star.Transform.Position;
                if (flown || !(w.X < 0f && w.Y > -50f && w.Y < 0f)) return;
                tracker.Cancel();
                fly();
            });
            orbit.SubscribeComplete(fly);
        });
    }

    private TweenModel moveBezier(SceneObject star, Vector2 end, Vector2 start, float speed)
    {
        star.SetParent(board.effectLayer.SceneObject, true);
        star.Transform.Position = new Vector3(start, 0f);
        var k = (end - start) / 2f + new Vector2(-300f, 0f);
        var points = new[] { new Vector3(start, 0f), new Vector3(k, 0f), new Vector3(k, 0f), new Vector3(end, 0f) };
        return ZelTween.MoveWorldByBezierWithSpeed(star, points, speed).SetEase(EaseType.OutQuad)
            .SubscribeComplete(() => star.SetActive(false));
    }
}
