namespace Sundrift.Platform.ImageTargets;

/// <summary>Tuning of feature extraction, matching and verification; the defaults are the measured ones.</summary>
public sealed record FeatureSettings
{
    /// <summary>Longest side of a target's working picture; bigger images are scaled down once.</summary>
    public int TargetMaxSide { get; init; } = 640;

    public int TargetFeatures { get; init; } = 700;

    /// <summary>
    /// A target level's share of <see cref="TargetFeatures"/> grows with its area to this power:
    /// not at all (OpenCV's ORB: to the power 1, the picture's: 0.5), so that the coarse levels, all that a small or
    /// blurred marker shows, keep features of their own.
    /// </summary>
    public double TargetLevelExponent { get; init; } = 0;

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

    /// <summary>Hash tables of the candidate index over all targets' descriptors.</summary>
    public int IndexTables { get; init; } = 8;

    /// <summary>Descriptor bits in each table's key.</summary>
    public int IndexKeyBits { get; init; } = 12;

    /// <summary>Also look in the buckets one flipped key bit away.</summary>
    public bool IndexProbe { get; init; }

    /// <summary>Targets matched in full per picture: those with the most index votes.</summary>
    public int MaxCandidates { get; init; } = 4;

    /// <summary>Index votes a target needs to be matched in full.</summary>
    public int MinVotes { get; init; } = 5;

    /// <summary>
    /// Threads one picture's work is spread over; more shortens the wait but costs CPU in
    /// waiting. From four cores a search takes four (on a four-core machine two left a search at
    /// 0.7 of one core's time, four at 0.55–0.6); below, half the cores.
    /// </summary>
    public int Workers { get; init; } = Environment.ProcessorCount >= 4 ? 4 : Math.Max(1, Environment.ProcessorCount / 2);

    public int FrameLevels { get; init; } = 6;

    /// <summary>
    /// Features of the light search for targets entering the view while the others in it are
    /// tracked; it runs on a picture scaled by <see cref="WatchScale"/>, so a new marker is
    /// seen at a fraction of a full search's cost.
    /// </summary>
    public int WatchFeatures { get; init; } = 400;

    public int WatchLevels { get; init; } = 1;

    /// <summary>
    /// Index votes a target needs to be matched in full by the light search (see
    /// <see cref="MinVotes"/>). Clutter that is no target gives chance votes of 5 to 8 to a few
    /// targets picture after picture, each then matched in full for nothing; at 8 no entering
    /// marker was lost (`vision watchprobe`: 118 of 120 as at 5), at 10 two more were.
    /// </summary>
    public int WatchMinVotes { get; init; } = 8;

    /// <summary>
    /// The light search looks at a copy of the picture in which tracked targets are painted
    /// flat: a marker's texture is where most corners are found and described, for features
    /// that belong to it and were thrown away after. Painted, the extraction took a third of
    /// the time (`vision watchstages`).
    /// </summary>
    public bool WatchBlanksTracked { get; init; } = true;

    /// <summary>
    /// Measured (`vision watchprobe`, 120 markers entering at 0.3–0.6 of the picture's height,
    /// tracked ones painted flat): at 0.5 a third were missed; 0.7 on 2 levels missed 3, on one
    /// level 7; 0.8 on one level 2, for four fifths of the CPU of 0.7 on two (three fifths of
    /// what that cost before tracked targets were painted): the second level cost more than the
    /// larger first one, with its own resize and blur.
    /// </summary>
    public double WatchScale { get; init; } = 0.8;

    /// <summary>Enlargement of the extra fine camera level that small, steep markers are found in.</summary>
    public double FineUpscale { get; init; } = 1.5;

    /// <summary>Features of the fine camera level, on top of <see cref="FrameFeatures"/>; 0 leaves it out.</summary>
    public int FineFeatures { get; init; } = 1250;

    /// <summary>
    /// The fine level costs a few milliseconds, so only every other picture may get it, and only
    /// where the coarse levels found nothing or only weak fits.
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
