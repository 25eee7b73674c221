using System.Runtime.ExceptionServices;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Runs a body over 0 … count − 1 on the calling thread and up to <c>helpers</c> thread-pool
/// threads, as Parallel.For does, but with nothing allocated per run: it is run picture after
/// picture. A helper that starts after the caller has finished the range does nothing, so a
/// busy pool never holds the caller up; the first failure is thrown on the caller.
/// </summary>
internal sealed class ParallelRange(int helpers) : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    private Action<int>? _body;
    private int _count;
    private int _next;
    private int _active;
    private bool _open;
    private Exception? _failure;

    public void Run(int count, Action<int> body)
    {
        var wanted = Math.Min(helpers, count - 1);
        if (wanted <= 0)
        {
            for (var i = 0; i < count; i++)
            {
                body(i);
            }
            return;
        }
        lock (_gate)
        {
            _body = body;
            _count = count;
            _next = -1;
            _failure = null;
            _open = true;
        }
        for (var i = 0; i < wanted; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
        Work();
        Exception? failure;
        lock (_gate)
        {
            _open = false;
            while (_active > 0)
            {
                Monitor.Wait(_gate);
            }
            _body = null;
            failure = _failure;
        }
        if (failure != null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        lock (_gate)
        {
            if (!_open)
            {
                return;
            }
            _active++;
        }
        Work();
        lock (_gate)
        {
            if (--_active == 0)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Work()
    {
        var body = _body!;
        int i;
        while ((i = Interlocked.Increment(ref _next)) < _count)
        {
            try
            {
                body(i);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
                // The rest of the range is given up.
                Volatile.Write(ref _next, _count);
            }
        }
    }
}
