using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Sub-pixel alignment of a target against the camera picture: the picture is warped into
/// the target's own frame with the current homography, the target's corners are followed
/// there by pyramidal KLT (checked forwards and backwards), and the homography is refitted
/// to them. Anchoring every frame to the template rather than to the previous frame is what
/// keeps corners from drifting and keeps a still marker still.
/// </summary>
internal sealed class TemplateAligner : IDisposable
{
    private const float ForwardBackwardLimit = 0.6f;
    // Frame to frame the guess is close and time is short; after a find, precision matters more.
    private static readonly Size _trackWindow = new(13, 13);
    private static readonly TermCriteria _trackCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02);
    private static readonly Size _refineWindow = new(17, 17);
    private static readonly TermCriteria _refineCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01);
    private readonly Mat _rectified = new();
    private readonly Mat _mask = new();

    /// <summary>
    /// Aligns once. <paramref name="maxSide"/> caps the template level's longest side: frame
    /// to frame a coarser level is plenty (its sub-pixel error shrinks with the level's
    /// scale) and several times cheaper than the finest.
    /// </summary>
    public AlignResult Align(Mat frame, TargetModel model, Homography modelToFrame, int flowLevels, int maxSide = int.MaxValue, bool precise = false)
    {
        var level = LevelFor(model, modelToFrame);
        while (level < model.Pyramid.Length - 1 && model.LongSides[level] > maxSide)
        {
            level++;
        }
        var template = model.Pyramid[level];
        var f = 1.0 / (1 << level);
        var levelFromModel = Homography.Scale(f, f, 0.5 * f - 0.5, 0.5 * f - 0.5);
        var modelFromLevel = levelFromModel.Inverse();
        var frameFromLevel = modelToFrame.After(modelFromLevel);

        using (var map = frameFromLevel.ToMat())
        {
            Cv2.WarpPerspective(frame, _rectified, map, template.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        }

        var candidates = model.TrackPoints[level];
        var usable = new List<Point2f>(candidates.Length);
        const double margin = 3;
        // Frame to frame some 80 corners are enough (they are spread evenly); a find uses all.
        var stride = precise ? 1 : Math.Max(1, candidates.Length / 80);
        for (var i = 0; i < candidates.Length; i += stride)
        {
            var p = candidates[i];
            var q = frameFromLevel.Apply(p.X, p.Y);
            if (q.X >= margin && q.Y >= margin && q.X < frame.Cols - margin && q.Y < frame.Rows - margin)
            {
                usable.Add(p);
            }
        }
        if (usable.Count < 8)
        {
            return new AlignResult(false, modelToFrame, 0, usable.Count, 0);
        }
        var window = precise ? _refineWindow : _trackWindow;
        var criteria = precise ? _refineCriteria : _trackCriteria;
        var from = usable.ToArray();
        var to = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(template, _rectified, from, ref to, out var status, out _, window, flowLevels, criteria, OpticalFlowFlags.UseInitialFlow);
        var back = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(_rectified, template, to, ref back, out var backStatus, out _, window, flowLevels, criteria, OpticalFlowFlags.UseInitialFlow);

        var src = new List<Point2d>(from.Length);
        var dst = new List<Point2d>(from.Length);
        for (var i = 0; i < from.Length; i++)
        {
            var dx = back[i].X - from[i].X;
            var dy = back[i].Y - from[i].Y;
            var limit = precise ? ForwardBackwardLimit / 2 : ForwardBackwardLimit;
            if (status[i] == 0 || backStatus[i] == 0 || dx * dx + dy * dy > limit * limit)
            {
                continue;
            }
            src.Add(modelFromLevel.Apply(from[i].X, from[i].Y));
            dst.Add(frameFromLevel.Apply(to[i].X, to[i].Y));
        }
        if (src.Count < 8)
        {
            return new AlignResult(false, modelToFrame, src.Count, from.Length, 0);
        }
        // Points are already sub-pixel and mostly right. Frame to frame a tight RANSAC with
        // OpenCV's least-squares polish is fast and exact enough; after a find, USAC's
        // local optimisation gives a steadier fit (plain RANSAC's pick of inliers moved the
        // graffiti corners by half a pixel between runs).
        using var h = precise
            ? Cv2.FindHomography(src, dst, HomographyMethods.USAC_ACCURATE, 1.0, _mask, 1000, 0.999)
            : Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 2.0, _mask, 500, 0.995);
        if (h.Empty())
        {
            return new AlignResult(false, modelToFrame, 0, from.Length, 0);
        }
        var refined = Homography.FromMat(h);
        var inliers = Cv2.CountNonZero(_mask);
        var before = modelToFrame.MapCorners(model.ModelWidth, model.ModelHeight);
        var after = refined.MapCorners(model.ModelWidth, model.ModelHeight);
        var shift = before.Zip(after, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();
        return new AlignResult(true, refined, inliers, from.Length, shift);
    }

    /// <summary>The finest template level that is not finer than the target appears in the picture.</summary>
    private static int LevelFor(TargetModel model, Homography modelToFrame)
    {
        var corners = modelToFrame.MapCorners(model.ModelWidth, model.ModelHeight);
        var scale = Math.Sqrt(Math.Abs(QuadCheck.Area(corners)) / (model.ModelWidth * (double)model.ModelHeight));
        var level = scale > 0 ? (int)Math.Floor(Math.Log2(1 / scale)) : 0;
        return Math.Clamp(level, 0, model.Pyramid.Length - 1);
    }

    public void Dispose()
    {
        _rectified.Dispose();
        _mask.Dispose();
    }
}
