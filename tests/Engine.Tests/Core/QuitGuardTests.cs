/*
 * Checks how a close request treats quit guards, reading the outcome from a call counter,
 * QuitRequested and the captured log.
 */
namespace Engine.Tests.Core;

/// <summary>Closing the window asks the guards a screen with unsaved work adds; one that says no keeps the run going.</summary>
public class QuitGuardTests
{
    [Fact]
    public void AGuardThatSaysNoKeepsTheRunGoingUntilItSaysYes()
    {
        using var h = new HeadlessHost();
        var host = h.Host;
        int asked = 0;
        bool mayQuit = false;
        Func<bool> guard = () =>
        {
            asked++;
            return mayQuit;
        };
        host.AddQuitGuard(guard);
        // The same delegate is added twice but counts once: the second request, where the guard
        // says yes, raises asked only from 1 to 2.
        host.AddQuitGuard(guard);
        host.RequestClose();
        Assert.Equal((1, false), (asked, host.QuitRequested));
        mayQuit = true;
        host.RequestClose();
        Assert.Equal((2, true), (asked, host.QuitRequested));
    }

    [Fact]
    public void ARemovedGuardIsNotAskedAndAThrowingOneIsLoggedAndHoldsNothing()
    {
        using var h = new HeadlessHost();
        using var log = new LogCapture();
        var host = h.Host;
        Func<bool> no = () => false;
        host.AddQuitGuard(no);
        host.RemoveQuitGuard(no);
        // This throwing guard is the only one left, so QuitRequested turning true shows that its
        // exception does not count as a no.
        host.AddQuitGuard(() => throw new InvalidOperationException("broken"));
        host.RequestClose();
        Assert.True(host.QuitRequested);
        Assert.True(log.Contains("quit guard"));
    }
}
