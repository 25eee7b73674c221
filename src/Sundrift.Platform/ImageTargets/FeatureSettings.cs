namespace Sundrift.Platform.ImageTargets;

/// <summary>Tuning of feature extraction, matching and verification; the defaults are the measured ones.</summary>
public sealed record FeatureSettings
{
    /// <summary>Longest side of a target's working picture; bigger images are scaled down once.</summary>
    public int TargetMaxSide { get; init; } = 640;

    public int TargetFeatures { get; init; } = 700;

    /// <summary>Pyramid levels of a target's features; many, so that far-away markers still match.</summary>
    public int TargetLevels { get; init; } = 12;

    /// <summary>
    /// Tilts (degrees) at which each target is also seen, as if turned away about four axes
    /// of its plane; ORB is not affine-invariant, and these views are what let steeply
    /// tilted markers match.
    /// </summary>
    public double[] ViewTilts { get; init; } = [60];

    public int ViewFeatures { get; init; } = 150;

    public int FrameFeatures { get; init; } = 1500;

    /// <summary>
    /// Most target features matched against one picture. With more targets loaded, each
    /// picture takes the next share of them in turn, so the time per picture stays flat and a
    /// new marker waits a few pictures at most; 0 matches all of them every picture.
    /// </summary>
    public int MatchBudget { get; init; } = 5000;

    public int FrameLevels { get; init; } = 6;

    /// <summary>Enlargement of the extra fine camera level that small, steep markers are found in.</summary>
    public double FineUpscale { get; init; } = 1.5;

    /// <summary>Features of the fine camera level, on top of <see cref="FrameFeatures"/>; 0 leaves it out.</summary>
    public int FineFeatures { get; init; } = 1250;

    /// <summary>
    /// The fine level costs a few milliseconds, so only every other round of the match budget
    /// (every other picture without a budget) gets it; every target still meets it within two rounds.
    /// </summary>
    public bool FineEveryOtherRound { get; init; } = true;

    public float ScaleFactor { get; init; } = 1.2f;

    public int FastThreshold { get; init; } = 12;

    /// <summary>ORB patch size; smaller patches keep small, distant markers matchable.</summary>
    public int PatchSize { get; init; } = 31;

    public float RatioTest { get; init; } = 0.8f;

    public int MinMatches { get; init; } = 8;

    public int MinInliers { get; init; } = 8;

    public double RansacThreshold { get; init; } = 4.0;

    /// <summary>Robust estimator of the first homography; the alignment makes it exact afterwards.</summary>
    public OpenCvSharp.HomographyMethods RobustMethod { get; init; } = OpenCvSharp.HomographyMethods.USAC_MAGSAC;

    /// <summary>Smallest accepted picture area of a found target, in pixels.</summary>
    public double MinArea { get; init; } = 900;
}
