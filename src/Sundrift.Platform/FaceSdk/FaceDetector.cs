using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Finds upright frontal faces with an OpenCV cascade and turns each hit into the box
/// convention the shape model was trained on. Also confirms that a tracked face is still
/// a face, on a small upright patch cut around it.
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

    private readonly CascadeClassifier _cascade;
    private readonly CascadeClassifier _confirm;
    private readonly Mat _patch = new();
    private readonly Mat _rotated = new();
    private readonly Mat _rolled = new();

    public FaceDetector(string cascadePath, string? confirmCascadePath = null)
    {
        _cascade = Open(cascadePath);
        _confirm = confirmCascadePath == null ? _cascade : Open(confirmCascadePath);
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
        var hits = _cascade.DetectMultiScale(work, 1.1, 3, HaarDetectionTypes.DoCannyPruning, new Size(MinFaceSize, MinFaceSize));
        var boxes = new List<FaceBox>(hits.Length);
        foreach (var r in hits)
        {
            var size = r.Width * SizeRatio;
            var cx = r.X + r.Width / 2.0 - 0.5;
            var cy = r.Y + r.Height / 2.0 - 0.5 + CenterShiftY * r.Width;
            if (back != null)
            {
                (cx, cy) = (back[0, 0] * cx + back[0, 1] * cy + back[0, 2], back[1, 0] * cx + back[1, 1] * cy + back[1, 2]);
            }
            var (x, y) = Unturn(cx, cy, turns, grey.Width, grey.Height);
            boxes.Add(FaceBox.Rotated(x, y, size - 1, turns * Math.PI / 2 + rollDegrees * Math.PI / 180));
        }
        return boxes;
    }

    /// <summary>True when the cascade sees a face in an upright patch around <paramref name="box"/>.</summary>
    public bool Confirm(Mat grey, in FaceBox box)
    {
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
        var hits = _confirm.DetectMultiScale(_patch, 1.2, 2, HaarDetectionTypes.ScaleImage,
            new Size((int)(expected * 0.75), (int)(expected * 0.75)), new Size((int)(expected * 1.4), (int)(expected * 1.4)));
        return hits.Length > 0;
    }

    public void Dispose()
    {
        if (_confirm != _cascade)
        {
            _confirm.Dispose();
        }
        _cascade.Dispose();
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
