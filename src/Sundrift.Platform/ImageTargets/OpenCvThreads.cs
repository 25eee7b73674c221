using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// OpenCV's own worker threads, a process-wide count set once at start, before any thread calls
/// into the library: setting it while another thread is inside one of its parallel loops ends
/// the process (a crash in its thread pool's run). So no pipeline sets it as it is made.
/// </summary>
public static class OpenCvThreads
{
    /// <summary>
    /// One: the calls here work on small pictures, where waking a pool of threads costs several
    /// times the CPU it saves, and the pipelines spread their work over their own workers.
    /// </summary>
    public const int Count = 1;

    private static int _set;

    /// <summary>Sets the count the first time it is called; program entry points call it first thing.</summary>
    public static void SetAtStart()
    {
        if (Interlocked.Exchange(ref _set, 1) == 0)
        {
            Cv2.SetNumThreads(Count);
        }
    }
}
