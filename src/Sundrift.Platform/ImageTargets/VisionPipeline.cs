using System.Diagnostics;
using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Recognition and tracking of the loaded targets, one grey picture at a time, on the
/// caller's thread. Tracked targets are followed by template alignment (from their last
/// homography); the others, and any whose tracking failed in this very picture, go to
/// recognition, whose finds are aligned to sub-pixel before they count.
/// </summary>
public sealed class VisionPipeline : IDisposable
{
    private const int RefinePasses = 3;

    /// <summary>
    /// How much a refined find may fit below its rough pose and still stand: a rough pose that
    /// is already right (0.99 and more) is refined to within noise of it, and refusing those
    /// lost one sharp and two blurred finds in sixty.
    /// </summary>
    private const double AgreementSlack = 0.005;

    /// <summary>Pixels of the searched picture painted beyond a tracked outline, so none of the marker's rim is left.</summary>
    private const int BlankMargin = 3;

    private readonly PipelineSettings _settings;
    private readonly TargetRecognizer _recognizer;
    private readonly List<PipelineTarget> _targets = [];
    private readonly List<Point2d[]> _occupied = [];
    private readonly Mat _small = new();
    private readonly Point[] _outline = new Point[4];
    private int _nextId;
    private int _sinceSearch;
    private readonly List<PipelineTarget> _tracked = [];
    private readonly List<PipelineTarget> _candidates = [];
    private readonly List<TargetModel> _candidateModels = [];
    private readonly List<TargetModel> _allModels = [];
    private readonly ParallelRange _trackRange;
    private readonly Action<int> _trackOne;
    private Mat? _trackGray;

    public VisionPipeline(PipelineSettings? settings = null)
    {
        _settings = settings ?? new PipelineSettings();
        _recognizer = new TargetRecognizer(_settings.Features);
        _trackRange = new ParallelRange(_settings.Features.Workers - 1);
        _trackOne = i => Track(_tracked[i], _trackGray!);
    }

    public PipelineSettings Settings => _settings;

    public PipelineTimings LastTimings { get; private set; }

    /// <summary>Stage times of the last picture's recognition (zero when every target was tracked).</summary>
    public RecognitionStages LastStages { get; private set; }

    /// <summary>Which search the last picture had.</summary>
    public SearchKind LastSearch { get; private set; }

    /// <summary>Why the last picture's rough finds were refused, for diagnostics.</summary>
    internal string LastRefusals { get; private set; } = "";

    /// <summary>Photometric agreement of the last refined find, for diagnostics.</summary>
    internal double LastAgreement { get; private set; }

    /// <summary>Corners that held the last refined find's fit, of those followed, for diagnostics.</summary>
    internal (int Inliers, int Usable) LastHeld { get; private set; }

    public int Count => _targets.Count;

    /// <summary>Adds a target; the pipeline owns the model from then on.</summary>
    public int Add(TargetModel model) => Add(model, _nextId);

    /// <summary>Adds a target under an id the caller chose (ids must not repeat).</summary>
    public int Add(TargetModel model, int id)
    {
        if (_targets.Any(t => t.Id == id))
        {
            throw new ArgumentException($"target id {id} is in use", nameof(id));
        }
        _nextId = Math.Max(_nextId, id + 1);
        _targets.Add(new PipelineTarget(id, model, _settings));
        _recognizer.TargetsChanged();
        return id;
    }

    public bool Remove(int id)
    {
        var index = _targets.FindIndex(t => t.Id == id);
        if (index < 0)
        {
            return false;
        }
        _targets[index].Model.Dispose();
        _targets[index].Dispose();
        _targets.RemoveAt(index);
        _recognizer.TargetsChanged();
        return true;
    }

    /// <summary>
    /// Builds the index over the loaded targets now, if they changed, so that the next picture
    /// does not pay for it; call it once a batch of targets is added.
    /// </summary>
    public void PrepareIndex() => _recognizer.EnsureIndex(AllModels());

    /// <summary>Every loaded target's model, in a list kept from picture to picture.</summary>
    private List<TargetModel> AllModels()
    {
        _allModels.Clear();
        foreach (var t in _targets)
        {
            _allModels.Add(t.Model);
        }
        return _allModels;
    }

    /// <summary>Drops all tracking state, as after a cut in the picture.</summary>
    public void ResetTracking()
    {
        foreach (var t in _targets)
        {
            t.Tracked = false;
        }
    }

    /// <summary>Runs one picture; <paramref name="time"/> in seconds drives the smoothing.</summary>
    public IReadOnlyList<TargetObservation> Process(Mat gray, double time) => Process(gray, time, null);

    /// <summary>As <see cref="Process(Mat, double)"/>, with the search for untracked targets chosen by the caller.</summary>
    internal IReadOnlyList<TargetObservation> Process(Mat gray, double time, SearchKind? search)
    {
        if (gray.Type() != MatType.CV_8UC1)
        {
            throw new ArgumentException("the pipeline takes 8-bit grey pictures", nameof(gray));
        }
        // Picture after picture while markers are tracked, nothing here allocates but the observations.
        var start = Stopwatch.GetTimestamp();
        var tracked = _tracked;
        tracked.Clear();
        foreach (var t in _targets)
        {
            t.Aligner.NewPicture();
            if (t.Tracked)
            {
                tracked.Add(t);
            }
        }
        // With one worker the loop's own cost is all it would add.
        if (tracked.Count > 1 && _settings.Features.Workers > 1)
        {
            _trackGray = gray;
            _trackRange.Run(tracked.Count, _trackOne);
            _trackGray = null;
        }
        else
        {
            foreach (var t in tracked)
            {
                Track(t, gray);
            }
        }
        var trackingMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        start = Stopwatch.GetTimestamp();
        var candidates = _candidates;
        candidates.Clear();
        var lostNow = false;
        foreach (var t in _targets)
        {
            t.Recognised = false;
            if (!t.Tracked)
            {
                candidates.Add(t);
                lostNow |= tracked.Contains(t);
            }
        }
        LastStages = default;
        LastSearch = SearchKind.None;
        if (candidates.Count > 0)
        {
            // Paced only while every target that was in view is still followed; a target
            // lost in this picture is looked for in full at once.
            var paced = _settings.PacedSearchInterval > 1 && candidates.Count < _targets.Count && !lostNow;
            if (search is { } chosen)
            {
                if (chosen != SearchKind.None)
                {
                    Recognise(gray, candidates, watch: chosen == SearchKind.Light);
                }
            }
            else if (!paced)
            {
                _sinceSearch = 0;
                Recognise(gray, candidates, watch: false);
            }
            else if (++_sinceSearch >= _settings.PacedSearchInterval)
            {
                _sinceSearch = 0;
                Recognise(gray, candidates, watch: true);
            }
        }
        var recognitionMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        LastTimings = new PipelineTimings(trackingMs, recognitionMs, tracked.Count, candidates.Count);

        var observations = new List<TargetObservation>(_targets.Count);
        foreach (var t in _targets)
        {
            observations.Add(Observe(t, time));
        }
        return observations;
    }

    private void Track(PipelineTarget t, Mat gray)
    {
        // Constant-velocity guess: last picture's motion once more.
        var guess = t.PreviousModelToFrame is { } before ? t.ModelToFrame.After(before.Inverse()).After(t.ModelToFrame) : t.ModelToFrame;
        Span<Point2d> quad = stackalloc Point2d[4];
        guess.MapCorners(t.Model.ModelWidth, t.Model.ModelHeight, quad);
        if (!QuadCheck.IsPlausible(quad, 1, double.MaxValue))
        {
            guess = t.ModelToFrame;
        }
        // A marker that moved little last time is guessed well: within a pixel the window alone
        // reaches it (no coarser steps first), within a few one coarser level does.
        var r = t.Aligner.Align(new AlignRequest(gray, t.Model, guess, AlignPass.ForShift(t.LastShift), t.Blur));
        if (r.Ok && r.MaxCornerShift > 2.0)
        {
            // Big moves leave the warp a little off; a second pass from the new homography, close
            // enough now for the window alone, settles it.
            var second = t.Aligner.Align(new AlignRequest(gray, t.Model, r.ModelToFrame, AlignPass.Settle, t.Blur));
            if (second.Ok)
            {
                r = second;
            }
        }
        t.Tracked = Accept(t.Model, r, gray);
        t.LastShift = r.Ok ? r.MaxCornerShift : double.MaxValue;
        t.PreviousModelToFrame = t.Tracked ? t.ModelToFrame : null;
        if (t.Tracked)
        {
            t.ModelToFrame = r.ModelToFrame;
        }
    }

    private void Recognise(Mat gray, List<PipelineTarget> candidates, bool watch)
    {
        LastSearch = watch ? SearchKind.Light : SearchKind.Full;
        var scale = watch ? _settings.Features.WatchScale : 1;
        // Features on a tracked target belong to it; the search looks at the rest of the picture.
        _occupied.Clear();
        foreach (var t in _targets)
        {
            if (t.Tracked)
            {
                _occupied.Add(t.ModelToFrame.MapCorners(t.Model.ModelWidth, t.Model.ModelHeight));
            }
        }
        // Pixel centres onto pixel centres, as the resize places them.
        var smallFromFrame = Homography.Scale(scale, scale, 0.5 * scale - 0.5, 0.5 * scale - 0.5);
        var searched = gray;
        if (scale < 1)
        {
            // Linear, not area: an area resize by a factor other than a half costs ten times as much.
            Cv2.Resize(gray, _small, new Size(Math.Max(1, (int)Math.Round(gray.Cols * scale)), Math.Max(1, (int)Math.Round(gray.Rows * scale))), 0, 0, InterpolationFlags.Linear);
            searched = _small;
            foreach (var quad in _occupied)
            {
                for (var i = 0; i < quad.Length; i++)
                {
                    quad[i] = smallFromFrame.Apply(quad[i].X, quad[i].Y);
                }
            }
        }
        if (watch && _settings.Features.WatchBlanksTracked && _occupied.Count > 0)
        {
            if (!ReferenceEquals(searched, _small))
            {
                gray.CopyTo(_small);
                searched = _small;
            }
            BlankOut(searched, _occupied, _outline);
        }
        _candidateModels.Clear();
        foreach (var c in candidates)
        {
            _candidateModels.Add(c.Model);
        }
        var detections = _recognizer.Recognise(searched, _candidateModels, AllModels(), _occupied, watch);
        var frameFromSmall = smallFromFrame.Inverse();
        LastRefusals = detections.Count == 0 ? "no rough find" : "";
        var clock = Stopwatch.StartNew();
        var finds = detections.Count > 0 ? RefineFinds(gray, candidates, detections, scale < 1 ? frameFromSmall : null) : [];
        foreach (var (t, r, blur, roughAgreement, agreement) in finds)
        {
            LastAgreement = agreement;
            LastHeld = (r.Inliers, r.Usable);
            if (Refusal(_settings, t.Model, r, roughAgreement, agreement, gray.Size()) is { } why)
            {
                LastRefusals += $"{t.Model.Name}: {why}; ";
                continue;
            }
            t.Blur = blur;
            t.Tracked = true;
            t.Recognised = true;
            t.ModelToFrame = r.ModelToFrame;
            t.PreviousModelToFrame = null;
            t.LastShift = double.MaxValue;
            t.Filter.Reset();
        }
        LastStages = _recognizer.LastStages with { RefineMs = clock.Elapsed.TotalMilliseconds };
    }

    /// <summary>Why a refined find cannot stand, or null when it can.</summary>
    internal static string? Refusal(PipelineSettings settings, TargetModel model, AlignResult r, double roughAgreement, double agreement, Size picture)
    {
        // Held by fewer of its corners than tracking asks for, the fit is not measured but
        // guessed: on a steep, soft marker the few corners that hold leave it anywhere from one
        // to a dozen pixels askew as the noise falls, while its agreement still looks good.
        if (!r.Ok || r.Inliers < settings.MinTrackPoints || r.Inliers < settings.MinTrackAgreement * r.Usable
            || agreement < settings.MinAgreement || agreement < roughAgreement - AgreementSlack
            || !QuadCheck.IsPlausible(r.ModelToFrame.MapCorners(model.ModelWidth, model.ModelHeight), settings.Features.MinArea, picture.Width * (double)picture.Height * 16))
        {
            return $"ok {r.Ok} inliers {r.Inliers}/{r.Usable} agreement {agreement:F2} rough {roughAgreement:F2}";
        }
        return null;
    }

    /// <summary>
    /// The finds refined and judged. Every find has its target's own aligner, so several are
    /// refined side by side, each on its share of the workers; one find has them all.
    /// </summary>
    private (PipelineTarget Target, AlignResult Result, double Blur, double RoughAgreement, double Agreement)[] RefineFinds(Mat gray, List<PipelineTarget> candidates, List<Detection> detections, Homography? frameFromSmall)
    {
        var finds = new (PipelineTarget Target, AlignResult Result, double Blur, double RoughAgreement, double Agreement)[detections.Count];
        var workers = _settings.Features.Workers;
        var share = Math.Max(1, workers / detections.Count);
        WorkSplit.For(workers, detections.Count, i =>
        {
            var d = detections[i];
            var t = candidates.First(c => ReferenceEquals(c.Model, d.Model));
            var rough = frameFromSmall is { } back ? back.After(d.ModelToFrame) : d.ModelToFrame;
            var (r, blur, roughAgreement) = Refine(t.Aligner, gray, t.Model, rough, share);
            // Judged on its own fit to the picture, never replaced by the rough pose: a
            // refinement that fits worse than the rough homography means the find is doubtful.
            var agreement = r.Ok ? t.Aligner.Agreement(gray, t.Model, r.ModelToFrame, blur, share) : 0;
            finds[i] = (t, r, blur, roughAgreement, agreement);
        });
        return finds;
    }

    /// <summary>Paints <paramref name="quads"/> (and a margin round them) in the picture's mean grey, where no corner is found.</summary>
    internal static void BlankOut(Mat picture, IReadOnlyList<Point2d[]> quads, Point[] outline)
    {
        var fill = Cv2.Mean(picture);
        for (var q = 0; q < quads.Count; q++)
        {
            var quad = quads[q];
            for (var i = 0; i < outline.Length; i++)
            {
                outline[i] = new Point((int)Math.Round(quad[i].X), (int)Math.Round(quad[i].Y));
            }
            // Tracked outlines have passed the plausibility check, which takes convex ones only.
            Cv2.FillConvexPoly(picture, outline, fill);
            // A rim of the marker left by a pixel's error in its outline would still be full of corners.
            Cv2.Polylines(picture, [outline], true, fill, 2 * BlankMargin + 1);
        }
    }

    /// <summary>
    /// A find's refinement of a rough pose, on up to <paramref name="workers"/> threads: the
    /// picture's softness, then the coarse and precise passes.
    /// </summary>
    internal static (AlignResult Result, double Blur, double RoughAgreement) Refine(TemplateAligner aligner, Mat gray, TargetModel model, Homography rough, int workers = 1)
    {
        // The picture's softness decides how blurred a template the alignment and the
        // judgement compare with, so a blurred picture is judged fairly.
        var blur = aligner.EstimateBlur(gray, model, rough, workers);
        var roughAgreement = aligner.Agreement(gray, model, rough, blur, workers);
        // A quick coarse pass pulls the rough RANSAC homography close; precise passes at
        // full detail then settle it, each warping with a better homography than the last.
        var coarse = aligner.Align(new AlignRequest(gray, model, rough, AlignPass.Far, blur, workers));
        var start = coarse.Ok ? coarse.ModelToFrame : rough;
        var r = coarse;
        for (var pass = 0; pass < RefinePasses; pass++)
        {
            var next = aligner.Align(new AlignRequest(gray, model, start, pass == 0 && !coarse.Ok ? AlignPass.RefineFar : AlignPass.Refine, blur, workers));
            if (!next.Ok)
            {
                break;
            }
            r = next;
            start = next.ModelToFrame;
            if (next.MaxCornerShift < 0.1)
            {
                break;
            }
        }
        return (r, blur, roughAgreement);
    }

    private bool Accept(TargetModel model, AlignResult r, Mat gray)
    {
        if (!r.Ok || r.Inliers < _settings.MinTrackPoints || r.Inliers < _settings.MinTrackAgreement * r.Usable)
        {
            return false;
        }
        Span<Point2d> corners = stackalloc Point2d[4];
        r.ModelToFrame.MapCorners(model.ModelWidth, model.ModelHeight, corners);
        return QuadCheck.IsPlausible(corners, _settings.Features.MinArea, gray.Cols * (double)gray.Rows * 16);
    }

    private TargetObservation Observe(PipelineTarget t, double time)
    {
        if (!t.Tracked)
        {
            // Nothing in it changes: one for every picture.
            return t.Unseen ??= new TargetObservation(t.Id, t.Model.Name, false, false, [], [], default);
        }
        var imageToFrame = t.ModelToFrame.After(t.Model.ModelFromImage);
        var raw = imageToFrame.MapCorners(t.Model.ImageWidth, t.Model.ImageHeight);
        var smooth = _settings.Smoothing ? t.Filter.Filter(raw, time) : raw;
        return new TargetObservation(t.Id, t.Model.Name, true, t.Recognised, smooth, raw, imageToFrame);
    }

    public void Dispose()
    {
        foreach (var t in _targets)
        {
            t.Model.Dispose();
            t.Dispose();
        }
        _targets.Clear();
        _recognizer.Dispose();
        _small.Dispose();
    }
}
