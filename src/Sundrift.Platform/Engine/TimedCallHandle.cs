/*
 * Holds one scheduled call for TimedCalls, which moves DueAt on when Repeat is above zero and
 * drops the handle from its list once IsPending is false.
 */
namespace Sundrift.Platform.Engine;

public sealed class TimedCallHandle
{
    internal TimedCallHandle(SceneComponent owner, string operation, Action call, double dueAt, float repeat)
    {
        Owner = owner;
        Operation = operation;
        Call = call;
        DueAt = dueAt;
        Repeat = repeat;
    }

    public SceneComponent Owner { get; }

    public string Operation { get; }

    internal Action Call { get; }

    internal double DueAt { get; set; }

    internal float Repeat { get; }

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}
