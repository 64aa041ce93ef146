namespace Engine.Tests.Core;

/// <summary>Hooks kept per host: the host that set one, the host made in its place, and everyone else.</summary>
public class HostValueTests
{
    // Runs on a thread of its own that does not inherit this flow, so no host is current there.
    private static T InFlowOfItsOwn<T>(Func<T> read)
    {
        T result = default!;
        Exception? failure = null;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try { result = read(); }
                catch (Exception e) { failure = e; }
            });
            thread.Start();
        }
        thread.Join();
        if (failure != null) throw failure;
        return result;
    }

    [Fact]
    public void AValueSetOnAHostStaysWithItAndTheHostMadeInItsPlaceWhileOtherFlowsSeeTheProcesssValue()
    {
        var value = new HostValue<string>("process");
        var first = new HeadlessHost();
        value.Value = "first";
        Assert.Equal("first", value.Value);
        Assert.Equal("process", InFlowOfItsOwn(() => value.Value));
        Assert.Equal(("process", "other"), InFlowOfItsOwn(() =>
        {
            var other = new HeadlessHost();
            try
            {
                string before = value.Value;
                value.Value = "other";
                return (before, value.Value);
            }
            finally { other.Dispose(); }
        }));
        Assert.Equal("first", value.Value);

        var second = new HeadlessHost();
        Assert.True(first.Host.IsDisposed);
        Assert.Equal("first", value.Value);
        value.Value = "second";
        Assert.Equal("second", value.Value);
        second.Dispose();
        Assert.Equal("process", value.Value);
    }
}
