namespace Sundrift.Platform.Tests.Support;

public static class ThreadPoolStart
{
    // Test classes side by side block pool threads (waits for the decoder, the disk, a
    // request); answers from the loopback server must still find a thread at once. Every test
    // assembly loads this one before its first engine or server.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Widen()
    {
        var threads = Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(threads, threads);
        // As the player does at start: set later, beside another class's running OpenCV loop, it crashed the process.
        Sundrift.Platform.ImageTargets.OpenCvThreads.SetAtStart();
    }

    /// <summary>For the other test assemblies' own initializers, which run before any of their tests.</summary>
    public static void Ensure()
    {
    }
}
