using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// One alignment of a target against a grey picture: from <paramref name="Guess"/> (model to
/// picture), as <paramref name="Pass"/> says, with the template blurred to <paramref name="Blur"/>
/// (the picture's softness in model pixels, see <see cref="TemplateAligner.EstimateBlur"/>), on up
/// to <paramref name="Workers"/> threads.
/// </summary>
internal readonly record struct AlignRequest(Mat Frame, TargetModel Model, Homography Guess, AlignPass Pass, double Blur = 0, int Workers = 1);
