using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Hair or body masks at a small fixed size from colour models seeded by the tracked faces:
/// the face gives sure skin, a band above it likely hair, the column below it likely body,
/// the borders background. Colour histograms of the seeds (kept across frames with a slow
/// update) and the seed map as a spatial prior give each pixel a probability; a median pass
/// cleans it. A full graph cut costs tens of milliseconds here, too much for every frame.
/// The mask is upright (faces' up is its up), so a caller can turn it back by the same
/// orientation code.
/// </summary>
public sealed class FaceSegmenter : IDisposable
{
    private readonly Mat _small;
    private readonly Mat _upright = new();
    private readonly Mat _bgr = new();
    private readonly Mat _seeds;
    private readonly Mat _result;

    public FaceSegmenter(int width, int height, SegmentationKind kind)
    {
        if (width <= 0 || height <= 0 || width > 1024 || height > 1024)
        {
            throw new ArgumentException("mask size out of range");
        }
        Width = width;
        Height = height;
        Kind = kind;
        _small = new Mat(height, width, MatType.CV_8UC3);
        _seeds = new Mat(height, width, MatType.CV_8UC1);
        _result = new Mat(height, width, MatType.CV_8UC1, Scalar.Black);
    }

    public int Width { get; }

    public int Height { get; }

    public SegmentationKind Kind { get; }

    /// <summary>The last mask: 255 on the segmented region, 0 elsewhere; rows top to bottom.</summary>
    public Mat Mask => _result;

    /// <summary>
    /// Segments a picture (BGR or RGBA-like with 3 or 4 channels). Face landmarks are in the
    /// picture's pixels; faces' up points by <paramref name="turns"/> quarter turns clockwise.
    /// </summary>
    public void Process(Mat picture, int turns, IReadOnlyList<float[]> faces)
    {
        turns = ((turns % 4) + 4) % 4;
        var source = picture;
        if (turns != 0)
        {
            Cv2.Rotate(picture, _upright, turns switch { 1 => RotateFlags.Rotate90Counterclockwise, 2 => RotateFlags.Rotate180, _ => RotateFlags.Rotate90Clockwise });
            source = _upright;
        }
        if (source.Channels() == 4)
        {
            Cv2.CvtColor(source, _bgr, ColorConversionCodes.RGBA2RGB);
            source = _bgr;
        }
        Cv2.Resize(source, _small, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        _result.SetTo(Scalar.Black);
        if (faces.Count == 0)
        {
            return;
        }
        var sx = (double)Width / (turns % 2 == 0 ? picture.Width : picture.Height);
        var sy = (double)Height / (turns % 2 == 0 ? picture.Height : picture.Width);
        _seeds.SetTo(new Scalar((int)GrabCutClasses.BGD));
        var pointsList = new List<Point[]>();
        foreach (var lm in faces)
        {
            var pts = new Point[FaceTemplate.LandmarkCount];
            for (var k = 0; k < pts.Length; k++)
            {
                var (x, y) = Turn(lm[2 * k], lm[2 * k + 1], turns, picture.Width, picture.Height);
                pts[k] = new Point(x * sx, y * sy);
            }
            pointsList.Add(pts);
            SeedFace(pts);
        }
        Classify();
        if (Kind == SegmentationKind.Hair)
        {
            // The face itself is never hair.
            foreach (var pts in pointsList)
            {
                Cv2.FillConvexPoly(_result, Cv2.ConvexHull(pts[..27]), Scalar.Black);
            }
        }
        if (Kind == SegmentationKind.BodyRobust)
        {
            using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(5, 5));
            Cv2.MorphologyEx(_result, _result, MorphTypes.Open, kernel);
            Cv2.MorphologyEx(_result, _result, MorphTypes.Close, kernel);
            KeepConnectedToFaces(pointsList);
        }
    }

    private const int _bins = 16;
    private readonly float[] _foregroundModel = new float[_bins * _bins * _bins];
    private readonly float[] _backgroundModel = new float[_bins * _bins * _bins];
    private bool _modelsPrimed;

    private unsafe void Classify()
    {
        var fgCount = new float[_foregroundModel.Length];
        var bgCount = new float[_backgroundModel.Length];
        float nf = 0, nb = 0;
        var pixels = (byte*)_small.Data;
        var seeds = (byte*)_seeds.Data;
        var n = Width * Height;
        for (var i = 0; i < n; i++)
        {
            var bin = Bin(pixels + 3 * i);
            switch (seeds[i])
            {
                case (byte)GrabCutClasses.FGD:
                case (byte)GrabCutClasses.PR_FGD:
                    fgCount[bin]++;
                    nf++;
                    break;
                default:
                    bgCount[bin]++;
                    nb++;
                    break;
            }
        }
        if (nf == 0 || nb == 0)
        {
            return;
        }
        // New seeds weigh a third; the models stay steady from frame to frame.
        var keep = _modelsPrimed ? 0.66f : 0f;
        for (var b = 0; b < fgCount.Length; b++)
        {
            _foregroundModel[b] = keep * _foregroundModel[b] + (1 - keep) * fgCount[b] / nf;
            _backgroundModel[b] = keep * _backgroundModel[b] + (1 - keep) * bgCount[b] / nb;
        }
        _modelsPrimed = true;
        var result = (byte*)_result.Data;
        const float floor = 1e-4f;
        for (var i = 0; i < n; i++)
        {
            var bin = Bin(pixels + 3 * i);
            var prior = seeds[i] switch
            {
                (byte)GrabCutClasses.FGD => 1f,
                (byte)GrabCutClasses.PR_FGD => 0.6f,
                (byte)GrabCutClasses.PR_BGD => 0.25f,
                _ => 0.03f,
            };
            var lf = _foregroundModel[bin] + floor;
            var lb = _backgroundModel[bin] + floor;
            result[i] = prior * lf > (1 - prior) * lb ? (byte)255 : (byte)0;
        }
        Cv2.MedianBlur(_result, _result, 5);
    }

    private static unsafe int Bin(byte* p) => (p[0] >> 4) * _bins * _bins + (p[1] >> 4) * _bins + (p[2] >> 4);

    private void KeepConnectedToFaces(List<Point[]> faces)
    {
        using var labels = new Mat();
        var count = Cv2.ConnectedComponents(_result, labels, PixelConnectivity.Connectivity8);
        var keep = new bool[count];
        foreach (var pts in faces)
        {
            var nose = pts[30];
            if (nose.X >= 0 && nose.Y >= 0 && nose.X < Width && nose.Y < Height)
            {
                keep[labels.At<int>(nose.Y, nose.X)] = true;
            }
        }
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var l = labels.At<int>(y, x);
                if (l != 0 && !keep[l])
                {
                    _result.Set(y, x, (byte)0);
                }
            }
        }
    }

    private void SeedFace(Point[] pts)
    {
        var hull = Cv2.ConvexHull(pts[..27]);
        var left = pts[0];
        var right = pts[16];
        var chin = pts[8];
        var brow = new Point((pts[19].X + pts[24].X) / 2, (pts[19].Y + pts[24].Y) / 2);
        var faceWidth = Math.Max(4, Math.Abs(right.X - left.X));
        var faceHeight = Math.Max(4, chin.Y - brow.Y);
        var cx = (left.X + right.X) / 2;
        int Clamp(int v, int max) => Math.Clamp(v, 0, max - 1);
        if (Kind == SegmentationKind.Hair)
        {
            // Likely hair: an arch over the forehead and down the sides of the head.
            var arch = new Rect(cx - faceWidth * 3 / 4, brow.Y - faceHeight, faceWidth * 3 / 2, faceHeight * 3 / 2);
            Cv2.Ellipse(_seeds, new RotatedRect(new Point2f(arch.X + arch.Width / 2f, arch.Y + arch.Height / 2f), new Size2f(arch.Width, arch.Height), 0), new Scalar((int)GrabCutClasses.PR_FGD), -1);
            Cv2.Ellipse(_seeds, new RotatedRect(new Point2f(arch.X + arch.Width / 2f, arch.Y + arch.Height / 2f), new Size2f(arch.Width * 1.6f, arch.Height * 1.5f), 0), new Scalar((int)GrabCutClasses.PR_BGD), 2);
            var top = new Point(cx, Clamp(brow.Y - faceHeight * 2 / 3, Height));
            Cv2.Circle(_seeds, top, Math.Max(1, faceWidth / 8), new Scalar((int)GrabCutClasses.FGD), -1);
            Cv2.FillConvexPoly(_seeds, hull, new Scalar((int)GrabCutClasses.BGD));
        }
        else
        {
            // Likely body: the head and the widening column below it to the bottom edge.
            Cv2.Ellipse(_seeds, new RotatedRect(new Point2f(cx, (brow.Y + chin.Y) / 2f - faceHeight * 0.1f), new Size2f(faceWidth * 1.3f, faceHeight * 1.8f), 0), new Scalar((int)GrabCutClasses.PR_FGD), -1);
            Point[] torso =
            [
                new(cx - faceWidth / 2, chin.Y), new(cx + faceWidth / 2, chin.Y),
                new(cx + faceWidth * 3 / 2, Height - 1), new(cx - faceWidth * 3 / 2, Height - 1),
            ];
            Cv2.FillConvexPoly(_seeds, torso, new Scalar((int)GrabCutClasses.PR_FGD));
            Cv2.FillConvexPoly(_seeds, hull, new Scalar((int)GrabCutClasses.FGD));
            var neck = new Rect(cx - faceWidth / 6, chin.Y, Math.Max(1, faceWidth / 3), Math.Max(1, faceHeight / 3));
            Cv2.Rectangle(_seeds, neck, new Scalar((int)GrabCutClasses.FGD), -1);
        }
    }

    private static (double X, double Y) Turn(double x, double y, int turns, int width, int height) => turns switch
    {
        1 => (y, width - 1 - x),
        2 => (width - 1 - x, height - 1 - y),
        3 => (height - 1 - y, x),
        _ => (x, y),
    };

    public void Dispose()
    {
        _small.Dispose();
        _upright.Dispose();
        _bgr.Dispose();
        _seeds.Dispose();
        _result.Dispose();
    }
}
