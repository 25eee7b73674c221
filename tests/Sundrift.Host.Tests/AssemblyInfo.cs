// Test classes run side by side, each on runtimes of its own; the window tests share the one
// window a process can open, so they run one after another in the "Window" collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Sundrift.Host.Tests;

[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

internal static class TestStart
{
    // Before any test of this assembly: the pool's width and OpenCV's thread count, set once.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Run() => Sundrift.Platform.Tests.Support.ThreadPoolStart.Ensure();
}
