/*
 * Widens the thread pool through TestSupport when this assembly's module initialises.
 */
using System.Runtime.CompilerServices;

namespace ZelLib.Tests;

internal static class ThreadPoolStart
{
    [ModuleInitializer]
    internal static void Widen() => TestSupport.ThreadPoolRoom.Widen();
}
