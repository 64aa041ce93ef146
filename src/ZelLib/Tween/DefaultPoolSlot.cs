using Engine;

namespace ZelUtil.Tween;

/// <summary>
/// Where a frame host keeps its default tween pool. Made with the host's first default pool;
/// from then on the host's scene changes reach <see cref="ZelTween.OnActiveSceneChanged"/>.
/// </summary>
internal sealed class DefaultPoolSlot
{
    public readonly FrameHost Host;
    public TweenPool? Pool;

    private DefaultPoolSlot(FrameHost host)
    {
        Host = host;
        host.Scenes.SceneChanged += ZelTween.OnActiveSceneChanged;
    }

    public static DefaultPoolSlot Of(FrameHost host) => host.Services.GetOrAdd(host, static h => new DefaultPoolSlot(h));
}
