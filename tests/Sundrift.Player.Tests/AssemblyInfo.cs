// Test classes run side by side, each on runtimes of its own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Sundrift.Player.Tests
{
    internal static class ThreadPoolStart
    {
        // Test classes side by side block pool threads (waits for the decoder, the disk, a
        // request); answers from the loopback server must still find a thread at once.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Widen() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));
    }
}
