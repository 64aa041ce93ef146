using Engine;
namespace ZelDB.Core;

/// <summary>
/// The timer the table loaders use: the tween engine's interval by default; tests may put a
/// scripted one in its place.
/// </summary>
public static class TableLoaderTimer
{
    private static readonly RunValue<ITableLoaderTimer> current = new(new TweenLoaderTimer());

    /// <summary>Set in a run (a test's), it holds for that run only.</summary>
    public static ITableLoaderTimer Current
    {
        get => current.Value;
        set => current.Value = value;
    }
}
