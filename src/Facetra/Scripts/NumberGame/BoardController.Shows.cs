using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

// The animated shows of a stage: completion with its fill, hue cycle and point flights, the
// fade of the points, the auto-complete of the splash art, the opening and the focus move.
public partial class BoardController
{
    /// <summary>
    /// Centres and fits the art, then fills it, spins the points and flies each to the target.
    /// Returns the centring group; the rest runs on its own.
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
        var group = builder.Play()!;
        group.SubscribeComplete(() =>
        {
            PlayFillColorTween();
            ZelTween.RotateZ(numberLayer.SceneObject, 0f, 720f, 6f).SetEase(EaseType.InQuad);
            var views = PointControllerList.ToArray();
            foreach (var view in views) move(view.SceneObject, fullScale, _movingTarget, _arrivedPointCallback);
        });
        return group;
    }

    /// <summary>Fades the lines out while the triangles fade in from left to right and the hue turns once.</summary>
    public TweenModel PlayFillColorTween()
    {
        var art = playEntity!.FacetraEntity;
        int n = art.TriangleList.Count;
        // Stable: triangles whose first corners share an x keep their list order.
        var order = Enumerable.Range(0, n).OrderBy(i => art.GetPointPosition(i, 0).X).ToArray();
        var reveal = revealAlpha = new float[n];
        Array.Fill(reveal, 1f);
        // Each triangle's fade-in is made now, so the reveal's steps make nothing new.
        var fadeIns = new Action<Vector4>[n];
        for (int i = 0; i < n; i++)
        {
            int triangle = i;
            fadeIns[i] = v =>
            {
                reveal[triangle] = v.X;
                reloadVerticesFrameCount = true;
            };
        }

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
            if (n > 0)
                ZelTween.Interval(2f / n, n).SubscribeRepeat((_, k) => revealTriangle(art, reveal, order[k - 1], fadeIns[order[k - 1]])).AddTo(builder);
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

    // Seconds between the auto-complete's ticks.
    private const float AutoCompleteTick = 0.1f;

    /// <summary>The splash art draws itself a few lines a tick, its points fade and it fills. Silent from here on.</summary>
    public TweenModel PlayAutoCompleteTween()
    {
        SoundManager = null;
        var entity = playEntity!;
        var model = new AnswerLineModel(entity);
        model.SortByX();
        var lines = model.List;
        // Each tick draws a few lines: made now, the ticks make nothing new.
        entity.ReadyLines(lines);
        int count = lines.Count;
        // Fewer than three answer lines still draw, all at one tick.
        int drawCount = count == 0 ? 0 : Math.Max(1, count / 3);
        int perTick = drawCount == 0 ? 0 : count / drawCount;

        var builder = ZelTween.Multi();
        builder.Sequance(() =>
        {
            ZelTween.Interval(AutoCompleteTick, drawCount).SubscribeRepeat((_, k) =>
            {
                int end = k == drawCount ? count : k * perTick;
                for (int i = (k - 1) * perTick; i < end; i++)
                {
                    isAddLineWithAnimation = true;
                    try { entity.AddLine(lines[i].LowPointIndex, lines[i].HighPointIndex); }
                    finally { isAddLineWithAnimation = false; }
                }
            }).AddTo(builder);
            PlayPointFadeOutTween(0.5f).AddTo(builder);
            PlayFillColorTween().AddTo(builder);
            ZelTween.Delay(2f).AddTo(builder);
        });
        var show = builder.Play()!;
        // After the show's own groups took theirs.
        ZelTween.ReadyModels(firstTicksTweens(entity, lines, perTick, drawCount));
        return show;
    }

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

    // ------------------------------------------------------------------ private

    // Tween models the auto-complete's first ticks start while the points' own entry pops still
    // hold theirs: each line's draw-out and, at both ends, the number's twinkle, or at a point's
    // last line its zero and complete pops. Later ticks take the models the entry gave back.
    private static int firstTicksTweens(NumberPlayEntity entity, IReadOnlyList<AnswerLineValue> lines, int perTick, int drawCount)
    {
        // The pops end, then the pool waits three frames before handing their models out again.
        int ticks = (int)MathF.Ceiling((NumberPointController.POP_SECONDS + 0.05f) / AutoCompleteTick);
        int first = drawCount <= ticks ? lines.Count : ticks * perTick;
        var points = entity.FacetraEntity.PointList;
        var left = new int[points.Count];
        for (int i = 0; i < left.Length; i++) left[i] = points[i].CurrentNumber.AsInt;
        int models = 0;
        for (int i = 0; i < first; i++)
            models += 1 + endTweens(left, lines[i].LowPointIndex) + endTweens(left, lines[i].HighPointIndex);
        return models;
    }

    private static int endTweens(int[] left, int point) =>
        --left[point] == 0 ? NumberPointController.COMPLETE_TWEENS : NumberPointController.NUMBER_TWEENS;

    private void revealTriangle(FacetraEntity<LinkedPointValue> art, float[] reveal, int triangle, Action<Vector4> fadeIn)
    {
        art.TriangleList[triangle].IsHide.AsBool = false;
        reveal[triangle] = 0f;
        reloadVerticesFrameCount = true;
        ZelTween.Value(0f, 1f, 0.5f).SubscribeUpdate(fadeIn);
    }

    // One point view circles the point layer's origin on a pulsing ring, then flies to the target
    // as the spin carries it past the spot left of and just below the world origin.
    private void move(SceneObject star, float fullScale, Transform movingTarget, Action? arrivedPointCallback)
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
        var orbit = builder.Play()!;
        var tracker = ZelTween.Tracker(orbit);

        bool flown = false;
        void fly()
        {
            if (flown) return;
            flown = true;
            var end = movingTarget.Position;
            var start = star.Transform.Position;
            var flight = moveBezier(star, new Vector2(end.X, end.Y), new Vector2(start.X, start.Y), 350f);
            flight.SubscribeComplete(() => arrivedPointCallback?.Invoke());
        }

        ZelTween.Delay(2f).SubscribeComplete(() =>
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
        star.SetParent(effectLayer.SceneObject, true);
        star.Transform.Position = new Vector3(start, 0f);
        var k = (end - start) / 2f + new Vector2(-300f, 0f);
        var points = new[] { new Vector3(start, 0f), new Vector3(k, 0f), new Vector3(k, 0f), new Vector3(end, 0f) };
        return ZelTween.MoveWorldByBezierWithSpeed(star, points, speed).SetEase(EaseType.OutQuad)
            .SubscribeComplete(() => star.SetActive(false));
    }
}
