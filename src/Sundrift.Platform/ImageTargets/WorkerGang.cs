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

    private sealed class Job(Action<int> body, int parts, int helpers)
    {
        public readonly Action<int> Body = body;
        public readonly int Parts = parts;
        public readonly int Helpers = helpers;
        public int Next;
        public int Done;
        public Exception? Failure;
    }

    private readonly object _gate = new();
    private readonly List<Thread> _threads = [];
    private Job? _job;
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
            var job = new Job(body, parts, helpers);
            lock (_gate)
            {
                _job = job;
                if (_sleepers > 0)
                {
                    Monitor.PulseAll(_gate);
                }
            }
            Work(job);
            var spin = new SpinWait();
            while (Volatile.Read(ref job.Done) < parts)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
            // Nothing of the finished work is kept alive by the gang.
            Volatile.Write(ref _job, null);
            if (job.Failure != null)
            {
                throw new AggregateException(job.Failure);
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

    private static void Work(Job job)
    {
        while (true)
        {
            var part = Interlocked.Increment(ref job.Next) - 1;
            if (part >= job.Parts)
            {
                return;
            }
            try
            {
                job.Body(part);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref job.Failure, e, null);
            }
            Interlocked.Increment(ref job.Done);
        }
    }

    /// <summary>
    /// Thread <paramref name="index"/> of the gang: it takes part in work that asks for more than
    /// <paramref name="index"/> helpers, and after such work watches for the next; work that
    /// needs fewer threads leaves it asleep.
    /// </summary>
    private void Loop(int index)
    {
        Job? seen = null;
        var watch = false;
        while (true)
        {
            var job = Next(seen, watch);
            seen = job;
            watch = index < job.Helpers;
            if (watch)
            {
                Work(job);
            }
        }
    }

    /// <summary>The next job after <paramref name="seen"/>: with <paramref name="watch"/> watched for a while, then slept for.</summary>
    private Job Next(Job? seen, bool watch)
    {
        var until = watch ? Stopwatch.GetTimestamp() + (long)(WatchTime.TotalSeconds * Stopwatch.Frequency) : 0;
        var spin = new SpinWait();
        while (Stopwatch.GetTimestamp() < until)
        {
            var job = Volatile.Read(ref _job);
            if (job != null && job != seen)
            {
                return job;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
        lock (_gate)
        {
            _sleepers++;
            while (_job == null || _job == seen)
            {
                Monitor.Wait(_gate);
            }
            _sleepers--;
            return _job;
        }
    }
}
