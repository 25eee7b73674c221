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
    private readonly GreyImage _grey;
    private readonly Mat _greyMat;
    private readonly Mat _resized = new();
    private readonly TrackedFace[] _faces;
    private readonly float[] _scratch = new float[FaceTemplate.LandmarkCount * 2];
    private readonly Vector3[] _displacement = new Vector3[FaceTemplate.LandmarkCount];
    private readonly List<FaceBox> _seeds = new();
    private long _frame;
    private long _lastDetection = long.MinValue / 2;
    private int _lastTurns;
    private static readonly double[] _searchRolls = [0, 30, -30];
    private int _searches;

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
        _predictor = new LandmarkPredictor(_model);
        _detector = new FaceDetector(settings.CascadePath);
        _grey = new GreyImage(settings.ProcessingWidth, settings.ProcessingHeight);
        _greyMat = Mat.FromPixelData(_grey.Height, _grey.Width, MatType.CV_8UC1, _grey.Pixels);
        _faces = new TrackedFace[settings.MaxFaces];
        for (var i = 0; i < _faces.Length; i++)
        {
            _faces[i] = new TrackedFace(i)
            {
                Solver = new HeadPoseSolver(settings.ProcessingWidth, settings.ProcessingHeight, settings.FovVerticalDegrees),
            };
        }
        // Build the shared face mesh now rather than on the first tracked frame.
        _ = FaceMesh.Shared;
    }

    public FaceTrackerSettings Settings => _settings;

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
        if (width == pw && height == ph)
        {
            _grey.SetFrom(pixels, width, height, channels, stride);
        }
        else
        {
            fixed (byte* p = pixels)
            {
                using var src = Mat.FromPixelData(height, width, MatType.CV_8UC(channels), (nint)p, stride);
                Cv2.Resize(src, _resized, new Size(pw, ph), 0, 0, InterpolationFlags.Area);
            }
            _grey.SetFrom(new ReadOnlySpan<byte>((void*)_resized.Data, pw * ph * channels), pw, ph, channels);
        }
        TrackGrey(orientation);
    }

    public void Track(GreyImage grey, int orientation)
    {
        InputWidth = grey.Width;
        InputHeight = grey.Height;
        _grey.SetFrom(grey.Pixels, grey.Width, grey.Height, 1);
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
        _resized.Dispose();
        foreach (var f in _faces)
        {
            f.Solver?.Dispose();
        }
        if (_ownsModel)
        {
            _model.Dispose();
        }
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
            var (sx, sy) = InputScale();
            foreach (var box in _seeds)
            {
                var slot = Array.FindIndex(_faces, f => !f.IsTracked);
                if (slot >= 0)
                {
                    Start(_faces[slot], new FaceBox(box.OriginX / sx, box.OriginY / sy, box.UX / sx, box.UY / sy, box.VX / sx, box.VY / sy), settle: false);
                }
            }
            _seeds.Clear();
            _lastDetection = _frame;
            return;
        }
        if (tracked < _faces.Length && (tracked == 0 || _frame - _lastDetection >= _settings.DetectionInterval))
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
        var boxes = _detector.Detect(_greyMat, _lastTurns, roll);
        if (boxes.Count == 0)
        {
            foreach (var turns in new[] { hint, 0 })
            {
                if (turns == _lastTurns)
                {
                    continue;
                }
                boxes = _detector.Detect(_greyMat, turns, roll);
                if (boxes.Count > 0)
                {
                    _lastTurns = turns;
                    break;
                }
            }
        }
        foreach (var box in boxes.OrderByDescending(b => b.Size))
        {
            if (_faces.Any(f => f.IsTracked && Overlaps(f.Box, box)))
            {
                continue;
            }
            var slot = Array.FindIndex(_faces, f => !f.IsTracked);
            if (slot < 0)
            {
                break;
            }
            Start(_faces[slot], box);
        }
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
        face.LandmarkFilter.Reset();
        face.PoseFilter.Reset();
        face.Misses = 0;
        face.TrackedFrames = 0;
        // A detector box is rough: settle the shape over a few passes before trusting it.
        _predictor.Predict(_grey, box, face.RawLandmarks);
        for (var i = 0; i < (settle ? 2 : 0); i++)
        {
            _predictor.Predict(_grey, BoxFromShape(face.RawLandmarks), face.RawLandmarks);
        }
        face.IsTracked = true;
        Accept(face, face.RawLandmarks);
    }

    private void Follow(TrackedFace face)
    {
        // The box follows the smoothed shape: boxes from raw shapes feed the model's noise back
        // into its next input, and the jitter then wanders instead of averaging out.
        var box = BoxFromShape(_settings.Smoothing ? face.ProcessingLandmarks : face.RawLandmarks);
        _predictor.Predict(_grey, box, _scratch);
        var fitted = BoxFromShape(_scratch);
        if (!Plausible(fitted, _scratch))
        {
            Lose(face);
            return;
        }
        face.Misses = _detector.Confirm(_greyMat, fitted) ? 0 : face.Misses + 1;
        if (face.Misses >= _missesToLose)
        {
            Lose(face);
            return;
        }
        Accept(face, _scratch);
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
        if (!double.IsFinite(size) || size < 20 || size > 2.5 * Math.Max(_grey.Width, _grey.Height))
        {
            return false;
        }
        var cx = box.CenterX;
        var cy = box.CenterY;
        if (cx < 0 || cy < 0 || cx >= _grey.Width || cy >= _grey.Height)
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
        var p = face.ProcessingLandmarks;
        raw.CopyTo(p);
        if (_settings.Smoothing)
        {
            // The face's own motion (centre and size), measured over a few frames, is known far
            // better than any one point's: it opens the filter when the head moves.
            var box = face.Box;
            var recent = face.RecentBoxes;
            Array.Copy(recent, 1, recent, 0, recent.Length - 1);
            recent[^1] = (box.CenterX, box.CenterY, box.Size);
            var span = Math.Min(face.TrackedFrames - 1, TrackedFace.SpeedSpan);
            var (ox, oy, os) = recent[^(span + 1)];
            face.FaceSpeed = span <= 0 ? 0 : Math.Sqrt(Math.Pow(box.CenterX - ox, 2) + Math.Pow(box.CenterY - oy, 2) + Math.Pow(box.Size - os, 2)) / box.Size / (span * _frameTime);
            face.LandmarkFilter.Apply(p, _frameTime, box.Size, Math.Max(0, face.FaceSpeed - 0.2));
        }
        var (sx, sy) = InputScale();
        for (var i = 0; i < p.Length; i += 2)
        {
            face.Landmarks[i] = p[i] * sx;
            face.Landmarks[i + 1] = p[i + 1] * sy;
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
