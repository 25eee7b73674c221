/*
 * Turns a picture into a target model through three factories: FromFile and FromBytes decode to
 * grey and hand over to FromGray, which does the real work. FromGray scales a private copy, builds
 * the pyramid on it, picks corners per level, extracts features from the picture and its tilted
 * views, and hashes the pixels. The private constructor then derives the per-level tables and the
 * packed descriptors. Arrays kept per level share one index, as do keypoints and descriptor rows,
 * so neither may be reordered alone. The model owns its pyramid and descriptor matrices until
 * Dispose.
 */
using System.Security.Cryptography;
using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Everything recognition and tracking need of one target image, computed once when it
/// is loaded: a working-size grey picture and its pyramid, ORB features, and well-spread
/// corners per pyramid level for the template alignment.
/// Model coordinates are those of the working picture; <see cref="ModelFromImage"/> maps
/// the original picture's pixel coordinates into them.
/// </summary>
public sealed class TargetModel : IDisposable
{
    /// <summary>
    /// Takes ownership of the pyramid and the descriptors. Entry i of trackPoints must belong to
    /// pyramid level i, and keypoint i to descriptor row i.
    /// </summary>
    private TargetModel(string name, int imageWidth, int imageHeight, Homography modelFromImage, Mat[] pyramid, Point2f[][] trackPoints, KeyPoint[] keypoints, Mat descriptors, string contentKey)
    {
        Name = name;
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
        ModelFromImage = modelFromImage;
        Pyramid = pyramid;
        LongSides = pyramid.Select(p => Math.Max(p.Cols, p.Rows)).ToArray();
        TrackPoints = trackPoints;
        Sharpness = pyramid.Select(SharpnessTable).ToArray();
        Keypoints = keypoints;
        Descriptors = descriptors;
        Blocks = new DescriptorBlocks(HammingMatcher.Pack(descriptors));
        ContentKey = contentKey;
    }

    public string Name { get; }

    /// <summary>Size of the original picture, in pixels.</summary>
    public int ImageWidth { get; }

    public int ImageHeight { get; }

    public int ModelWidth => Pyramid[0].Cols;

    public int ModelHeight => Pyramid[0].Rows;

    public Homography ModelFromImage { get; }

    /// <summary>
    /// Counts features from tilted views too. The recogniser leaves a target out of its index when
    /// this is below MinMatches.
    /// </summary>
    public int FeatureCount => Keypoints.Length;

    internal Mat[] Pyramid { get; }

    /// <summary>Longest side of each pyramid level.</summary>
    internal int[] LongSides { get; }

    /// <summary>
    /// Points are in the pixels of their own level, not in model coordinates.
    /// </summary>
    internal Point2f[][] TrackPoints { get; }

    /// <summary>Per level, the sharpness figure of the level blurred by each of <see cref="TemplateAligner.BlurSteps"/>.</summary>
    internal double[][] Sharpness { get; }

    /// <summary>
    /// Matching returns a descriptor row number that is used directly as an index here, so the
    /// order must equal that of the descriptor rows.
    /// </summary>
    internal KeyPoint[] Keypoints { get; }

    internal Mat Descriptors { get; }

    /// <summary>The descriptors packed for matching.</summary>
    internal DescriptorBlocks Blocks { get; }

    /// <summary>Equal for pixel-identical working pictures; identical targets share one matcher entry.</summary>
    internal string ContentKey { get; }

    /// <summary>Reads an image file; throws <see cref="IOException"/> when it is missing or no picture.</summary>
    public static TargetModel FromFile(string name, string path, FeatureSettings? settings = null)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("target image not found: " + path, path);
        }
        // The decoded picture can be disposed on return because FromGray works on its own copy.
        using var image = Rendering.ImageGate.DecodeFile(path, Rendering.ImageColor.Gray, out var error)
            ?? throw new IOException("not a readable image: " + error);
        return FromGray(name, image, settings);
    }

    /// <summary>
    /// Decodes an encoded picture held in memory; throws IOException when it cannot be decoded.
    /// </summary>
    public static TargetModel FromBytes(string name, byte[] encoded, FeatureSettings? settings = null)
    {
        using var image = Rendering.ImageGate.DecodeMat(encoded, Rendering.ImageColor.Gray, out var error)
            ?? throw new IOException("not a readable image: " + error);
        return FromGray(name, image, settings);
    }

    /// <summary>
    /// The grey picture stays the caller's to dispose. Anything but a non-empty single-channel
    /// 8-bit matrix is refused.
    /// </summary>
    public static TargetModel FromGray(string name, Mat gray, FeatureSettings? settings = null)
    {
        settings ??= new FeatureSettings();
        if (gray.Empty() || gray.Type() != MatType.CV_8UC1)
        {
            throw new ArgumentException("a target needs a non-empty 8-bit grey picture", nameof(gray));
        }
        // Capped at 1, so small pictures are never enlarged. With a TargetMaxSide of 640, a
        // 1280x960 picture gets 0.5 and becomes 640x480.
        var k = Math.Min(1.0, settings.TargetMaxSide / (double)Math.Max(gray.Cols, gray.Rows));
        var working = new Mat();
        if (k < 1.0)
        {
            // The lower bound of 1 keeps very thin pictures valid: a height of 2 at factor 0.1
            // would otherwise round to 0.
            Cv2.Resize(gray, working, new Size(Math.Max(1, (int)Math.Round(gray.Cols * k)), Math.Max(1, (int)Math.Round(gray.Rows * k))), 0, 0, InterpolationFlags.Area);
        }
        else
        {
            gray.CopyTo(working);
        }
        // Taken from the rounded size, not from k, as the two axes can differ slightly: 1000x333
        // at 0.5 becomes 500x166, so kx is 0.5 but ky about 0.4985.
        var kx = working.Cols / (double)gray.Cols;
        var ky = working.Rows / (double)gray.Rows;
        // Pixel centres map onto pixel centres, so corners stay exact to the sub-pixel.
        var modelFromImage = Homography.Scale(kx, ky, 0.5 * kx - 0.5, 0.5 * ky - 0.5);

        // The working picture itself becomes level 0, so it must not be disposed here.
        var pyramid = BuildPyramid(working);
        var trackPoints = pyramid.Select(TrackPointsOf).ToArray();
        var extractor = new FeatureExtractor(settings.TargetFeatures, settings.TargetLevels, settings);
        var (keypoints, descriptors) = WithTiltedViews(working, extractor.Extract(working, padBorders: true), settings);
        // The size is part of the key because the hash sees only the bytes: a 100x200 and a
        // 200x100 picture of one flat grey would hash alike.
        var key = Convert.ToHexString(SHA256.HashData(working.AsSpan<byte>())) + $"{working.Cols}x{working.Rows}";
        return new TargetModel(name, gray.Cols, gray.Rows, modelFromImage, pyramid, trackPoints, keypoints, descriptors, key);
    }

    /// <summary>Adds the features of affine-squashed views of the picture, placed back in model coordinates.</summary>
    private static (KeyPoint[], Mat) WithTiltedViews(Mat working, (KeyPoint[] Points, Mat Descriptors) frontal, FeatureSettings settings)
    {
        // Without tilts the frontal matrix is passed on as it is; otherwise its rows are copied
        // into a new matrix and it is disposed below. Either way the caller uses only the returned
        // one.
        if (settings.ViewTilts.Length == 0 || settings.ViewFeatures <= 0)
        {
            return frontal;
        }
        var points = new List<KeyPoint>(frontal.Points);
        var parts = new List<Mat> { frontal.Descriptors };
        var extractor = new FeatureExtractor(settings.ViewFeatures, settings.TargetLevels, settings);
        var cx = working.Cols / 2.0;
        var cy = working.Rows / 2.0;
        foreach (var tilt in settings.ViewTilts)
        {
            // The foreshortening of a plane seen at this tilt: 60° gives 0.5.
            var squash = Math.Cos(tilt * Math.PI / 180);
            foreach (var axis in new[] { 0.0, 45, 90, 135 })
            {
                // Squash across the direction `axis`: A = R(axis) · diag(1, squash) · R(−axis).
                var a = axis * Math.PI / 180;
                double c = Math.Cos(a), s = Math.Sin(a);
                var m00 = c * c + squash * s * s;
                var m01 = c * s - squash * c * s;
                var m11 = s * s + squash * c * c;
                double[] xs = [0, working.Cols, working.Cols, 0];
                double[] ys = [0, 0, working.Rows, working.Rows];
                // The picture's corners, squashed about its centre, give the view's bounding box.
                // For 400x200 with squash 0.5, axis 0 gives 400x100 and axis 45 gives 350x250.
                var tx = xs.Zip(ys, (x, y) => m00 * (x - cx) + m01 * (y - cy)).ToArray();
                var ty = xs.Zip(ys, (x, y) => m01 * (x - cx) + m11 * (y - cy)).ToArray();
                var width = (int)Math.Ceiling(tx.Max() - tx.Min());
                var height = (int)Math.Ceiling(ty.Max() - ty.Min());
                var ox = -tx.Min();
                var oy = -ty.Min();
                using var affine = new Mat(2, 3, MatType.CV_64FC1);
                affine.Set(0, 0, m00);
                affine.Set(0, 1, m01);
                // Folds both shifts into one column: a point p lands at A · (p − centre) + (ox,
                // oy), which moves the box's smallest corner to the origin.
                affine.Set(0, 2, ox - m00 * cx - m01 * cy);
                affine.Set(1, 0, m01);
                affine.Set(1, 1, m11);
                affine.Set(1, 2, oy - m01 * cx - m11 * cy);
                using var view = new Mat();
                Cv2.WarpAffine(working, view, affine, new Size(width, height), InterpolationFlags.Area, BorderTypes.Replicate);
                var (viewPoints, viewDescriptors) = extractor.Extract(view, padBorders: true);
                // Back to model coordinates through the inverse of the symmetric 2 × 2 part.
                var det = m00 * m11 - m01 * m01;
                var keep = new List<int>();
                for (var k = 0; k < viewPoints.Length; k++)
                {
                    var vx = viewPoints[k].Pt.X - ox;
                    var vy = viewPoints[k].Pt.Y - oy;
                    var x = (m11 * vx - m01 * vy) / det + cx;
                    var y = (-m01 * vx + m00 * vy) / det + cy;
                    // The view's box also holds replicated border around the squashed picture;
                    // features centred there are not on the target and are dropped.
                    if (x < 0 || y < 0 || x >= working.Cols || y >= working.Rows)
                    {
                        continue;
                    }
                    keep.Add(k);
                    var p = viewPoints[k];
                    // Only the position is mapped back; size, angle and octave remain those
                    // measured in the squashed view.
                    points.Add(new KeyPoint(new Point2f((float)x, (float)y), p.Size, p.Angle, p.Response, p.Octave));
                }
                if (keep.Count > 0)
                {
                    var rows = new Mat(keep.Count, 32, MatType.CV_8UC1);
                    var source = viewDescriptors.AsSpan<byte>();
                    var target = rows.AsSpan<byte>();
                    for (var k = 0; k < keep.Count; k++)
                    {
                        // One descriptor is 32 bytes. Copying in keep order matches the order in
                        // which the points were added above.
                        source.Slice(keep[k] * 32, 32).CopyTo(target.Slice(k * 32, 32));
                    }
                    parts.Add(rows);
                }
                viewDescriptors.Dispose();
            }
        }
        var all = new Mat();
        // Frontal rows come first, then each view's in turn, the same order as the points list.
        // The rows are copied, so the parts can be freed.
        Cv2.VConcat(parts.ToArray(), all);
        foreach (var part in parts)
        {
            part.Dispose();
        }
        return (points.ToArray(), all);
    }

    private static Mat[] BuildPyramid(Mat working)
    {
        var levels = new List<Mat> { working };
        var side = Math.Min(working.Cols, working.Rows);
        // Halves until the shorter side is below 96: 480 gives 480, 240, 120, 60. A picture
        // already below 96 has a single level.
        while (side >= 96)
        {
            var next = new Mat();
            Cv2.PyrDown(levels[^1], next);
            side = Math.Min(next.Cols, next.Rows);
            levels.Add(next);
        }
        return levels.ToArray();
    }

    private static double[] SharpnessTable(Mat level)
    {
        using var blurred = new Mat();
        var table = new double[TemplateAligner.BlurSteps.Length];
        for (var i = 0; i < table.Length; i++)
        {
            var sigma = TemplateAligner.BlurSteps[i];
            // With an empty kernel size the blur derives its kernel from sigma, so a zero step
            // cannot go through it and is copied unblurred.
            if (sigma > 0)
            {
                Cv2.GaussianBlur(level, blurred, new Size(0, 0), sigma, sigma, BorderTypes.Replicate);
            }
            else
            {
                level.CopyTo(blurred);
            }
            var s = TemplateAligner.Sharpness(blurred, null);
            // An undefined sharpness is stored as 0, so the table never holds NaN.
            table[i] = double.IsNaN(s) ? 0 : s;
        }
        return table;
    }

    private static Point2f[] TrackPointsOf(Mat level)
    {
        var border = 8;
        using var mask = new Mat(level.Size(), MatType.CV_8UC1, Scalar.All(0));
        // A level 16 pixels or less on either side keeps an all-zero mask and so yields no points.
        if (level.Cols > 2 * border && level.Rows > 2 * border)
        {
            mask[new Rect(border, border, level.Cols - 2 * border, level.Rows - 2 * border)].SetTo(Scalar.All(255));
        }
        // Spacing grows with the area so that corners spread over the whole level: about 41 pixels
        // at 640x480. The floor of 4 applies below 2880 pixels.
        var spacing = Math.Max(4.0, Math.Sqrt(level.Cols * (double)level.Rows / 180));
        // At most 160 corners, strongest first, none weaker than 1% of the best. The last argument
        // matters only to the Harris measure, which is off.
        var points = Cv2.GoodFeaturesToTrack(level, 160, 0.01, spacing, mask, 5, false, 0.04);
        return points;
    }

    /// <summary>
    /// Level 0 is the working picture, so this frees it too; the model must not be in use by
    /// recognition any more.
    /// </summary>
    public void Dispose()
    {
        foreach (var level in Pyramid)
        {
            level.Dispose();
        }
        Descriptors.Dispose();
    }
}
