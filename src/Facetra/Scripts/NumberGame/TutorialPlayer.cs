using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using ZelUtil.MVCSystem;
using ZelUtil.TouchSystem;
using ZelUtil.Tween;
using ZelUtil.UI;

namespace Facetra.NumberGame;

/// <summary>
/// The tutorial's scripted hand. It moves over the board and raises the touch notifier's own
/// events, so the stage draws and erases real lines on the real play state; the pinch it shows
/// by changing the board scale itself. While a tap or drag runs it holds the dim layer, which
/// keeps the player's own touches away; its raised events do not pass through that layer.
/// </summary>
public class TutorialPlayer : Component
{
    public const float ZoomInFactor = 1.3f, ZoomOutFactor = 0.7f;

    public Sprite? handNormal, handTouch, handZoomIn, handZoomOut, handZoomReady;
    public Image hand = null!;
    public TouchNotifier touchNotifier = null!;
    public BoardController board = null!;
    [NonCopied] public DataBinder<NumberPlayEntity> binder = new();

    /// <summary>The hand's world position.</summary>
    public Vector2 HandPosition
    {
        get
        {
            var p = hand.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public bool IsHandShown => hand.SceneObject.ActiveSelf;

    public void Bind(NumberPlayEntity _playEntity)
    {
        binder.Bind(_playEntity);
        hideHand();
    }

    public void Unbind() => hideHand();

    /// <summary>Two zoom-in steps, then two zoom-out steps; the callback runs once the fourth ends.</summary>
    public void ZoomInOut(Action? _callback)
    {
        PlayZoomInTween().SubscribeComplete(() =>
            PlayZoomInTween().SubscribeComplete(() =>
                PlayZoomOutTween().SubscribeComplete(() =>
                    PlayZoomOutTween().SubscribeComplete(() =>
                    {
                        hideHand();
                        _callback?.Invoke();
                    }))));
    }

    public TweenModel PlayZoomInTween() => playZoomTween(ZoomInFactor, handZoomIn);

    public TweenModel PlayZoomOutTween() => playZoomTween(ZoomOutFactor, handZoomOut);

    /// <summary>Taps the centre of the wrong line the rules pick; none when there is no wrong line.</summary>
    public TweenModel? PlayRemoveWrongLine()
    {
        Vector2 target;
        try { target = board.GetWrongLinePosition(); }
        catch (HintExceptoin) { return null; }
        return playTap(target);
    }

    /// <summary>Taps the centre of the first drawn line that is linked but neither answer nor wrong; none when there is none.</summary>
    public TweenModel? PlayRemoveDrewLine()
    {
        if (!hasLinkedLine()) return null;
        return playTap(board.GetDrewLinePositionNotFull());
    }

    /// <summary>Drags from one point to the other of the next line the rules would draw; none when there is none.</summary>
    public TweenModel? PlayDrawAnswerLine()
    {
        Vector2 a, b;
        try { (a, b) = board.GetPositionsTahtShouldConnect(); }
        catch (HintExceptoin) { return null; }
        DimmedManager.Instance?.Enable();
        showHand(handNormal, a);
        float d = Vector2.Distance(a, b);
        var sequence = ZelTween.Sequance();
        ZelTween.Delay(0.2f).AddTo(sequence);
        ZelTween.Value(new Vector4(a, 0f, 0f), new Vector4(b, 0f, 0f), d / 1000f + 0.15f)
            .SubscribeStart(() =>
            {
                touchNotifier.OnTouchDown.Invoke(a, 0);
                showHand(handTouch);
            })
            .SubscribeUpdate(v =>
            {
                var q = new Vector2(v.X, v.Y);
                touchNotifier.OnTouchMove.Invoke(a, q, 0);
                moveHand(q);
            })
            .SubscribeComplete(() =>
            {
                touchNotifier.OnTouchUp.Invoke(a, b, 0);
                showHand(handNormal);
            })
            .AddTo(sequence);
        ZelTween.Delay(0.2f).AddTo(sequence);
        return finishDemonstration(sequence);
    }

    // Repeat a step until it finds nothing more to do. Nothing in the game calls these.
    public void RemoveWorngLineAll() => PlayRemoveWrongLine()?.SubscribeComplete(RemoveWorngLineAll);

    public void RemoveDrewLineAll() => PlayRemoveDrewLine()?.SubscribeComplete(RemoveDrewLineAll);

    public void DrawAnwerLineAll() => PlayDrawAnswerLine()?.SubscribeComplete(DrawAnwerLineAll);

    // ------------------------------------------------------------------ private

    private TweenModel playZoomTween(float factor, Sprite? zoomSprite)
    {
        var entity = binder.Data!;
        var sequence = ZelTween.Sequance();
        showHand(handZoomReady, Vector2.Zero);
        ZelTween.Delay(0.3f).SubscribeComplete(() => showHand(zoomSprite)).AddTo(sequence);
        float s = entity.Scale.AsFloat;
        ZelTween.Value(s, s * factor, 1.0f)
            .SubscribeUpdate(v => entity.Scale.AsFloat = v.X)
            .SubscribeComplete(() => showHand(handZoomReady))
            .AddTo(sequence);
        return sequence.Play(true);
    }

    private TweenModel playTap(Vector2 p)
    {
        var p0 = HandPosition;
        DimmedManager.Instance?.Enable();
        showHand(handNormal);
        float d = Vector2.Distance(p0, p);
        var sequence = ZelTween.Sequance();
        ZelTween.Delay(0.2f).AddTo(sequence);
        ZelTween.Value(new Vector4(p0, 0f, 0f), new Vector4(p, 0f, 0f), d / 1000f + 0.15f)
            .SubscribeUpdate(v => moveHand(new Vector2(v.X, v.Y)))
            .AddTo(sequence);
        ZelTween.Delay(0.2f).SubscribeComplete(() =>
        {
            showHand(handTouch);
            touchNotifier.OnTouchDown.Invoke(p, 0);
        }).AddTo(sequence);
        ZelTween.Delay(0.2f).SubscribeComplete(() =>
        {
            showHand(handNormal);
            touchNotifier.OnTouchUp.Invoke(p, p, 0);
        }).AddTo(sequence);
        ZelTween.Delay(0.2f).AddTo(sequence);
        return finishDemonstration(sequence);
    }

    private TweenModel finishDemonstration(TweenModel sequence)
    {
        sequence.SubscribeComplete(() =>
        {
            hideHand();
            DimmedManager.Instance?.Disable();
        });
        return sequence.Play(true);
    }

    private bool hasLinkedLine()
    {
        var entity = board.PlayEntity;
        if (entity == null) return false;
        foreach (var line in entity.DrewLineList)
            if (line != null && line.State.AsEnum == LineState.Linked) return true;
        return false;
    }

    private void showHand(Sprite? sprite)
    {
        hand.Sprite = sprite;
        hand.SceneObject.SetActive(true);
    }

    private void showHand(Sprite? sprite, Vector2 worldPosition)
    {
        showHand(sprite);
        moveHand(worldPosition);
    }

    private void moveHand(Vector2 worldPosition)
    {
        var z = hand.Transform.Position.Z;
        hand.Transform.Position = new Vector3(worldPosition, z);
    }

    private void hideHand() => hand.SceneObject.SetActive(false);
}
