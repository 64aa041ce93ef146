using System.Runtime.CompilerServices;
using Engine;

namespace ZelUtil;

/// <summary>
/// State kept once per frame host: each host (the window's, or a test's headless one) has its
/// own, found through the host itself, so a new host starts clean and an old one's state is
/// dropped with it.
/// </summary>
internal static class HostLocal<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<FrameHost, T> table = new();

    /// <summary>The state of the running host, made on first use; null while no host runs.</summary>
    public static T? Current => FrameHost.Current is { } host ? Of(host) : null;

    public static T Of(FrameHost host) => table.GetValue(host, static _ => new T());
}
