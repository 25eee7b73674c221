using OpenCvSharp;
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk.Hog;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Finds frontal faces with the HOG face detector (the shape model was trained on its boxes,
/// so a hit is used as the model box unchanged) and confirms that a tracked face is still a
/// face on a small upright patch cut around it. Without the HOG data it falls back to an
/// OpenCV cascade, whose boxes are mapped to the model's convention.
/// </summary>
public sealed class FaceDetector : IDisposable
{
    /// <summary>Measured against the model's training-style boxes on the test portraits:
    /// same centre x, centre 12.7 % of the cascade size lower, side 0.95 of it.</summary>
    public const double CenterShiftY = 0.127;
    public const double SizeRatio = 0.95;

    public const string DefaultCascade = "/usr/share/opencv4/haarcascades/haarcascade_frontalface_alt2.xml";

    private const int _patchSize = 64;
    private const double _patchSpan = 1.6;

    // HOG confirmation patch: the face is drawn 88 px wide, between the window's 80 and the next level's 96.
    private const double _hogPatchFace = 88;
    private const int _hogPatchSize = 160;
    private const double _confirmSlack = -0.4;

    private readonly CascadeClassifier? _cascade;
    private readonly CascadeClassifier? _confirm;
    private readonly HogScanner? _hog;
    private readonly HogScanner? _hogConfirm;
    private readonly Mat _patch = new();
    private readonly Mat _rotated = new();
    private readonly Mat _rolled = new();
    private readonly Mat _upsampled = new();
    private byte[] _pixels = [];
    private readonly HogImage _colour = new();

    /// <summary>
    /// HOG detection from the header at <paramref name="hogHeaderPath"/> (null: looked up as
    /// <see cref="HogFaceModel.FindHeader"/> does); the cascade only when that data is missing.
    /// The decoded data is kept in <paramref name="cacheDirectory"/> when one is given.
    /// </summary>
    public FaceDetector(string? hogHeaderPath, string cascadePath, string? cacheDirectory = null)
    {
        var header = HogFaceModel.FindHeader(hogHeaderPath);
        if (header != null)
        {
            try
            {
                var model = HogFaceModel.LoadCached(header, cacheDirectory);
                _hog = new HogScanner(model);
                _hogConfirm = new HogScanner(model) { Parallel = false };
                return;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Log.Error($"face detector: {header} is not usable ({e.Message}); falling back to the cascade {cascadePath}");
            }
        }
        else
        {
            Log.Warning($"face detector: HOG data not found ({hogHeaderPath ?? "set " + HogFaceModel.EnvironmentVariable + " or run scripts/setup.sh"}); falling back to the cascade {cascadePath}");
        }
        _cascade = Open(cascadePath);
        _confirm = _cascade;
    }

    private static CascadeClassifier Open(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("face cascade not found: " + path, path);
        }
        var cascade = new CascadeClassifier(path);
        if (cascade.Empty())
        {
            cascade.Dispose();
            throw new InvalidDataException("face cascade could not be read: " + path);
        }
        return cascade;
    }

    public bool UsesHog => _hog != null;

    /// <summary>HOG hits scoring less than this above their filter's threshold are not reported as new faces.</summary>
    public double MinConfidence { get; set; }

    /// <summary>Search a copy doubled in size, so faces from 40 px wide are found (4 times the work).</summary>
    public bool Upsample { get; set; }

    /// <summary>The vector width of the HOG kernels.</summary>
    public KernelWidth Kernels
    {
        get => _hog?.Kernels ?? KernelWidth.Auto;
        set
        {
            if (_hog != null)
            {
                _hog.Kernels = value;
                _hogConfirm!.Kernels = value;
            }
        }
    }

    /// <summary>Let the HOG search use several cores.</summary>
    public bool Parallel
    {
        get => _hog?.Parallel ?? false;
        set
        {
            if (_hog != null)
            {
                _hog.Parallel = value;
            }
        }
    }

    /// <summary>The detector's own rectangles from the last upright, unturned search, in the searched picture's pixels.</summary>
    public IReadOnlyList<HogDetection> LastRectangles => _lastRectangles;

    private readonly List<HogDetection> _lastRectangles = new();

    /// <summary>The HOG hits on an upright picture (8-bit grey, or RGB) exactly as the detector gives them.</summary>
    public List<HogDetection> DetectRectangles(Mat picture)
    {
        if (_hog == null)
        {
            throw new InvalidOperationException("the HOG face detector data is not loaded");
        }
        return Upsample ? DetectUpsampled(picture) : _hog.Detect(Picture(picture));
    }

    private HogImage Picture(Mat m)
    {
        if (m.Channels() == 1)
        {
            return HogImage.Grey(Pixels(m), m.Width, m.Height);
        }
        var w = m.Width;
        var h = m.Height;
        var step = (int)m.Step();
        unsafe
        {
            _colour.SetColour(new ReadOnlySpan<byte>((void*)m.Data, step * (h - 1) + w * 3), w, h, 3, step);
        }
        return _colour;
    }

    private List<HogDetection> DetectUpsampled(Mat picture)
    {
        Cv2.Resize(picture, _upsampled, new Size(picture.Width * 2, picture.Height * 2), 0, 0, InterpolationFlags.Linear);
        var hits = _hog!.Detect(Picture(_upsampled));
        // Pixel centres: x in the doubled copy is 2x + 0.5 here.
        return hits.Select(d => d with
        {
            Left = (long)Math.Round((d.Left - 0.5) / 2),
            Top = (long)Math.Round((d.Top - 0.5) / 2),
            Right = (long)Math.Round((d.Right - 0.5) / 2),
            Bottom = (long)Math.Round((d.Bottom - 0.5) / 2),
        }).ToList();
    }

    private unsafe byte[] Pixels(Mat grey)
    {
        var w = grey.Width;
        var h = grey.Height;
        if (_pixels.Length != w * h)
        {
            _pixels = new byte[w * h];
        }
        for (var y = 0; y < h; y++)
        {
            new ReadOnlySpan<byte>((byte*)grey.Ptr(y), w).CopyTo(_pixels.AsSpan(y * w));
        }
        return _pixels;
    }

    public int MinFaceSize { get; set; } = 36;

    /// <summary>
    /// Faces in <paramref name="grey"/> whose up direction is turned by <paramref name="quarterTurns"/>
    /// quarter turns clockwise from the picture's up and then by <paramref name="rollDegrees"/>
    /// more (clockwise as seen), as model boxes in picture coordinates.
    /// </summary>
    public List<FaceBox> Detect(Mat grey, int quarterTurns, double rollDegrees = 0)
    {
        var turns = ((quarterTurns % 4) + 4) % 4;
        var work = grey;
        if (turns != 0)
        {
            // Turn the picture so the faces stand upright for the cascade.
            Cv2.Rotate(grey, _rotated, turns switch { 1 => RotateFlags.Rotate90Counterclockwise, 2 => RotateFlags.Rotate180, _ => RotateFlags.Rotate90Clockwise });
            work = _rotated;
        }
        double[,]? back = null;
        if (rollDegrees != 0)
        {
            // Undo the roll about the picture's centre; OpenCV's positive angle turns counter-clockwise.
            using var m = Cv2.GetRotationMatrix2D(new Point2f(work.Width / 2f, work.Height / 2f), rollDegrees, 1);
            Cv2.WarpAffine(work, _rolled, m, work.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
            using var inverse = new Mat();
            Cv2.InvertAffineTransform(m, inverse);
            back = new double[2, 3];
            for (var r = 0; r < 2; r++)
            {
                for (var c = 0; c < 3; c++)
                {
                    back[r, c] = inverse.At<double>(r, c);
                }
            }
            work = _rolled;
        }
        var found = new List<(double Cx, double Cy, double Size)>();
        var uprightBoxes = new List<FaceBox>();
        if (_hog != null)
        {
            var rects = DetectRectangles(work);
            _lastRectangles.Clear();
            if (turns == 0 && rollDegrees == 0)
            {
                _lastRectangles.AddRange(rects);
            }
            foreach (var d in rects)
            {
                if (d.Confidence < MinConfidence)
                {
                    continue;
                }
                if (turns == 0 && rollDegrees == 0)
                {
                    // Upright: the rectangle itself is the model box (it need not be square).
                    uprightBoxes.Add(FaceBox.FromRectangle(d.Left, d.Top, d.Right, d.Bottom));
                    continue;
                }
                found.Add(((d.Left + d.Right) / 2.0, (d.Top + d.Bottom) / 2.0, d.Right - d.Left));
            }
        }
        else
        {
            foreach (var r in _cascade!.DetectMultiScale(work, 1.1, 3, HaarDetectionTypes.DoCannyPruning, new Size(MinFaceSize, MinFaceSize)))
            {
                found.Add((r.X + r.Width / 2.0 - 0.5, r.Y + r.Height / 2.0 - 0.5 + CenterShiftY * r.Width, r.Width * SizeRatio - 1));
            }
        }
        var boxes = uprightBoxes;
        foreach (var (fx, fy, size) in found)
        {
            var cx = fx;
            var cy = fy;
            if (back != null)
            {
                (cx, cy) = (back[0, 0] * cx + back[0, 1] * cy + back[0, 2], back[1, 0] * cx + back[1, 1] * cy + back[1, 2]);
            }
            var (x, y) = Unturn(cx, cy, turns, grey.Width, grey.Height);
            boxes.Add(FaceBox.Rotated(x, y, size, turns * Math.PI / 2 + rollDegrees * Math.PI / 180));
        }
        return boxes;
    }

    /// <summary>True when the cascade sees a face in an upright patch around <paramref name="box"/>.</summary>
    public bool Confirm(Mat grey, in FaceBox box)
    {
        if (_hogConfirm != null)
        {
            return ConfirmHog(grey, box);
        }
        var scale = _patchSize / (_patchSpan * box.Size);
        var roll = box.Roll;
        var c = Math.Cos(-roll) * scale;
        var s = Math.Sin(-roll) * scale;
        // Patch = scale · rotate(−roll) · (p − centre) + patch centre.
        var cx = box.CenterX;
        var cy = box.CenterY - CenterShiftY * box.Size / SizeRatio;
        var m = new double[,]
        {
            { c, -s, _patchSize / 2.0 - (c * cx - s * cy) },
            { s, c, _patchSize / 2.0 - (s * cx + c * cy) },
        };
        using var affine = Mat.FromArray(m);
        Cv2.WarpAffine(grey, _patch, affine, new Size(_patchSize, _patchSize), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.Black);
        var expected = _patchSize / _patchSpan;
        var hits = _confirm!.DetectMultiScale(_patch, 1.2, 2, HaarDetectionTypes.ScaleImage,
            new Size((int)(expected * 0.75), (int)(expected * 0.75)), new Size((int)(expected * 1.4), (int)(expected * 1.4)));
        return hits.Length > 0;
    }

    /// <summary>
    /// The HOG detector, a little more lenient than for new faces, on an upright patch where
    /// the face is about one window wide: a hit near the middle at about that size confirms.
    /// </summary>
    private bool ConfirmHog(Mat grey, in FaceBox box)
    {
        var scale = _hogPatchFace / box.Size;
        var roll = box.Roll;
        var c = Math.Cos(-roll) * scale;
        var s = Math.Sin(-roll) * scale;
        var cx = box.CenterX;
        var cy = box.CenterY;
        var m = new double[,]
        {
            { c, -s, _hogPatchSize / 2.0 - (c * cx - s * cy) },
            { s, c, _hogPatchSize / 2.0 - (s * cx + c * cy) },
        };
        using var affine = Mat.FromArray(m);
        Cv2.WarpAffine(grey, _patch, affine, new Size(_hogPatchSize, _hogPatchSize), InterpolationFlags.Linear, BorderTypes.Replicate);
        var hits = _hogConfirm!.Detect(Pixels(_patch), _hogPatchSize, _hogPatchSize, _confirmSlack, 3);
        foreach (var d in hits)
        {
            var dx = (d.Left + d.Right) / 2.0 - _hogPatchSize / 2.0;
            var dy = (d.Top + d.Bottom) / 2.0 - _hogPatchSize / 2.0;
            var size = d.Right - d.Left;
            if (Math.Abs(dx) < 0.3 * _hogPatchFace && Math.Abs(dy) < 0.3 * _hogPatchFace && size > 0.7 * _hogPatchFace && size < 1.45 * _hogPatchFace)
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        if (_confirm != _cascade)
        {
            _confirm?.Dispose();
        }
        _cascade?.Dispose();
        _upsampled.Dispose();
        _patch.Dispose();
        _rotated.Dispose();
        _rolled.Dispose();
    }

    private static (double X, double Y) Unturn(double x, double y, int turns, int width, int height) => turns switch
    {
        // Inverse of the rotation applied above, from the turned picture back to the original.
        1 => (width - 1 - y, x),
        2 => (width - 1 - x, height - 1 - y),
        3 => (y, height - 1 - x),
        _ => (x, y),
    };
}
