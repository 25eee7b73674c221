using SundriftProgram;

namespace Sundrift.Host.Desktop;

/// <summary>
/// One console line per second while images download: done / expected, with failures and
/// requests in flight, so a slow start is visible as progress rather than silence.
/// </summary>
public sealed class ProgressReporter
{
    private double _next;
    private (int Done, int Expected, int Failed, int Downloading) _last = (-1, -1, -1, -1);

    public void Tick(double seconds)
    {
        if (seconds < _next || !ImageProgress.Active)
        {
            return;
        }
        _next = seconds + 1.0;
        var now = (ImageProgress.Done, ImageProgress.Expected, ImageProgress.Failed, ImageProgress.Downloading);
        var busy = now.Downloading > 0 || (now.Expected > 0 && now.Done + now.Failed < now.Expected);
        if (now == _last || (!busy && _last.Done < 0))
        {
            return;
        }
        _last = now;
        Console.Out.WriteLine($"[progress] images {now.Done}/{now.Expected}" + (now.Failed > 0 ? $", {now.Failed} failed" : "") + (now.Downloading > 0 ? $", {now.Downloading} downloading" : ""));
    }
}
