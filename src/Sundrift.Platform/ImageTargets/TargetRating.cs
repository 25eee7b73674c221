namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// How well a picture will work as a marker, 0 to 100, with the parts it is made of:
/// features found, share of the picture they cover, contrast, and how many features have
/// a look-alike elsewhere in the picture (repeats confuse matching).
/// </summary>
public sealed record TargetRating(int Score, int Features, double FeatureScore, double Coverage, double Contrast, double SelfSimilarity);
