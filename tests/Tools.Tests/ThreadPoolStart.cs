/*
 * Widens the thread pool when the runtime initialises this test assembly's module.
 */
using System.Runtime.CompilerServices;

namespace Tools.Tests;

internal static class ThreadPoolStart
{
    [ModuleInitializer]
    internal static void Widen() => TestSupport.ThreadPoolRoom.Widen();
}
