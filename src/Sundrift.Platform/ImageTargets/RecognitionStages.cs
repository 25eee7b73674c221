namespace Sundrift.Platform.ImageTargets;

/// <summary>Where one picture's recognition time went, in milliseconds.</summary>
public readonly record struct RecognitionStages(double IndexBuildMs, double FeaturesMs, double IndexMs, double MatchMs, double HomographyMs, double RefineMs);
