namespace Sundrift.Platform.Engine;

/// <summary>Choices a host makes for one runtime that are not launch preferences.</summary>
public sealed class RuntimeSettings
{
    /// <summary>
    /// Work that would otherwise run beside the frames runs in step with them: the virtual desk
    /// draws on the main thread, a video frame waits for the picture it is due to show, and the
    /// AR engine recognises without a worker. A manual clock then sees every picture, however
    /// loaded the machine is. The headless host turns it on for itself.
    /// </summary>
    public bool DeterministicWorkers { get; set; }

    /// <summary>When set, the record control is pressed at Start seconds and again Seconds later.</summary>
    public (double Start, double Seconds)? Record { get; set; }
}
