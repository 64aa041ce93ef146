/*
 * Picks what to run from the first argument: a matching option starts its own measurement, two of
 * them receiving the remaining arguments. With no match, or no arguments, BenchmarkDotNet's
 * switcher gets the whole list unchanged, so its own filters work.
 */
using BenchmarkDotNet.Running;

namespace Facetra.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Editor.EditorHistoryMemory.Option) Editor.EditorHistoryMemory.Run();
        else if (args.Length > 0 && args[0] == Cloud.CloudServerMemory.Option) Cloud.CloudServerMemory.Run(args[1..]);
        else if (args.Length > 0 && args[0] == Cloud.CloudServerSpeed.Option) Cloud.CloudServerSpeed.Run();
        else if (args.Length > 0 && args[0] == Cloud.CloudServerDoors.Option) Cloud.CloudServerDoors.Run(args[1..]);
        else if (args.Length > 0 && args[0] == Start.LargeTableStartMemory.Option) Start.LargeTableStartMemory.Run();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
