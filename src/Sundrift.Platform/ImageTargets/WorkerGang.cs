using System.Diagnostics;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Threads of its own that take the parts of one piece of work at a time, beside the caller.
/// A search hands out a dozen or more short pieces in a row (levels, tiles, votes, matches,
/// warps, runs of corners); the thread pool took 150–300 µs to spread four parts of 70 µs each
/// (measured), more than the work it spread. Here a sleeping thread wakes on a signal, and one
/// that has just worked watches for the next piece for <see cref="WatchTime"/> first, which
/// catches the pieces that follow close on each other without spending much CPU on watching.
/// </summary>
internal sealed class WorkerGang
{
    /// <summary>
    /// How long a thread keeps watching for more work before it sleeps: long enough for the
    /// piece that follows at once (a picture's levels, then its tiles), too short to sit through
    /// the serial fits between pieces. Measured on the cores bench: watching 1 ms bought no wall
    /// time over not watching and cost some 12 ms of CPU a search; the light search, a few
    /// pieces with fits between, paid it on every fourth picture.
    /// </summary>
    internal static readonly TimeSpan WatchTime = TimeSpan.FromMilliseconds(0.05);

    private readonly object _gate = new();
    private readonly List<Thread> _threads = [];
    // The piece of work at hand. Each piece gets a generation of its own; the next part to take
    // sits beside it in one word, so a thread still busy with an earlier piece can never take a
    // part of this one, and nothing is made anew for a piece.
    private Action<int>? _body;
    private int _parts;
    private int _helpers;
    private long _state;
    private int _done;
    private Exception? _failure;
    private int _generation;
    private int _sleepers;
    private int _busy;

    /// <summary>Runs <paramref name="body"/> for every part on up to <paramref name="workers"/> threads, this one among them; false when the gang is busy with other work.</summary>
    public bool TryFor(int workers, int parts, Action<int> body)
    {
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            return false;
        }
        try
        {
            var helpers = Math.Min(workers, parts) - 1;
            Grow(helpers);
            int generation;
            lock (_gate)
            {
                _body = body;
                _parts = parts;
                _helpers = helpers;
                _done = 0;
                _failure = null;
                generation = ++_generation;
                Volatile.Write(ref _state, (long)generation << 32);
                if (_sleepers > 0)
                {
                    Monitor.PulseAll(_gate);
                }
            }
            Work(generation);
            var spin = new SpinWait();
            while (Volatile.Read(ref _done) < parts)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
            // Nothing of the finished work is kept alive by the gang.
            _body = null;
            if (_failure is { } failure)
            {
                throw new AggregateException(failure);
            }
            return true;
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    private void Grow(int helpers)
    {
        while (_threads.Count < helpers)
        {
            var index = _threads.Count;
            var thread = new Thread(() => Loop(index)) { IsBackground = true, Name = "vision worker" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    /// <summary>Takes parts of piece <paramref name="generation"/> until none is left.</summary>
    private void Work(int generation)
    {
        while (true)
        {
            var state = Volatile.Read(ref _state);
            var part = (int)(state & uint.MaxValue);
            if ((int)(state >> 32) != generation || part >= Volatile.Read(ref _parts))
            {
                return;
            }
            if (Interlocked.CompareExchange(ref _state, state + 1, state) != state)
            {
                continue;
            }
            // A part taken keeps its piece current until it is counted done.
            try
            {
                _body!(part);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            Interlocked.Increment(ref _done);
        }
    }

    /// <summary>
    /// Thread <paramref name="index"/> of the gang: it takes part in work that asks for more than
    /// <paramref name="index"/> helpers, and after such work watches for the next; work that
    /// needs fewer threads leaves it asleep.
    /// </summary>
    private void Loop(int index)
    {
        var seen = 0;
        var watch = false;
        while (true)
        {
            seen = Next(seen, watch);
            watch = index < Volatile.Read(ref _helpers);
            if (watch)
            {
                Work(seen);
            }
        }
    }

    /// <summary>The generation of the next piece after <paramref name="seen"/>: with <paramref name="watch"/> watched for a while, then slept for.</summary>
    private int Next(int seen, bool watch)
    {
        var until = watch ? Stopwatch.GetTimestamp() + (long)(WatchTime.TotalSeconds * Stopwatch.Frequency) : 0;
        var spin = new SpinWait();
        while (Stopwatch.GetTimestamp() < until)
        {
            var generation = Volatile.Read(ref _generation);
            if (generation != seen)
            {
                return generation;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
        lock (_gate)
        {
            _sleepers++;
            while (_generation == seen)
            {
                Monitor.Wait(_gate);
            }
            _sleepers--;
            return _generation;
        }
    }
}
