using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// The frame-to-frame step of a sharp marker whose guess was good: <see cref="DirectFlow"/>
/// samples the picture at the corners' windows only, where warping the whole level cost more
/// than following the corners in it. Keeps the template side of each level's windows.
/// </summary>
internal sealed class DirectStep(BlurredTemplates templates)
{
    private const int TrackCorners = 80;
    private const int TrackIterations = 12;
    private const float TrackEpsilon = 0.02f;

    private readonly DirectFlow _flow = new();
    // Further flows for runs of corners on other workers: each warps patches into a buffer of its own.
    private DirectFlow[] _runFlows = [];
    private bool[] _followed = [];
    private float[] _followedX = [];
    private float[] _followedY = [];
    private DirectFlow.Windows?[] _windows = [];
    private (TargetModel? Model, double Sigma)[] _windowsFor = [];
    private readonly double[] _levelToFrame = new double[9];
    private readonly HomographyFit _fit = new();
    private Point2d[] _fitFrom = [];
    private Point2d[] _fitTo = [];

    /// <summary>False forces <see cref="DirectFlow"/>'s one-lane arithmetic.</summary>
    public bool Vector
    {
        get => _flow.Vector;
        set
        {
            _flow.Vector = value;
            foreach (var f in _runFlows)
            {
                f.Vector = value;
            }
        }
    }

    /// <summary>
    /// Corners a run holds at the least; a corner takes some microseconds, and runs are short
    /// enough that a worker which drew quick corners takes another run.
    /// </summary>
    private const int RunCorners = 8;

    public AlignResult Align(in AlignRequest request, int level, Mat template)
    {
        var (frame, model, modelToFrame, pass, blur, workers) = request;
        var start = modelToFrame;
        // A guess some pixels off: first steps at coarser levels, where it is nearer in their
        // pixels and the windows reach further.
        for (var k = pass.FlowLevels; k > 0; k--)
        {
            if (level + k >= model.Pyramid.Length || model.TrackPoints[level + k].Length < 40)
            {
                continue;
            }
            var coarse = Step(frame, model, start, level + k, blur, templates.At(model, level + k, blur), workers);
            if (coarse.Ok)
            {
                start = coarse.ModelToFrame;
            }
        }
        var r = Step(frame, model, start, level, blur, template, workers);
        if (!r.Ok)
        {
            return r with { ModelToFrame = modelToFrame };
        }
        return r with { MaxCornerShift = TemplateAligner.CornerShift(model, modelToFrame, r.ModelToFrame) };
    }

    /// <summary>One direct step at <paramref name="level"/>: the corners followed from the guess, and the fit.</summary>
    private AlignResult Step(Mat frame, TargetModel model, Homography modelToFrame, int level, double blur, Mat template, int workers)
    {
        var grow = (int)Math.Round(TemplateAligner.WindowGrow * TemplateAligner.BlurAt(blur, level)) * 2;
        var windows = WindowsFor(model, level, templates.SigmaOf(model, level, template), TemplateAligner.TrackWindow.Width + grow, template, workers);

        // Level pixels to picture pixels: a pyrDown pixel sits on the even model pixel (x = 2x').
        var h = _levelToFrame;
        var s = (double)(1 << level);
        for (var r = 0; r < 3; r++)
        {
            h[r * 3] = modelToFrame[r, 0] * s;
            h[r * 3 + 1] = modelToFrame[r, 1] * s;
            h[r * 3 + 2] = modelToFrame[r, 2];
        }

        var points = windows.Points;
        if (_fitFrom.Length < points.Length)
        {
            _fitFrom = new Point2d[points.Length];
            _fitTo = new Point2d[points.Length];
        }
        var from = _fitFrom;
        var to = _fitTo;
        var picture = DirectFlow.Picture.Of(frame);
        var runs = workers > 1 ? WorkSplit.Parts(4 * workers, points.Length, RunCorners) : 1;
        if (runs > 1)
        {
            FollowInRuns(picture, windows, h, runs, workers);
        }
        var usable = 0;
        var followed = 0;
        for (var i = 0; i < points.Length; i++)
        {
            if (!Usable(picture, h, points[i]))
            {
                continue;
            }
            usable++;
            bool ok;
            float x, y;
            if (runs > 1)
            {
                (ok, x, y) = (_followed[i], _followedX[i], _followedY[i]);
            }
            else
            {
                ok = _flow.Follow(picture, windows, h, i, TrackIterations, TrackEpsilon, out x, out y);
            }
            if (ok)
            {
                from[followed] = new Point2d(points[i].X * s, points[i].Y * s);
                to[followed] = Map(h, x, y);
                followed++;
            }
        }
        if (usable < 8)
        {
            return new AlignResult(false, modelToFrame, 0, usable, 0);
        }
        if (followed < 8)
        {
            return new AlignResult(false, modelToFrame, followed, usable, 0);
        }
        // The guess is close and most corners right: a least-squares fit from it, outliers
        // dropped at the tight RANSAC's 2 px, without its sampling.
        if (_fit.Fit(from, to, followed, modelToFrame, 2.0, out var inliers) is not { } refined)
        {
            return new AlignResult(false, modelToFrame, 0, usable, 0);
        }
        return new AlignResult(true, refined, inliers, usable, 0);
    }

    /// <summary>Whether a corner starts far enough inside the picture to be followed.</summary>
    private static bool Usable(in DirectFlow.Picture picture, double[] h, Point2f p)
    {
        const double margin = 3;
        var q = Map(h, p.X, p.Y);
        return q.X >= margin && q.Y >= margin && q.X < picture.Cols - margin && q.Y < picture.Rows - margin;
    }

    /// <summary>
    /// Follows the usable corners in runs on up to <paramref name="workers"/> threads, each run
    /// with a flow of its own; a corner's track depends on nothing but the picture and the pose,
    /// so the fit after, taken in corner order, is that of one run.
    /// </summary>
    private void FollowInRuns(DirectFlow.Picture picture, DirectFlow.Windows windows, double[] h, int runs, int workers)
    {
        var n = windows.Points.Length;
        if (_followed.Length < n)
        {
            _followed = new bool[n];
            _followedX = new float[n];
            _followedY = new float[n];
        }
        if (_runFlows.Length < runs)
        {
            var more = _runFlows.Length;
            Array.Resize(ref _runFlows, runs);
            for (var r = more; r < runs; r++)
            {
                _runFlows[r] = new DirectFlow { Vector = _flow.Vector };
            }
        }
        WorkSplit.For(workers, runs, r =>
        {
            var flow = _runFlows[r];
            for (var i = n * r / runs; i < n * (r + 1) / runs; i++)
            {
                _followed[i] = Usable(picture, h, windows.Points[i]) && flow.Follow(picture, windows, h, i, TrackIterations, TrackEpsilon, out _followedX[i], out _followedY[i]);
            }
        });
    }

    private static Point2d Map(double[] h, double x, double y)
    {
        var w = h[6] * x + h[7] * y + h[8];
        return new Point2d((h[0] * x + h[1] * y + h[2]) / w, (h[3] * x + h[4] * y + h[5]) / w);
    }

    /// <summary>The template side of a level's tracked corners, built once per level, blur and window.</summary>
    private DirectFlow.Windows WindowsFor(TargetModel model, int level, double sigma, int window, Mat template, int workers)
    {
        if (_windows.Length != model.Pyramid.Length)
        {
            _windows = new DirectFlow.Windows?[model.Pyramid.Length];
            _windowsFor = new (TargetModel?, double)[model.Pyramid.Length];
        }
        var cached = _windows[level];
        if (cached != null && cached.Window == window && ReferenceEquals(_windowsFor[level].Model, model) && _windowsFor[level].Sigma == sigma)
        {
            return cached;
        }
        // Some 80 corners, spread evenly, are enough frame to frame.
        var candidates = model.TrackPoints[level];
        var stride = Math.Max(1, candidates.Length / TrackCorners);
        var chosen = new Point2f[(candidates.Length + stride - 1) / stride];
        for (var i = 0; i < chosen.Length; i++)
        {
            chosen[i] = candidates[i * stride];
        }
        cached = DirectFlow.Prepare(template, chosen, window, workers);
        _windows[level] = cached;
        _windowsFor[level] = (model, sigma);
        return cached;
    }
}
