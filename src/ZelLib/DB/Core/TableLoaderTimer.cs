namespace ZelDB.Core;

/// <summary>
/// The timer the table loaders use: the tween engine's interval by default; tests may put a
/// scripted one in its place.
/// </summary>
public static class TableLoaderTimer
{
    public static ITableLoaderTimer Current { get; set; } = new TweenLoaderTimer();
}
