namespace Sundrift.Platform.ImageTargets;

/// <summary>Outcome of one template alignment: the refined map and how many points agreed.</summary>
internal readonly record struct AlignResult(bool Ok, Homography ModelToFrame, int Inliers, int Usable, double MaxCornerShift);
