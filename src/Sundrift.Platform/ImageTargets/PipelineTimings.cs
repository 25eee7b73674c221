namespace Sundrift.Platform.ImageTargets;

/// <summary>Where the time of the last picture went, in milliseconds.</summary>
public readonly record struct PipelineTimings(double TrackingMs, double RecognitionMs, int Tracked, int Candidates);
