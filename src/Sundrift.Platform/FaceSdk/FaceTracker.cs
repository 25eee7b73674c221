using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Detection, landmark tracking, pose, 3D face and expressions over a stream of pictures.
/// A tracked face's box comes from its previous landmarks; the detector runs only to find
/// new faces (every frame while none is tracked, else once per interval) and a quick check
/// on a patch around each face drops it when the face is gone for two frames.
/// Orientation codes give where faces' up points: 0 up, 1 right, 2 down, 3 left.
/// </summary>
public sealed class FaceTracker : IDisposable
{
    private const double _frameTime = 1.0 / 30;
    private const int _missesToLose = 2;

    private readonly FaceTrackerSettings _settings;
    private readonly ShapeModel _model;
    private readonly bool _ownsModel;
    private readonly LandmarkPredictor _predictor;
    private readonly FaceDetector _detector;
    // Detection and the still-a-face check search _grey, a copy at the processing size; the
    // landmarks are read from _full, the picture as given, whatever its size.
    private readonly GreyImage _grey;
    private readonly Mat _greyMat;
    private GreyImage _full;
    // The processing-size colour copy (red, green, blue) the HOG detector searches when the picture has colour.
    private readonly Mat _colourMat = new();
    private readonly Mat _colourScratch = new();
    private bool _hasColour;
    private readonly List<TrackedFace> _faces;
    private readonly float[] _scratch = new float[FaceTemplate.LandmarkCount * 2];
    private readonly Vector3[] _displacement = new Vector3[FaceTemplate.LandmarkCount];
    private readonly List<FaceBox> _seeds = new();
    private long _frame;
    private long _lastDetection = long.MinValue / 2;
    private int _lastTurns;
    private static readonly double[] _searchRolls = [0, 30, -30];
    private int _searches;
    private const int _slotsUpFront = 16;

    public FaceTracker(FaceTrackerSettings settings, ShapeModel? model = null)
    {
        _settings = settings;
        if (settings.ProcessingWidth <= 0 || settings.ProcessingHeight <= 0 || settings.MaxFaces <= 0)
        {
            throw new ArgumentException("processing size and face count must be positive");
        }
        var sw = Stopwatch.StartNew();
        _ownsModel = model == null;
        _model = model ?? ShapeModelCache.Load(settings.ModelPath, settings.CacheDirectory);
        ModelLoadMilliseconds = sw.Elapsed.TotalMilliseconds;
        if (_model.LandmarkCount != FaceTemplate.LandmarkCount)
        {
            throw new ShapeModelFormatException($"shape model has {_model.LandmarkCount} landmarks; the tracker needs {FaceTemplate.LandmarkCount}");
        }
        _predictor = new LandmarkPredictor(_model) { Kernels = settings.Kernels };
        _detector = new FaceDetector(settings.DetectorPath, settings.CascadePath, settings.CacheDirectory) { Upsample = settings.Upsample, Parallel = settings.ParallelDetection, MinConfidence = settings.StartConfidence, Kernels = settings.Kernels };
        _grey = new GreyImage(settings.ProcessingWidth, settings.ProcessingHeight);
        _greyMat = Mat.FromPixelData(_grey.Height, _grey.Width, MatType.CV_8UC1, _grey.Pixels);
        _full = _grey;
        // Slots beyond the first few are made when a face needs one, so a limit of "every face" costs nothing.
        _faces = new List<TrackedFace>();
        while (_faces.Count < Math.Min(settings.MaxFaces, _slotsUpFront))
        {
            AddSlot();
        }
        // Build the shared face mesh now rather than on the first tracked frame.
        _ = FaceMesh.Shared;
    }

    public FaceTrackerSettings Settings => _settings;

    private void AddSlot() => _faces.Add(new TrackedFace(_faces.Count, _model.InitialShape)
    {
        Solver = new HeadPoseSolver(_settings.ProcessingWidth, _settings.ProcessingHeight, _settings.FovVerticalDegrees),
    });

    /// <summary>A slot without a face, made when all are taken and the limit allows; −1 when there is none.</summary>
    private int FreeSlot()
    {
        var slot = _faces.FindIndex(f => !f.IsTracked);
        if (slot < 0 && _faces.Count < _settings.MaxFaces)
        {
            AddSlot();
            slot = _faces.Count - 1;
        }
        return slot;
    }

    public IReadOnlyList<TrackedFace> Faces => _faces;

    public double ModelLoadMilliseconds { get; }

    /// <summary>Whether the detector ran on the last frame.</summary>
    public bool DetectedLastFrame { get; private set; }

    /// <summary>Width and height of the last picture given.</summary>
    public int InputWidth { get; private set; }

    public int InputHeight { get; private set; }

    public ShapeModel Model => _model;

    /// <summary>Tracks one picture of 8-bit pixels with 1, 3 (RGB/BGR) or 4 (RGBA) channels.</summary>
    public unsafe void Track(ReadOnlySpan<byte> pixels, int width, int height, int channels, int orientation, int stride = 0)
    {
        if (width <= 0 || height <= 0 || (channels != 1 && channels != 3 && channels != 4))
        {
            throw new ArgumentException("bad picture format");
        }
        stride = stride == 0 ? width * channels : stride;
        if ((long)stride * (height - 1) + (long)width * channels > pixels.Length)
        {
            throw new ArgumentException("pixel buffer is smaller than the picture");
        }
        InputWidth = width;
        InputHeight = height;
        var pw = _settings.ProcessingWidth;
        var ph = _settings.ProcessingHeight;
        // The colour copy only serves the detector: made on the frames it will run.
        _hasColour = channels > 1 && _detector.UsesHog && WillDetect();
        if (_hasColour)
        {
            fixed (byte* p = pixels)
            {
                using var src = Mat.FromPixelData(height, width, MatType.CV_8UC(channels), (nint)p, stride);
                var sized = src;
                if (width != pw || height != ph)
                {
                    Cv2.Resize(src, _colourScratch, new Size(pw, ph), 0, 0, InterpolationFlags.Area);
                    sized = _colourScratch;
                }
                if (channels == 4)
                {
                    Cv2.CvtColor(sized, _colourMat, ColorConversionCodes.RGBA2RGB);
                }
                else
                {
                    sized.CopyTo(_colourMat);
                }
            }
        }
        if (width == pw && height == ph)
        {
            _full = _grey;
            _grey.SetFrom(pixels, width, height, channels, stride);
        }
        else
        {
            if (ReferenceEquals(_full, _grey))
            {
                _full = new GreyImage(width, height);
            }
            _full.SetFrom(pixels, width, height, channels, stride);
            Shrink();
        }
        TrackGrey(orientation);
    }

    private void Shrink()
    {
        using var src = Mat.FromPixelData(_full.Height, _full.Width, MatType.CV_8UC1, _full.Pixels);
        Cv2.Resize(src, _greyMat, new Size(_settings.ProcessingWidth, _settings.ProcessingHeight), 0, 0, InterpolationFlags.Area);
    }

    public void Track(GreyImage grey, int orientation)
    {
        InputWidth = grey.Width;
        InputHeight = grey.Height;
        _hasColour = false;
        if (grey.Width == _grey.Width && grey.Height == _grey.Height)
        {
            _full = _grey;
            _grey.SetFrom(grey.Pixels, grey.Width, grey.Height, 1);
        }
        else
        {
            if (ReferenceEquals(_full, _grey))
            {
                _full = new GreyImage(grey.Width, grey.Height);
            }
            _full.SetFrom(grey.Pixels, grey.Width, grey.Height, 1);
            Shrink();
        }
        TrackGrey(orientation);
    }

    /// <summary>
    /// Gives the next picture a face box (a model box in that picture's pixels) in place of
    /// detection: the face starts in a free slot with the model's landmarks for exactly
    /// that box, and the detector does not run on that picture.
    /// </summary>
    public void SeedNext(FaceBox box) => _seeds.Add(box);

    public void Reset()
    {
        foreach (var f in _faces)
        {
            Lose(f);
        }
    }

    public void Dispose()
    {
        _detector.Dispose();
        _greyMat.Dispose();
        _colourMat.Dispose();
        _colourScratch.Dispose();
        foreach (var f in _faces)
        {
            f.Solver?.Dispose();
        }
        if (_ownsModel)
        {
            _model.Dispose();
        }
    }

    /// <summary>Whether the next frame will search for faces, as far as can be told before following the tracked ones.</summary>
    private bool WillDetect()
    {
        var tracked = _faces.Count(f => f.IsTracked);
        return _seeds.Count == 0 && tracked < _settings.MaxFaces && (tracked == 0 || _frame + 1 - _lastDetection >= _settings.DetectionInterval);
    }

    private void TrackGrey(int orientation)
    {
        _frame++;
        var tracked = 0;
        foreach (var face in _faces)
        {
            if (face.IsTracked)
            {
                Follow(face);
                tracked += face.IsTracked ? 1 : 0;
            }
        }
        DetectedLastFrame = false;
        if (_seeds.Count > 0)
        {
            foreach (var box in _seeds)
            {
                var slot = FreeSlot();
                if (slot >= 0)
                {
                    Start(_faces[slot], box, settle: false);
                    _faces[slot].DetectorBox = null;
                }
            }
            _seeds.Clear();
            _lastDetection = _frame;
            return;
        }
        if (tracked < _settings.MaxFaces && (tracked == 0 || _frame - _lastDetection >= _settings.DetectionInterval))
        {
            Detect(orientation);
        }
    }

    private void Detect(int orientation)
    {
        DetectedLastFrame = true;
        _lastDetection = _frame;
        var hint = ((orientation % 4) + 4) % 4;
        // The cascade sees faces rolled up to about 20°; successive searches also try the
        // picture turned by ±30°, so a tilted head is found within three frames.
        var roll = _searchRolls[_searches++ % _searchRolls.Length];
        var boxes = _detector.Detect(_hasColour ? _colourMat : _greyMat, _lastTurns, roll);
        if (boxes.Count == 0)
        {
            foreach (var turns in new[] { hint, 0 })
            {
                if (turns == _lastTurns)
                {
                    continue;
                }
                boxes = _detector.Detect(_hasColour ? _colourMat : _greyMat, turns, roll);
                if (boxes.Count > 0)
                {
                    _lastTurns = turns;
                    break;
                }
            }
        }
        var upright = _detector.LastRectangles;
        foreach (var found in boxes.OrderByDescending(b => b.Size))
        {
            var box = ToFull(found);
            if (_faces.Any(f => f.IsTracked && Overlaps(f.Box, box)))
            {
                continue;
            }
            var slot = FreeSlot();
            if (slot < 0)
            {
                break;
            }
            Start(_faces[slot], box);
            if (!_faces[slot].IsTracked)
            {
                continue;
            }
            // The detector's own rectangle, mapped from the searched copy to the picture.
            var (sx, sy) = InputScale();
            _faces[slot].DetectorBox = upright
                .Where(r => Math.Abs((r.Left + r.Right) / 2.0 - found.CenterX) < 1 && Math.Abs((r.Top + r.Bottom) / 2.0 - found.CenterY) < 1)
                .Select(r => (FaceRectangle?)new FaceRectangle(
                    Math.Round((r.Left + 0.5) * sx - 0.5, 6), Math.Round((r.Top + 0.5) * sy - 0.5, 6),
                    Math.Round((r.Right + 0.5) * sx - 0.5, 6), Math.Round((r.Bottom + 0.5) * sy - 0.5, 6)))
                .FirstOrDefault()
                ?? FaceRectangle.Around(box);
        }
    }

    /// <summary>A box in processing pixels as a box in the given picture's pixels (pixel centres onto pixel centres).</summary>
    private FaceBox ToFull(in FaceBox b)
    {
        var (sx, sy) = InputScale();
        if (sx == 1 && sy == 1)
        {
            return b;
        }
        return new FaceBox((b.OriginX + 0.5) * sx - 0.5, (b.OriginY + 0.5) * sy - 0.5, b.UX * sx, b.UY * sy, b.VX * sx, b.VY * sy);
    }

    private FaceBox ToProcessing(in FaceBox b)
    {
        var (sx, sy) = InputScale();
        if (sx == 1 && sy == 1)
        {
            return b;
        }
        return new FaceBox((b.OriginX + 0.5) / sx - 0.5, (b.OriginY + 0.5) / sy - 0.5, b.UX / sx, b.UY / sy, b.VX / sx, b.VY / sy);
    }

    private static bool Overlaps(in FaceBox a, in FaceBox b)
    {
        var dx = a.CenterX - b.CenterX;
        var dy = a.CenterY - b.CenterY;
        var r = Math.Max(a.Size, b.Size) / 2;
        return dx * dx + dy * dy < r * r;
    }

    private void Start(TrackedFace face, FaceBox box, bool settle = true)
    {
        face.Smoother.Reset();
        face.PoseFilter.Reset();
        face.Misses = 0;
        face.TrackedFrames = 0;
        // A detector box is rough: settle the shape over a few passes before trusting it.
        _predictor.Predict(_full, box, face.RawLandmarks);
        for (var i = 0; i < (settle ? 2 : 0); i++)
        {
            _predictor.Predict(_full, BoxFromShape(face.RawLandmarks), face.RawLandmarks);
        }
        if (settle && !Plausible(BoxFromShape(face.RawLandmarks), face.RawLandmarks))
        {
            // A detector hit the landmark model cannot fit as a face is not started.
            return;
        }
        face.IsTracked = true;
        Accept(face, face.RawLandmarks);
    }

    private void Follow(TrackedFace face)
    {
        // The box follows the smoothed shape: boxes from raw shapes feed the model's noise back
        // into its next input, and the jitter then wanders instead of averaging out.
        var box = BoxFromShape(_settings.Smoothing ? face.Landmarks : face.RawLandmarks);
        if (_settings.Smoothing && face.TrackedFrames > 1 && Near(box, face.InputBox))
        {
            // The model's answer jumps with tiny box changes: while the face holds still the box
            // holds too, so a still picture gives the same fit and the smoothing can settle on it.
            box = face.InputBox;
        }
        face.InputBox = box;
        _predictor.Predict(_full, box, _scratch);
        var fitted = BoxFromShape(_scratch);
        if (!Plausible(fitted, _scratch))
        {
            Lose(face);
            return;
        }
        face.Misses = _detector.Confirm(_greyMat, ToProcessing(fitted)) ? 0 : face.Misses + 1;
        if (face.Misses >= _missesToLose)
        {
            Lose(face);
            return;
        }
        Accept(face, _scratch);
    }

    /// <summary>Within a small share of the face's size in centre, size and roll.</summary>
    private static bool Near(in FaceBox a, in FaceBox b)
    {
        // The model absorbs box errors of a few per cent (it was trained with such jitter).
        const double share = 0.025;
        var size = Math.Max(b.Size, 1e-6);
        return Math.Abs(a.CenterX - b.CenterX) < share * size && Math.Abs(a.CenterY - b.CenterY) < share * size
            && Math.Abs(a.Size - b.Size) < share * size && Math.Abs(Math.IEEERemainder(a.Roll - b.Roll, 2 * Math.PI)) < share;
    }

    private static void Lose(TrackedFace face)
    {
        face.IsTracked = false;
        face.PoseComputed = false;
        face.TrackedFrames = 0;
    }

    private bool Plausible(in FaceBox box, ReadOnlySpan<float> shape)
    {
        var size = box.Size;
        var (sx, sy) = InputScale();
        if (!double.IsFinite(size) || size < 20 * Math.Max(sx, sy) || size > 2.5 * Math.Max(_full.Width, _full.Height))
        {
            return false;
        }
        var cx = box.CenterX;
        var cy = box.CenterY;
        if (cx < 0 || cy < 0 || cx >= _full.Width || cy >= _full.Height)
        {
            return false;
        }
        // A shape far from any similarity copy of the mean face means the model lost it.
        var init = _model.InitialShape;
        double err = 0;
        for (var i = 0; i < init.Length; i += 2)
        {
            var (x, y) = box.ToImage(init[i], init[i + 1]);
            err += (x - shape[i]) * (x - shape[i]) + (y - shape[i + 1]) * (y - shape[i + 1]);
        }
        return Math.Sqrt(err / (init.Length / 2)) < 0.12 * size;
    }

    private void Accept(TrackedFace face, ReadOnlySpan<float> raw)
    {
        raw.CopyTo(face.RawLandmarks);
        face.Box = BoxFromShape(raw);
        face.TrackedFrames++;
        var l = face.Landmarks;
        raw.CopyTo(l);
        if (_settings.Smoothing)
        {
            face.Smoother.Apply(l, _frameTime);
            face.FaceSpeed = face.Smoother.FaceSpeed;
        }
        // Pose and mesh work in the processing picture's camera.
        var (sx, sy) = InputScale();
        var p = face.ProcessingLandmarks;
        for (var i = 0; i < p.Length; i += 2)
        {
            p[i] = (float)((l[i] + 0.5) / sx - 0.5);
            p[i + 1] = (float)((l[i + 1] + 0.5) / sy - 0.5);
        }
        var solver = face.Solver!;
        var pose = solver.Solve(p);
        if (_settings.Smoothing)
        {
            Span<float> t = [pose.Position.X, pose.Position.Y, pose.Position.Z];
            face.PoseFilter.Apply(t, _frameTime, Math.Max(1, pose.Position.Z) * 0.05);
            pose.Position = new Vector3(t[0], t[1], t[2]);
        }
        face.Pose = pose;
        face.PoseComputed = float.IsFinite(pose.Position.Z) && pose.Position.Z > 0;
        FaceDeformer.Deform(face.Pose, p, solver, face.Key3D, face.Mesh, _displacement);
        FaceExpressions.ActionUnits(face.Key3D, face.ActionUnits);
        Eyes(face);
    }

    private static void Eyes(TrackedFace face)
    {
        var l = face.Landmarks;
        Vector2 Centre2D(int from) => new Vector2(
            (l[2 * from] + l[2 * from + 2] + l[2 * from + 4] + l[2 * from + 6] + l[2 * from + 8] + l[2 * from + 10]) / 6,
            (l[2 * from + 1] + l[2 * from + 3] + l[2 * from + 5] + l[2 * from + 7] + l[2 * from + 9] + l[2 * from + 11]) / 6);
        Vector3 Centre3D(int from)
        {
            var s = Vector3.Zero;
            for (var i = from; i < from + 6; i++)
            {
                s += face.Key3D[i];
            }
            return s / 6;
        }
        face.LeftEye2D = Centre2D(42);
        face.RightEye2D = Centre2D(36);
        face.LeftEyeFace = Centre3D(42);
        face.RightEyeFace = Centre3D(36);
        face.LeftEyeCamera = face.Pose.Apply(face.LeftEyeFace);
        face.RightEyeCamera = face.Pose.Apply(face.RightEyeFace);
    }

    private (float X, float Y) InputScale() =>
        InputWidth == 0 ? (1f, 1f) : ((float)InputWidth / _settings.ProcessingWidth, (float)InputHeight / _settings.ProcessingHeight);

    /// <summary>The box that puts the model's mean shape best onto <paramref name="shape"/>.</summary>
    private FaceBox BoxFromShape(ReadOnlySpan<float> shape)
    {
        SimilarityFit.Fit(_model.InitialShape, shape, out var a, out var b, out var tx, out var ty);
        return new FaceBox(tx, ty, a, b, -b, a);
    }
}
