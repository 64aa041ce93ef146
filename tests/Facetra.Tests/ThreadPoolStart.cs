/*
 * Calls ThreadPoolRoom.Widen through a module initializer, before other code in this assembly
 * runs.
 */
using System.Runtime.CompilerServices;

namespace Facetra.Tests;

internal static class ThreadPoolStart
{
    [ModuleInitializer]
    internal static void Widen() => TestSupport.ThreadPoolRoom.Widen();
}
