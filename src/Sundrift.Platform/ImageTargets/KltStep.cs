using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// The alignment step through a warp: the picture is warped into the template level's frame,
/// the level's corners are followed there by OpenCV's pyramidal KLT (checked backwards when
/// exact), and the homography is refitted to them. Used for finds, soft pictures and whatever
/// the direct step does not take.
/// </summary>
internal sealed class KltStep(PictureWarp warp, BlurredTemplates templates) : IDisposable
{
    private const float ForwardBackwardLimit = 0.6f;
    private static readonly TermCriteria _trackCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02);
    private static readonly Size _refineWindow = new(17, 17);
    private static readonly TermCriteria _refineCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01);
    private readonly Mat _mask = new();
    // The template side of the flow, kept while target, level, blur, window and flow levels stay:
    // a find's passes and a soft marker's tracking meet the same one picture after picture.
    private FlowPyramid? _templateLevels;
    private (TargetModel? Model, int Level, double Sigma) _templateKey;

    public AlignResult Align(in AlignRequest request, int level, Mat template)
    {
        var (frame, model, modelToFrame, pass, blur, workers) = request;
        var (modelFromLevel, frameFromLevel) = warp.Rectify(frame, model, modelToFrame, level, withInside: false, workers);
        // A soft picture is followed exactly as it was found, or tracking settles a little
        // elsewhere than the find and a resting marker creeps.
        var soft = TemplateAligner.BlurAt(blur, level) >= 1;
        var precise = pass.Exact || soft;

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
        // A soft picture is followed with the find's own window, or tracking settles elsewhere than the find.
        var window = precise || soft ? _refineWindow : TemplateAligner.TrackWindow;
        // A soft picture has little detail in a small window: widen it with the blur.
        var grow = (int)Math.Round(TemplateAligner.WindowGrow * TemplateAligner.BlurAt(blur, level)) * 2;
        window = new Size(Math.Min(window.Width + grow, 35), Math.Min(window.Height + grow, 35));
        var criteria = precise ? _refineCriteria : _trackCriteria;
        var from = usable.ToArray();
        // The backward check costs as much as the forward pass; frame to frame on a sharp
        // picture the tight RANSAC below weeds out what it would (a covered marker still loses
        // its agreement).
        var (to, status, back, backStatus) = Follow(model, level, template, warp.Rectified, from, window, pass.FlowLevels, criteria, backward: precise, workers);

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
        return new AlignResult(true, refined, inliers, from.Length, TemplateAligner.CornerShift(model, modelToFrame, refined));
    }

    /// <summary>
    /// Corners a run holds at the least; a corner costs some 10 µs each way, and runs are short
    /// enough that a worker which drew quick corners takes another run.
    /// </summary>
    private const int RunCorners = 8;

    /// <summary>
    /// <paramref name="from"/> followed from the template into the picture and, with
    /// <paramref name="backward"/>, back again; without it the back points are the start points.
    /// Both pyramids are built once (the template's kept, the picture's built beside it); on
    /// several workers each then takes a run of corners, forwards then back: a corner's track
    /// depends on nothing but the two pyramids, so the runs give what one call gives.
    /// </summary>
    private (Point2f[] To, byte[] Status, Point2f[] Back, byte[] BackStatus) Follow(TargetModel model, int level, Mat template, Mat picture, Point2f[] from, Size window, int levels, TermCriteria criteria, bool backward, int workers)
    {
        var key = (model, level, templates.SigmaOf(model, level, template));
        var kept = _templateLevels is { } t && _templateKey == key && t.Window == window && t.Levels == levels;
        FlowPyramid pictureLevels;
        if (kept)
        {
            pictureLevels = new FlowPyramid(picture, window, levels, gradients: backward);
        }
        else
        {
            _templateLevels?.Dispose();
            _templateLevels = null;
            (_templateLevels, pictureLevels) = BuildBoth(template, picture, window, levels, backward, workers);
            _templateKey = key;
        }
        using var _ = pictureLevels;
        var runs = workers > 1 ? WorkSplit.Parts(4 * workers, from.Length, RunCorners) : 1;
        return runs == 1
            ? FollowRun(_templateLevels, pictureLevels, from, criteria, backward)
            : FollowInRuns(_templateLevels, pictureLevels, from, criteria, backward, runs, workers);
    }

    /// <summary>The template's and the picture's pyramids, side by side on two workers where there are.</summary>
    private static (FlowPyramid Template, FlowPyramid Picture) BuildBoth(Mat template, Mat picture, Size window, int levels, bool backward, int workers)
    {
        FlowPyramid? built = null, pictureLevels = null;
        WorkSplit.For(workers, 2, k =>
        {
            if (k == 0)
            {
                built = new FlowPyramid(template, window, levels);
            }
            else
            {
                pictureLevels = new FlowPyramid(picture, window, levels, gradients: backward);
            }
        });
        return (built!, pictureLevels!);
    }

    private static (Point2f[] To, byte[] Status, Point2f[] Back, byte[] BackStatus) FollowInRuns(FlowPyramid templateLevels, FlowPyramid pictureLevels, Point2f[] from, TermCriteria criteria, bool backward, int runs, int workers)
    {
        var to = new Point2f[from.Length];
        var status = new byte[from.Length];
        var back = backward ? new Point2f[from.Length] : from;
        var backStatus = backward ? new byte[from.Length] : status;
        WorkSplit.For(workers, runs, r =>
        {
            var first = from.Length * r / runs;
            var run = FollowRun(templateLevels, pictureLevels, from[first..(from.Length * (r + 1) / runs)], criteria, backward);
            run.To.CopyTo(to, first);
            run.Status.CopyTo(status, first);
            if (backward)
            {
                run.Back.CopyTo(back, first);
                run.BackStatus.CopyTo(backStatus, first);
            }
        });
        return (to, status, back, backStatus);
    }

    private static (Point2f[] To, byte[] Status, Point2f[] Back, byte[] BackStatus) FollowRun(FlowPyramid template, FlowPyramid picture, Point2f[] from, TermCriteria criteria, bool backward)
    {
        var (to, status) = FlowPyramid.Follow(template, picture, from, from, criteria);
        if (!backward)
        {
            return (to, status, from, status);
        }
        var (back, backStatus) = FlowPyramid.Follow(picture, template, to, from, criteria);
        return (to, status, back, backStatus);
    }

    public void Dispose()
    {
        _mask.Dispose();
        _templateLevels?.Dispose();
        _templateLevels = null;
    }
}
