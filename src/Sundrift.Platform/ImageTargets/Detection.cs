namespace Sundrift.Platform.ImageTargets;

/// <summary>A target recognised in one picture, before refinement.</summary>
internal readonly record struct Detection(TargetModel Model, Homography ModelToFrame, int Inliers, int Matches);
