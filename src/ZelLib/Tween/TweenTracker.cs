namespace ZelUtil.Tween;

/// <summary>
/// A handle on one tween, that is one (model, id) pair: it tells whether that tween still
/// lives and cancels only it, even after the model was recycled for another tween.
/// </summary>
public sealed class TweenTracker
{
    public TweenModel? Tween;
    public int Id;

    public TweenTracker(TweenModel? _tween = null)
    {
        Id = -1;
        Tween = _tween;
        if (_tween != null) Id = _tween.Id;
    }

    public void SetTween(TweenModel? _tween)
    {
        Tween = _tween;
        if (_tween != null) Id = _tween.Id;
    }

    /// <summary>True when nothing is tracked, or the tracked tween ended or its model now runs another tween.</summary>
    public bool IsComplete => Tween == null || Tween.destoryCount > 0 || Tween.Id != Id;

    /// <summary>Cancels the tracked tween if it still plays as the same tween, then forgets it.</summary>
    public void Cancel()
    {
        if (Tween == null) return;
        if (Tween.IsPlaying) Tween.Cancel(Id);
        Tween = null;
        Id = -1;
    }
}
