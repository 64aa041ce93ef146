namespace Engine.UI;

/// <summary>
/// What one host's pointer dispatch keeps between calls: its current event system, this
/// frame's answers to "is finger f over the UI" and a reusable raycast buffer.
/// </summary>
internal sealed class EventSystemState
{
    public EventSystem? Current;
    public readonly Dictionary<int, bool> OverCache = new();
    public int OverCacheFrame = -1;
    public readonly List<Graphic> RaycastScratch = new();

    /// <summary>The host's state, made on first use.</summary>
    public static EventSystemState Of(FrameHost host) => host.Services.GetOrAdd(() => new EventSystemState());
}
