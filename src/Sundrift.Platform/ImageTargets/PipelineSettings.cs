namespace Sundrift.Platform.ImageTargets;

/// <summary>Settings of the whole per-picture pipeline.</summary>
public sealed record PipelineSettings
{
    public FeatureSettings Features { get; init; } = new();

    /// <summary>1€ filter on the corners; <see cref="Smoothing"/> false passes raw corners on.</summary>
    public bool Smoothing { get; init; } = true;

    public double SmoothingMinCutoff { get; init; } = 1.5;

    public double SmoothingBeta { get; init; } = 0.05;

    /// <summary>Share of followed points that must agree for tracking to go on.</summary>
    public double MinTrackAgreement { get; init; } = 0.3;

    public int MinTrackPoints { get; init; } = 10;
}
