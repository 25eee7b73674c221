using System.Diagnostics;

namespace Sundrift.Host.Check;

/// <summary>
/// Items done out of items known so far. On a terminal a bar redrawn in place; otherwise a
/// line at most once a second, so a log of the run shows it moving without flooding.
/// </summary>
public sealed class CheckProgress(TextWriter output, bool terminal)
{
    private const int BarWidth = 30;
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _total;
    private int _done;
    private double _nextLine;
    private string _current = "";

    public int Total => Volatile.Read(ref _total);

    public int Done => Volatile.Read(ref _done);

    /// <summary>Counts an item in; the returned scope counts it done when disposed.</summary>
    public Item Begin(string name)
    {
        Interlocked.Increment(ref _total);
        _current = name;
        Draw(false);
        return new Item(this);
    }

    /// <summary>Counts in <paramref name="count"/> steps of one long item, each counted done by <see cref="Steps.Advance"/>.</summary>
    public Steps Expect(int count, string name)
    {
        Interlocked.Add(ref _total, count);
        _current = name;
        Draw(false);
        return new Steps(this);
    }

    public void Finish()
    {
        Draw(true);
        if (terminal)
        {
            lock (_gate)
            {
                output.WriteLine();
            }
        }
    }

    private void Complete()
    {
        Interlocked.Increment(ref _done);
        Draw(false);
    }

    private void Draw(bool final)
    {
        lock (_gate)
        {
            var done = Done;
            var total = Math.Max(Total, 1);
            if (terminal)
            {
                var filled = (int)Math.Round(BarWidth * done / (double)total);
                var name = _current.Length > 40 ? "…" + _current[^39..] : _current;
                output.Write($"\r[{new string('#', filled)}{new string('.', BarWidth - filled)}] {done}/{Total} {(final ? "" : name),-40}");
                output.Flush();
                return;
            }
            var now = _clock.Elapsed.TotalSeconds;
            if (final || now >= _nextLine)
            {
                _nextLine = now + 1;
                output.WriteLine($"[progress] checked {done}/{Total}");
            }
        }
    }

    public sealed class Steps(CheckProgress owner)
    {
        public void Advance() => owner.Complete();
    }

    public readonly struct Item(CheckProgress owner) : IDisposable
    {
        public void Dispose() => owner.Complete();
    }
}
