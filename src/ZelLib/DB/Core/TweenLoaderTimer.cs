using System.Collections;
using Engine;
using ZelUtil.Tween;

namespace ZelDB.Core;

/// <summary>
/// The loader's timer as a tween interval of the default pool. The pool cancels its tweens on
/// some scene changes; a watch routine notices that and reports the interval as killed, so a
/// loader always calls back once.
/// </summary>
public sealed class TweenLoaderTimer : ITableLoaderTimer
{
    public ITableLoaderTimerHandle StartInterval(float seconds, int repeats, Action onRepeat, Action onComplete, Action onKilled)
    {
        var handle = new Handle();
        var tween = ZelTween.Interval(seconds, Math.Max(0, repeats))
            .SubscribeRepeat((_, _) => { if (!handle.Cancelled) onRepeat(); })
            .SubscribeComplete(() =>
            {
                if (handle.Cancelled) return;
                handle.IsComplete = true;
                onComplete();
            });
        handle.Tracker = ZelTween.Tracker(tween);
        FrameHost.RequireCurrent().Routines.Start(watch(handle, onKilled));
        return handle;
    }

    private static IEnumerator watch(Handle h, Action onKilled)
    {
        while (true)
        {
            yield return null;
            if (h.Cancelled || h.IsComplete) yield break;
            if (h.Tracker!.IsComplete)
            {
                onKilled();
                yield break;
            }
        }
    }

    private sealed class Handle : ITableLoaderTimerHandle
    {
        public TweenTracker? Tracker;
        public bool Cancelled;
        public bool IsComplete { get; set; }

        public void Cancel()
        {
            Cancelled = true;
            Tracker?.Cancel();
        }
    }
}
