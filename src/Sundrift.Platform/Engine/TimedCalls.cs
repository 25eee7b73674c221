/*
 * Schedule resolves a method name to a delegate and lists it with a due time; RunDue then makes
 * the calls that are due, at most once each per pass. Cancelling only clears IsPending, so it is
 * allowed while RunDue is looping, and the list is swept at the end of that pass.
 */
using System.Reflection;

namespace Sundrift.Platform.Engine;

/// <summary>
/// Calls of a component's operation by name after a delay, once or repeating, on the engine clock.
/// </summary>
public sealed class TimedCalls
{
    private readonly EngineClock _clock;
    private readonly List<TimedCallHandle> _calls = new();

    internal TimedCalls(EngineClock clock)
    {
        _clock = clock;
    }

    internal TimedCallHandle Schedule(SceneComponent owner, string operation, float delay, float repeat)
    {
        // Finds parameterless instance methods of the owner's runtime type, though not private
        // ones declared in a base class. The delegate below also needs a void return.
        var method = owner.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(owner.GetType().Name, operation);
        var call = method.CreateDelegate<Action>(owner);
        var handle = new TimedCallHandle(owner, operation, call, _clock.Time + Math.Max(0f, delay), repeat);
        _calls.Add(handle);
        return handle;
    }

    /// <summary>
    /// A null operation cancels all calls of the owner.
    /// </summary>
    internal void Cancel(SceneComponent owner, string? operation)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && (operation == null || c.Operation == operation))
            {
                c.IsPending = false;
            }
        }
    }

    internal bool IsPending(SceneComponent owner, string operation)
    {
        foreach (var c in _calls)
        {
            if (c.IsPending && c.Owner == owner && c.Operation == operation)
            {
                return true;
            }
        }
        return false;
    }

    internal void RunDue()
    {
        // Calls scheduled by a running call land beyond this count and wait for the next pass.
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (!c.IsPending || _clock.Time < c.DueAt)
            {
                continue;
            }
            // State changes before the call, so the call can cancel or reschedule itself. Repeats
            // count from the due time, not from now: due at 1.0 with repeat 0.5 and run at 1.2,
            // the next is due at 1.5. A repeating call that throws stays pending.
            if (c.Repeat > 0f)
            {
                c.DueAt += c.Repeat;
            }
            else
            {
                c.IsPending = false;
            }
            try
            {
                c.Call();
            }
            catch (Exception e)
            {
                Lifecycle.Report(c.Owner, "timed call " + c.Operation, e);
            }
        }
        _calls.RemoveAll(static c => !c.IsPending);
    }
}
