/*
 * Drives tasks written as iterators of Wait values. Start registers a handle and runs it to its
 * first yield; ResumeFrame and ResumeEndOfFrame then share one pass that picks tasks by the kind
 * of wait they hold and advances each at most once. Stopping a task only clears IsRunning, and its
 * handle leaves the list at the end of the next pass. An exception ends the task it came from and
 * is reported, so the others go on.
 */
namespace Sundrift.Platform.Engine;

/// <summary>
/// Resumes tasks once per frame after the frame steps, and tasks waiting for the end of
/// the frame after drawing. A task runs synchronously to its first wait when started.
/// </summary>
public sealed class TaskRunner
{
    private readonly EngineClock _clock;
    private readonly List<TaskHandle> _tasks = new();
    private TaskHandle[] _snapshot = new TaskHandle[64];

    internal TaskRunner(EngineClock clock)
    {
        _clock = clock;
    }

    /// <summary>
    /// Includes tasks that have ended but have not been swept out by a pass yet.
    /// </summary>
    public int Count => _tasks.Count;

    internal TaskHandle Start(SceneComponent owner, IEnumerator<Wait?> routine)
    {
        var handle = new TaskHandle(owner, routine);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Error($"{owner.GetType().Name} on {owner.Object.Name}: a task cannot start while the object is inactive");
            handle.IsRunning = false;
            return handle;
        }
        // Listed before its first run, so a StopAll made from inside the routine already finds it.
        _tasks.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void StopAll(SceneComponent owner)
    {
        foreach (var t in _tasks)
        {
            if (t.Owner == owner)
            {
                t.IsRunning = false;
            }
        }
    }

    /// <summary>Resumes every task whose wait is over, except those waiting for the end of the frame.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Works on a copy because a resumed task may start others, which grows _tasks. Those have
        // already run to their first wait and are not looked at again in this pass.
        var count = _tasks.Count;
        if (_snapshot.Length < count)
        {
            _snapshot = new TaskHandle[Math.Max(count, _snapshot.Length * 2)];
        }
        _tasks.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var t = _snapshot[i];
            if (!t.IsRunning)
            {
                continue;
            }
            var isEnd = t.Current is Wait.EndOfFrameWait;
            if (isEnd != endOfFrame)
            {
                continue;
            }
            var ready = t.Current switch
            {
                null or Wait.NextFrameWait or Wait.EndOfFrameWait => true,
                Wait.SecondsWait => _clock.Time >= t.ResumeAt,
                Wait.ConditionWait c => SafeCondition(t, c),
                _ => true,
            };
            // IsRunning is checked again because evaluating the condition may have stopped the
            // task.
            if (ready && t.IsRunning)
            {
                Advance(t);
            }
        }
        // Drops the references so the reused array does not keep finished tasks alive.
        Array.Clear(_snapshot, 0, count);
        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    private static bool SafeCondition(TaskHandle t, Wait.ConditionWait c)
    {
        try
        {
            return c.Condition();
        }
        catch (Exception e)
        {
            t.IsRunning = false;
            Lifecycle.Report(t.Owner, "task", e);
            return false;
        }
    }

    private void Advance(TaskHandle t)
    {
        try
        {
            if (!t.Routine.MoveNext())
            {
                t.IsRunning = false;
                return;
            }
            t.Current = t.Routine.Current;
            // With a frame time of 10.0 and a wait of 0.5, the task resumes in the first frame
            // pass where the time is at least 10.5.
            if (t.Current is Wait.SecondsWait s)
            {
                // Measured from the frame's time, as a player's timer would be.
                t.ResumeAt = _clock.Time + s.Duration;
            }
        }
        catch (Exception e)
        {
            t.IsRunning = false;
            Lifecycle.Report(t.Owner, "task", e);
        }
    }
}
