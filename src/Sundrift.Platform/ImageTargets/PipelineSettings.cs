namespace Sundrift.Platform.ImageTargets;

/// <summary>Settings of the whole per-picture pipeline.</summary>
public sealed record PipelineSettings
{
    public FeatureSettings Features { get; init; } = new();

    /// <summary>Folder of built targets kept between runs (see <see cref="TargetCache"/>); null builds every target afresh.</summary>
    public string? TargetCacheDirectory { get; init; } = TargetCache.DefaultDirectory();

    /// <summary>
    /// While every target in view is tracked, the others are looked for once in this many
    /// pictures, by the light search (see <see cref="FeatureSettings.WatchFeatures"/>); 1 or less
    /// searches every picture in full, as when nothing is tracked. A target whose tracking
    /// fails is searched for in full in that very picture. At 4 a target entering the view
    /// meets at least one search within 200 ms at 30 fps, half the time two.
    /// </summary>
    public int PacedSearchInterval { get; init; } = 4;

    /// <summary>1€ filter on the corners; <see cref="Smoothing"/> false passes raw corners on.</summary>
    public bool Smoothing { get; init; } = true;

    /// <summary>Cut-off (Hz) of the 1€ filter at rest.</summary>
    public double SmoothingMinCutoff { get; init; } = 1.0;

    /// <summary>Cut-off increase per pixel per second of corner speed; high, so that motion is followed at once.</summary>
    public double SmoothingBeta { get; init; } = 0.5;

    /// <summary>Cut-off (Hz) of the filter's own speed estimate; high enough that a start of motion is seen within a picture or two.</summary>
    public double SmoothingDerivativeCutoff { get; init; } = 4.0;

    /// <summary>Share of followed points that must agree for tracking to go on.</summary>
    public double MinTrackAgreement { get; init; } = 0.3;

    public int MinTrackPoints { get; init; } = 10;

    /// <summary>
    /// Least photometric agreement (normalised cross-correlation with the template, blurred as
    /// the picture is) of a refined find.
    /// </summary>
    public double MinAgreement { get; init; } = 0.6;
}
