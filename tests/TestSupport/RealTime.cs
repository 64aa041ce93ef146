using System.Diagnostics.CodeAnalysis;

namespace TestSupport;

/// <summary>
/// Waits on the wall clock for tests that drive real servers, processes or threads: a pause
/// between frames so their replies can come, and a deadline that only ends a hung test. Game
/// logic waits in frames on the game's own clock instead.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs",
    Justification = "Tests against real servers, processes and threads need wall time to pass; every caller's loop ends at its deadline.")]
public static class RealTime
{
    /// <summary>Lets real time pass between two frames of a polling loop.</summary>
    public static void Pause(int milliseconds) => Thread.Sleep(milliseconds);

    /// <summary>
    /// Runs frames with a little real time between them, for work a worker thread does, until
    /// the condition holds; false when the deadline (which only ends a hung test) passed first.
    /// </summary>
    public static bool StepUntil(Engine.HeadlessHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Engine.Blocking.Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Pause(1);
            host.Step();
        }
        return true;
    }

    /// <summary>True when the task ended within the deadline (which only ends a hung test).</summary>
    public static bool EndsWithin(Task task, TimeSpan deadline) => task.Wait(deadline);
}
