/*
 * Follows one HostValue through a first host, a separate flow with its own host, a replacement
 * host and the final disposal, checking what is read at each step.
 */
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>Hooks kept per host: the host that set one, the host made in its place, and everyone else.</summary>
public class HostValueTests
{
    [Fact]
    public void AValueSetOnAHostStaysWithItAndTheHostMadeInItsPlaceWhileOtherFlowsSeeTheProcesssValue()
    {
        var value = new HostValue<string>("process");
        var first = new HeadlessHost();
        value.Value = "first";
        Assert.Equal("first", value.Value);
        // Read outside this flow, where the first host is not the current one.
        Assert.Equal("process", WorkerThread.RunOutsideFlow(() => value.Value));
        Assert.Equal(("process", "other"), WorkerThread.RunOutsideFlow(() =>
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

        // Making a second host in the same flow disposes the first, yet the value set there
        // carries over.
        var second = new HeadlessHost();
        Assert.True(first.Host.IsDisposed);
        Assert.Equal("first", value.Value);
        value.Value = "second";
        Assert.Equal("second", value.Value);
        second.Dispose();
        // With no host left the process value shows again, untouched by the three writes.
        Assert.Equal("process", value.Value);
    }
}
