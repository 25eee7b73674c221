using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Sub-pixel alignment of a target against the camera picture. Each request names its pass
/// (<see cref="AlignPass"/>); a sharp picture frame to frame goes to the direct step, which
/// follows the corners in the picture itself, everything else to the KLT step, which warps the
/// picture into the target's frame first. Both refit the homography to the followed corners.
/// Anchoring every frame to the template rather than to the previous frame is what keeps
/// corners from drifting and keeps a still marker still.
/// </summary>
internal sealed class TemplateAligner : IDisposable
{
    /// <summary>The frame-to-frame window; wider with blur.</summary>
    internal static readonly Size TrackWindow = new(13, 13);

    private readonly PictureWarp _warp = new();
    private readonly BlurredTemplates _templates = new();
    private readonly Mat _judged = new();
    private readonly Mat _judgedInside = new();
    private readonly DirectStep _direct;
    private readonly KltStep _klt;

    public TemplateAligner()
    {
        _direct = new DirectStep(_templates);
        _klt = new KltStep(_warp, _templates);
    }

    /// <summary>Template blur steps (template-level pixels) the picture's softness is rounded to.</summary>
    internal static readonly double[] BlurSteps = [0, 0.75, 1.25, 1.75, 2.5, 3.5];

    /// <summary>False sends every step through the warp and OpenCV's KLT (tests compare the two).</summary>
    internal bool DirectTracking { get; set; } = true;

    /// <summary>False forces the direct step's one-lane arithmetic.</summary>
    internal bool VectorFlow
    {
        get => _direct.Vector;
        set => _direct.Vector = value;
    }

    /// <summary>
    /// Aligns once. The template level is the one the target's scale in the picture and the
    /// picture's softness call for, capped by the pass's side: frame to frame a coarser level is
    /// plenty (its sub-pixel error shrinks with the level's scale) and several times cheaper. The
    /// template is blurred as much as the picture is at that level, so that a sharp template
    /// meets a soft picture alike.
    /// </summary>
    public AlignResult Align(in AlignRequest request)
    {
        var (_, model, guess, pass, blur, _) = request;
        var level = LevelFor(model, guess, blur);
        while (level < model.Pyramid.Length - 1 && model.LongSides[level] > pass.MaxSide)
        {
            level++;
        }
        var template = _templates.At(model, level, blur);
        return !pass.Exact && BlurAt(blur, level) < 1 && DirectTracking
            ? _direct.Align(request, level, template)
            : _klt.Align(request, level, template);
    }

    /// <summary>How far the target's farthest-moving corner lies between two poses, in picture pixels.</summary>
    internal static double CornerShift(TargetModel model, Homography before, Homography after)
    {
        var shift = 0.0;
        for (var c = 0; c < 4; c++)
        {
            var cx = c is 1 or 2 ? model.ModelWidth : 0;
            var cy = c >= 2 ? model.ModelHeight : 0;
            var a = before.Apply(cx, cy);
            var b = after.Apply(cx, cy);
            shift = Math.Max(shift, Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y)));
        }
        return shift;
    }

    /// <summary>
    /// How soft the picture is over the target, in model pixels: the picture is warped into the
    /// template level that matches its scale, and its gradient strength (relative to its contrast)
    /// is compared with that of the template blurred by each of <see cref="BlurSteps"/>.
    /// Misplacement by a few pixels hardly changes these whole-target figures.
    /// </summary>
    public double EstimateBlur(Mat frame, TargetModel model, Homography modelToFrame, int workers = 1)
    {
        var level = LevelFor(model, modelToFrame, 0);
        _warp.Rectify(frame, model, modelToFrame, level, workers: workers);
        var sharpness = Sharpness(_warp.Rectified, _warp.Inside);
        if (double.IsNaN(sharpness))
        {
            return 0;
        }
        var table = model.Sharpness[level];
        // The table falls with blur; find where the picture's figure sits on it.
        if (sharpness >= table[0])
        {
            return 0;
        }
        for (var i = 1; i < table.Length; i++)
        {
            if (sharpness >= table[i])
            {
                var t = (table[i - 1] - sharpness) / (table[i - 1] - table[i]);
                return (BlurSteps[i - 1] + t * (BlurSteps[i] - BlurSteps[i - 1])) * (1 << level);
            }
        }
        return BlurSteps[^1] * (1 << level);
    }

    /// <summary>
    /// Photometric agreement of a pose: zero-mean normalised cross-correlation between the
    /// picture warped into the template and the template, blurred alike, over the part of the
    /// target inside the picture, at the level the picture's scale and softness support.
    /// 1 is a perfect fit; a pose a few pixels off scores clearly lower on a detailed target.
    /// </summary>
    public double Agreement(Mat frame, TargetModel model, Homography modelToFrame, double blur, int workers = 1)
    {
        var fine = LevelFor(model, modelToFrame, blur);
        var level = Capped(model, fine);
        var template = _templates.At(model, level, blur);
        _warp.Rectify(frame, model, modelToFrame, fine, workers: workers);
        if (fine == level)
        {
            return Correlation(_warp.Rectified, template, _warp.Inside);
        }
        // Sampled straight into the coarser judged level, a picture two or more times finer
        // aliases: a right pose then scored below one half a pixel off, and good finds of large,
        // sharp markers were refused. Warped at the level the picture's scale supports and
        // reduced as the template levels were, the two are filtered alike.
        _warp.Rectified.CopyTo(_judged);
        var inside = _warp.Inside;
        inside?.CopyTo(_judgedInside);
        for (var l = fine; l < level; l++)
        {
            Cv2.PyrDown(_judged, _judged);
            if (inside != null)
            {
                Cv2.PyrDown(_judgedInside, _judgedInside);
            }
        }
        if (inside != null)
        {
            // Only what came wholly from inside the picture.
            Cv2.Threshold(_judgedInside, _judgedInside, 254, 255, ThresholdTypes.Binary);
        }
        return Correlation(_judged, template, inside == null ? null : _judgedInside);
    }

    /// <summary>Starts a new picture: see <see cref="PictureWarp.NewPicture"/>.</summary>
    public void NewPicture() => _warp.NewPicture();

    internal static double BlurAt(double blur, int level) => blur / (1 << level);

    /// <summary>Whole-target figures need no full detail: a level of at most <see cref="JudgeSide"/> pixels a side.</summary>
    private static int Capped(TargetModel model, int level)
    {
        while (level < model.Pyramid.Length - 1 && model.LongSides[level] > JudgeSide)
        {
            level++;
        }
        return level;
    }

    private const int JudgeSide = 360;

    /// <summary>Window growth (pixels each side) per pixel of blur at the level used.</summary>
    internal const double WindowGrow = 2;

    /// <summary>Blur (level pixels) beyond which a coarser level is taken; finer levels keep more corners, so only heavy blur goes up.</summary>
    private const double BlurLevelLimit = 3.0;

    /// <summary>
    /// The finest template level that is not finer than the target appears in the picture, and
    /// coarse enough that the picture's blur there stays within <see cref="BlurLevelLimit"/>.
    /// </summary>
    private static int LevelFor(TargetModel model, Homography modelToFrame, double blur)
    {
        Span<Point2d> corners = stackalloc Point2d[4];
        modelToFrame.MapCorners(model.ModelWidth, model.ModelHeight, corners);
        var scale = Math.Sqrt(Math.Abs(QuadCheck.Area(corners)) / (model.ModelWidth * (double)model.ModelHeight));
        var level = scale > 0 ? (int)Math.Floor(Math.Log2(1 / scale)) : 0;
        level = Math.Clamp(level, 0, model.Pyramid.Length - 1);
        while (level < model.Pyramid.Length - 1 && BlurAt(blur, level) > BlurLevelLimit && model.TrackPoints[level + 1].Length >= 40)
        {
            level++;
        }
        return level;
    }

    /// <summary>Mean gradient magnitude over the intensity spread, inside the mask's inner part.</summary>
    internal static double Sharpness(Mat image, Mat? inside) =>
        Figure(PixelSums.SobelSums(image.AsSpan<byte>(), inside == null ? default : inside.AsSpan<byte>(), inside != null, image.Cols, image.Rows));

    private static double Figure(PixelSums.Gradient s)
    {
        if (s.Count < 100)
        {
            return double.NaN;
        }
        var n = s.Count;
        var mean = (double)s.Sum / n;
        var spread = Math.Sqrt(Math.Max(1e-6, (double)s.Sum2 / n - mean * mean));
        return (double)s.Grad / n / spread;
    }

    private static double Correlation(Mat picture, Mat template, Mat? inside)
    {
        var length = picture.Rows * picture.Cols;
        var s = inside == null
            ? PixelSums.ProductSums(picture.AsSpan<byte>(), template.AsSpan<byte>(), default, masked: false)
            : PixelSums.ProductSums(picture.AsSpan<byte>(), template.AsSpan<byte>(), inside.AsSpan<byte>());
        var n = s.Count;
        // Too little of the target in the picture to judge.
        if (n < 0.2 * length)
        {
            return 0;
        }
        double sa = s.Sa, sb = s.Sb;
        var cov = s.Sab - sa * sb / n;
        var va = s.Saa - sa * sa / n;
        var vb = s.Sbb - sb * sb / n;
        return va <= 0 || vb <= 0 ? 0 : cov / Math.Sqrt(va * vb);
    }

    public void Dispose()
    {
        _warp.Dispose();
        _templates.Dispose();
        _judged.Dispose();
        _judgedInside.Dispose();
        _klt.Dispose();
    }
}
