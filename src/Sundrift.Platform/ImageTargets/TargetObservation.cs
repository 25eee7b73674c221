using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// What the pipeline says about one loaded target in one picture. Corners are the target
/// image's corners (top-left, top-right, bottom-right, bottom-left) in picture pixels,
/// smoothed; <see cref="RawCorners"/> are the same before smoothing.
/// </summary>
public sealed record TargetObservation(int Id, string Name, bool Tracked, bool Recognised, Point2d[] Corners, Point2d[] RawCorners, Homography ImageToFrame);
