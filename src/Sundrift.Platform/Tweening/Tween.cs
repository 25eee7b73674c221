namespace Sundrift.Platform.Tweening;

/// <summary>
/// One running tween of a float property. Its value is a pure function of the start
/// time, the duration and now, so it can be evaluated at any time without stepping.
/// </summary>
public sealed class Tween
{
    internal Tween(object target, string property, float from, float to, float duration, Ease ease, Action<float> apply, double startTime)
    {
        Target = target;
        Property = property;
        From = from;
        To = to;
        Duration = duration;
        Ease = ease;
        Apply = apply;
        StartTime = startTime;
    }

    public object Target { get; }

    public string Property { get; }

    public float From { get; }

    public float To { get; }

    public float Duration { get; }

    public Ease Ease { get; }

    public double StartTime { get; }

    internal Action<float> Apply { get; }

    internal Action? Completed { get; set; }

    public bool IsActive { get; internal set; } = true;

    public bool IsComplete { get; internal set; }

    public float ValueAt(double now)
    {
        var t = Duration <= 0f ? 1f : (float)((now - StartTime) / Duration);
        return From + ((To - From) * Easing.Evaluate(Ease, t));
    }

    /// <summary>Runs <paramref name="callback"/> once when the tween reaches its end (not when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        Completed += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; the completion callback does not run.</summary>
    public void Kill() => IsActive = false;
}
