/*
 * Has the runtime widen the thread pool before this assembly's tests run.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests;

internal static class ThreadPoolStart
{
    [ModuleInitializer]
    internal static void Widen() => TestSupport.ThreadPoolRoom.Widen();
}
