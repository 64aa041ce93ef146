using System.Collections;
using Engine;

namespace ZelDB.Core;

/// <summary>
/// The timer the table loaders use. The default runs a host routine on the current frame
/// host, in game time; <see cref="Current"/> can be replaced (by the tween engine's interval).
/// </summary>
public static class TableLoaderTimer
{
    public static ITableLoaderTimer Current { get; set; } = new RoutineTimer();

    private sealed class RoutineTimer : ITableLoaderTimer
    {
        public ITableLoaderTimerHandle StartInterval(float seconds, int repeats, Action onRepeat, Action onComplete, Action onKilled)
        {
            var host = FrameHost.RequireCurrent();
            var handle = new Handle();
            handle.Routine = host.Routines.Start(Run(handle, seconds, repeats, onRepeat, onComplete));
            return handle;
        }

        private static IEnumerator Run(Handle h, float seconds, int repeats, Action onRepeat, Action onComplete)
        {
            for (int i = 0; i < repeats; i++)
            {
                yield return new WaitSeconds(seconds);
                if (h.Cancelled) yield break;
                onRepeat();
                if (h.Cancelled) yield break;
            }
            yield return new WaitSeconds(seconds);
            if (h.Cancelled) yield break;
            h.IsComplete = true;
            onComplete();
        }

        private sealed class Handle : ITableLoaderTimerHandle
        {
            public Routine? Routine;
            public bool Cancelled;
            public bool IsComplete { get; set; }

            public void Cancel()
            {
                Cancelled = true;
                Routine?.Stop();
            }
        }
    }
}
