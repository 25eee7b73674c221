namespace Sundrift.Platform.ImageTargets;

/// <summary>How the AR engine runs.</summary>
public sealed record ArEngineOptions
{
    public PipelineSettings Pipeline { get; init; } = new();

    /// <summary>
    /// Recognise and track on a worker thread (the default), so the main thread only copies
    /// pictures and raises events; results then arrive one frame later. Off, each
    /// <see cref="ArEngine.Update"/> processes its picture itself, which tests rely on.
    /// </summary>
    public bool UseWorker { get; init; } = true;

    /// <summary>Vertical field of view of the camera, in degrees; the scene's main camera should use the same.</summary>
    public double VerticalFovDegrees { get; init; } = 45;
}
