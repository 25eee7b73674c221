using System.Runtime.InteropServices;

namespace Sundrift.Bench.Vision;

/// <summary>
/// CPU time of the whole process, every thread, to the nanosecond: the runtime's own figure
/// comes in scheduler ticks of 10 ms, too coarse for one search of a few milliseconds.
/// </summary>
internal static partial class ProcessCpu
{
    private const int ProcessCpuTimeClock = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU the process has used so far.</summary>
    public static double Milliseconds()
    {
        if (ClockGetTime(ProcessCpuTimeClock, out var t) != 0)
        {
            throw new InvalidOperationException("clock_gettime failed");
        }
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
