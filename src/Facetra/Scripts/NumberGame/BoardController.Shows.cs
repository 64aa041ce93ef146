using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

// The animated shows of a stage: completion with its fill, hue cycle and point flights, the
// fade of the points, the auto-complete of the splash art, the opening and the focus move.
public partial class BoardController
{
    [NonCopied] private readonly List<TweenTracker> showTweens = new();

    /// <summary>
    /// Keeps a tween of the completion show, so that leaving the art stops it: the next art bound
    /// here must not be moved, turned, faded or hidden by the show of the one before.
    /// </summary>
    internal TweenModel TrackShow(TweenModel tween)
    {
        showTweens.RemoveAll(static t => t.IsComplete);
        showTweens.Add(ZelTween.Tracker(tween));
        return tween;
    }

    /// <summary>Cancels what is left of the completion show, without its completions.</summary>
    internal void StopShow()
    {
        // By index: a cancelled group's children may be tracked too, and cancelling twice is harmless.
        for (int i = 0; i < showTweens.Count; i++) showTweens[i].Cancel();
        showTweens.Clear();
    }

    /// <summary>
    /// Centres and fits the art, then fills it, spins the points and flies each to the target.
    /// Returns the centring group; the rest runs on its own until the art is unbound.
    /// </summary>
    public TweenModel PlayCompleteTween(Transform _movingTarget, Action? _arrivedPointCallback)
    {
        var entity = playEntity!;
        hintLineLayer.SceneObject.SetActive(false);
        var art = entity.FacetraEntity;
        float fullScale = art.ScaleForViewAll;
        var centre = art.MinScaleCenterPosition;
        art.LoadVertices(VisibleType.EachState);

        var builder = ZelTween.Multi();
        builder.Spawn(() =>
        {
            var move = ZelTween.MoveLocalWithSpeed(SceneObject, new Vector3(centre, 0f), 300f).SetEase(EaseType.InOutQuad).AddTo(builder);
            float scale = entity.Scale.AsFloat;
            if (fullScale != scale)
                ZelTween.Value(scale, fullScale, MathF.Max(move.Time, 1f)).SetEase(EaseType.InOutQuad)
                    .SubscribeUpdate(v => entity.Scale.AsFloat = v.X).AddTo(builder);
        });
        var group = TrackShow(builder.Play()!);
        group.SubscribeComplete(() =>
        {
            TrackShow(PlayFillColorTween());
            TrackShow(ZelTween.RotateZ(numberLayer.SceneObject, 0f, 720f, 6f).SetEase(EaseType.InQuad));
            var views = PointControllerList.ToArray();
            foreach (var view in views) flight.Fly(view.SceneObject, fullScale, _movingTarget, _arrivedPointCallback);
        });
        return group;
    }

    /// <summary>Fades the lines out while the triangles fade in from left to right and the hue turns once.</summary>
    public TweenModel PlayFillColorTween()
    {
        var art = playEntity!.FacetraEntity;
        var builder = ZelTween.Multi();
        builder.Spawn(() =>
        {
            float w0 = 0f;
            ZelTween.Value(1f, 0f, 4f)
                .SubscribeStart(() => w0 = drewLineControllers.Count > 0 ? drewLineControllers[0].LineWidth : 0f)
                .SubscribeUpdate(v =>
                {
                    for (int i = 0; i < drewLineControllers.Count; i++) drewLineControllers[i].LineWidth = w0 * v.X;
                })
                .SubscribeComplete(() => lineLayer.SceneObject.SetActive(false))
                .AddTo(builder);
            reveal.Play(art)?.AddTo(builder);
            PlayHueAnimation().AddTo(builder);
        });
        return builder.Play()!;
    }

    /// <summary>One full turn of the art's hue in 3 s, ending where it began.</summary>
    public TweenModel PlayHueAnimation()
    {
        float h = playEntity!.StaticArtValue.EffectHue.AsFloat;
        facetra.EnableEffect(true);
        return ZelTween.Value(h, h + 1f, 3f).SubscribeUpdate(v => facetra.SetHue(v.X > 1f ? v.X - 1f : v.X));
    }

    public TweenModel PlayPointFadeOutTween(float _time)
    {
        var builder = ZelTween.Multi();
        builder.Spawn(() =>
        {
            foreach (var view in PointControllerList) view.PlayFadeOutTween(_time).AddTo(builder);
        });
        return builder.Play()!;
    }

    /// <summary>The splash art draws itself a few lines a tick, its points fade and it fills. Silent from here on.</summary>
    public TweenModel PlayAutoCompleteTween() => autoComplete.Play();

    /// <summary>The point views come in from far outside along their rays and pop to their size.</summary>
    public TweenModel PlayOpeningTween()
    {
        var builder = ZelTween.Multi();
        builder.Spawn(() =>
        {
            foreach (var view in PointControllerList)
            {
                var w = view.Transform.Position;
                var p = new Vector2(w.X, w.Y);
                var start = p == Vector2.Zero ? Vector2.Zero : 4f * p + 1000f * Vector2.Normalize(p);
                var small = view.Size / 10f;
                var origin = view.Transform.LocalScale;
                view.Transform.Position = new Vector3(start, 0f);
                view.SetEnableText(false);
                view.SetWhiteGlow();
                var move = ZelTween.MoveWorldWithSpeed(view.SceneObject, new Vector3(start, 0f), new Vector3(p, 0f), 500f).SetEase(EaseType.InOutQuad).AddTo(builder);
                var half = new Vector3(origin.X / 2f, origin.Y / 2f, 0f);
                var full = new Vector3(origin.X, origin.Y, 0f);
                var target = view;
                ZelTween.Scale(view.SceneObject, new Vector3(small, 0f), half, move.Time)
                    .SubscribeComplete(() =>
                    {
                        target.SetEnableText(true);
                        target.SetColorAuto();
                        ZelTween.Scale(target.SceneObject, half, full, 0.2f);
                    })
                    .AddTo(builder);
            }
        });
        return builder.Play()!;
    }

    /// <summary>Brings a point to the board's parent origin at the scale that shows its longest answer link.</summary>
    public TweenModel PlayFocusPointTween(LinkedPointValue _targetPoint)
    {
        var entity = playEntity!;
        var group = ZelTween.Spawn();
        float f = entity.GetScaleForMaxLineViewOfPoint(_targetPoint);
        var p = entity.FacetraEntity.GetPointPosition(_targetPoint.Index);
        var move = ZelTween.MoveLocal(SceneObject, new Vector3(-p * f, 0f), 1f).SetEase(EaseType.InOutQuad).AddTo(group);
        ZelTween.Value(entity.Scale.AsFloat, f, move.Time * 0.75f).SetEase(EaseType.OutQuad)
            .SubscribeUpdate(v => entity.Scale.AsFloat = v.X).AddTo(group);
        return group.Play(true);
    }
}
