using System.Diagnostics;

namespace Engine.Tests.Platform;

public class ChildProcessTests
{
    [Fact]
    public void WhatAProgramPrintsIsGivenAndOneThatOutlivesItsLimitIsKilledWithNoAnswer()
    {
        var echo = new ProcessStartInfo("sh");
        foreach (var a in new[] { "-c", "echo found.ttf" }) echo.ArgumentList.Add(a);
        Assert.Equal("found.ttf\n", ChildProcess.Output(echo, Blocking.Limit));

        // It prints first and then hangs, as a lookup stuck on a broken cache would: reading its
        // output to the end before the limit would wait the whole ten seconds.
        var stuck = new ProcessStartInfo("sh");
        foreach (var a in new[] { "-c", "echo partial; exec sleep 10" }) stuck.ArgumentList.Add(a);
        Assert.Null(ChildProcess.Output(stuck, TimeSpan.FromMilliseconds(200)));
    }
}
