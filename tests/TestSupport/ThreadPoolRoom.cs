namespace TestSupport;

/// <summary>
/// Test classes run in parallel and many of them block a pool thread while they wait; the pool adds
/// threads only slowly, so a network reply's continuation could wait past the product's own time
/// limit (a time page's 3 s) and fail the attempt. Enough threads from the start keep those limits
/// about the product, not about how busy the test run is. Each test project calls it first.
/// </summary>
public static class ThreadPoolRoom
{
    public static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
