using Engine;
using ZelUtil.Tween;

namespace ZelUtil.ServerTime;

/// <summary>Calls a time source's callback on the main thread of the host that asked.</summary>
internal static class MainThreadCallback
{
    public static void Run(FrameHost? host, Action callback)
    {
        if (host == null || (host.IsMainThread && SynchronizationContext.Current == host.MainThread))
        {
            callback();
            return;
        }
        // The host that asked is gone (its run or test ended): nobody waits for the answer.
        if (host.IsDisposed) return;
        // Straight to that host: the thread the answer came on need not carry its flow.
        ZelTween.RunOnMainThread(host, callback);
    }
}
