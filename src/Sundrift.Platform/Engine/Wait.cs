namespace Sundrift.Platform.Engine;

/// <summary>
/// What a resumable task waits for. A task yields one of these (or null for the next frame).
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();

    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    public static Wait While(Func<bool> condition) => new ConditionWait(() => !condition());

    /// <summary>Waits until the request has completed (its completion is seen on the main thread).</summary>
    public static Wait For(Net.WebRequest request) => new ConditionWait(() => request.IsDone);

    /// <summary>Waits until another task has ended.</summary>
    public static Wait For(TaskHandle task) => new ConditionWait(() => !task.IsRunning);

    internal sealed class NextFrameWait : Wait
    {
    }

    internal sealed class EndOfFrameWait : Wait
    {
    }

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class ConditionWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
