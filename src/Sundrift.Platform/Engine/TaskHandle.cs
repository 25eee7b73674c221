namespace Sundrift.Platform.Engine;

/// <summary>A running resumable task; stopping it ends it before its next resume.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(SceneComponent owner, IEnumerator<Wait?> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public SceneComponent Owner { get; }

    internal IEnumerator<Wait?> Routine { get; }

    internal Wait? Current { get; set; }

    internal double ResumeAt { get; set; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
