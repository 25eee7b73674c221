using System.Diagnostics;

namespace Sundrift.Platform.Media.Recording;

/// <summary>Wall-clock timestamps in nanoseconds from the moment the clock was created.</summary>
public sealed class RealtimeClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public long Timestamp => (long)((Stopwatch.GetTimestamp() - _start) * (1e9 / Stopwatch.Frequency));
}
