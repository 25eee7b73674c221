namespace Sundrift.Platform.Tests.Support;

internal static class ThreadPoolStart
{
    // Test classes side by side block pool threads (waits for the decoder, the disk, a
    // request); answers from the loopback server must still find a thread at once. Every test
    // assembly loads this one before its first engine or server.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Widen()
    {
        var threads = Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(threads, threads);
    }
}
