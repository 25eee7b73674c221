// Test classes run side by side, each on runtimes of its own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Sundrift.Player.Tests;

internal static class TestStart
{
    // Before any test of this assembly: the pool's width and OpenCV's thread count, set once.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Run() => Sundrift.Platform.Tests.Support.ThreadPoolStart.Ensure();
}
