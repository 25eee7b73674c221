using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Rates a picture as an image target and draws where its features lie. The parts multiply,
/// so one fatal flaw (no texture, a repeating pattern, too few features) sinks the score
/// however good the rest is.
/// </summary>
public static class TargetRater
{
    private const int GridCells = 8;
    private const int WellTextured = 500;
    private const int LookAlikeBits = 40;

    public static TargetRating Rate(string path, string? heatMapPath = null)
    {
        using var gray = Rendering.ImageGate.DecodeFile(path, Rendering.ImageColor.Gray, out var error)
            ?? throw new IOException("not a readable image: " + error);
        return Rate(gray, heatMapPath);
    }

    public static TargetRating Rate(Mat gray, string? heatMapPath = null)
    {
        var settings = new FeatureSettings();
        using var working = new Mat();
        // Rate the picture at the size recognition will see it.
        var k = Math.Min(1.0, settings.TargetMaxSide / (double)Math.Max(gray.Cols, gray.Rows));
        Cv2.Resize(gray, working, new Size(), k, k, InterpolationFlags.Area);
        using var extractor = new FeatureExtractor(2000, settings.TargetLevels, settings);
        var (points, descriptors) = extractor.Extract(working);
        using var _ = descriptors;

        var featureScore = Math.Min(1.0, points.Length / (double)WellTextured);
        var coverage = Coverage(points, working.Cols, working.Rows, settings.PatchSize + 2);
        var contrast = Contrast(working);
        var selfSimilarity = SelfSimilarity(points, descriptors);
        // Square roots soften single parts; the product keeps any one of them decisive.
        // Repeats weigh most: a repeating pattern matches everywhere and so nowhere.
        var score = 100 * Math.Sqrt(featureScore * coverage * contrast) * (1 - selfSimilarity) * (1 - selfSimilarity);
        if (heatMapPath != null)
        {
            WriteHeatMap(working, points, heatMapPath);
        }
        return new TargetRating((int)Math.Round(Math.Clamp(score, 0, 100)), points.Length, featureScore, coverage, contrast, selfSimilarity);
    }

    /// <summary>
    /// Share of grid cells holding at least two features, over the part of the picture
    /// where features can lie at all (ORB keeps a margin clear at the edges).
    /// </summary>
    private static double Coverage(KeyPoint[] points, int width, int height, int margin)
    {
        var counts = new int[GridCells * GridCells];
        var innerW = Math.Max(1.0, width - 2.0 * margin);
        var innerH = Math.Max(1.0, height - 2.0 * margin);
        foreach (var p in points)
        {
            var cx = Math.Clamp((int)((p.Pt.X - margin) * GridCells / innerW), 0, GridCells - 1);
            var cy = Math.Clamp((int)((p.Pt.Y - margin) * GridCells / innerH), 0, GridCells - 1);
            counts[cy * GridCells + cx]++;
        }
        return counts.Count(c => c >= 2) / (double)counts.Length;
    }

    /// <summary>Spread between the darkest and brightest twentieth of the pixels, against a good print's.</summary>
    private static double Contrast(Mat gray)
    {
        using var hist = new Mat();
        Cv2.CalcHist([gray], [0], null, hist, 1, [256], [new Rangef(0, 256)]);
        var total = gray.Rows * (double)gray.Cols;
        double Percentile(double p)
        {
            var sum = 0.0;
            for (var i = 0; i < 256; i++)
            {
                sum += hist.At<float>(i);
                if (sum >= p * total)
                {
                    return i;
                }
            }
            return 255;
        }
        return Math.Clamp((Percentile(0.95) - Percentile(0.05)) / 160.0, 0, 1);
    }

    /// <summary>Share of features with a near-identical descriptor at another place in the picture.</summary>
    private static double SelfSimilarity(KeyPoint[] points, Mat descriptors)
    {
        if (points.Length < 2)
        {
            return points.Length == 0 ? 1 : 0;
        }
        var words = HammingMatcher.Pack(descriptors);
        var alike = 0;
        var n = points.Length;
        Parallel.For(0, n, () => 0, (i, _, count) =>
        {
            for (var j = 0; j < n; j++)
            {
                if (j == i)
                {
                    continue;
                }
                var dx = points[i].Pt.X - points[j].Pt.X;
                var dy = points[i].Pt.Y - points[j].Pt.Y;
                // The same corner found again at a neighbouring scale is no repeat.
                if (dx * dx + dy * dy < 100)
                {
                    continue;
                }
                var d = 0;
                for (var w = 0; w < HammingMatcher.Words; w++)
                {
                    d += System.Numerics.BitOperations.PopCount(words[i * 4 + w] ^ words[j * 4 + w]);
                }
                if (d < LookAlikeBits)
                {
                    return count + 1;
                }
            }
            return count;
        }, count => Interlocked.Add(ref alike, count));
        return alike / (double)n;
    }

    private static void WriteHeatMap(Mat gray, KeyPoint[] points, string path)
    {
        using var density = new Mat(gray.Size(), MatType.CV_32FC1, Scalar.All(0));
        foreach (var p in points)
        {
            var x = Math.Clamp((int)p.Pt.X, 0, gray.Cols - 1);
            var y = Math.Clamp((int)p.Pt.Y, 0, gray.Rows - 1);
            density.At<float>(y, x) += 1;
        }
        var sigma = Math.Max(gray.Cols, gray.Rows) / 30.0;
        Cv2.GaussianBlur(density, density, new Size(0, 0), sigma);
        Cv2.MinMaxLoc(density, out _, out double max);
        // A square root keeps moderately dense areas visible next to the densest spot.
        Cv2.Sqrt(density, density);
        using var scaled = new Mat();
        density.ConvertTo(scaled, MatType.CV_8UC1, max > 0 ? 255 / Math.Sqrt(max) : 0);
        using var colour = new Mat();
        Cv2.ApplyColorMap(scaled, colour, ColormapTypes.Jet);
        using var backdrop = new Mat();
        Cv2.CvtColor(gray, backdrop, ColorConversionCodes.GRAY2BGR);
        using var blend = new Mat();
        Cv2.AddWeighted(backdrop, 0.5, colour, 0.5, 0, blend);
        foreach (var p in points)
        {
            Cv2.Circle(blend, new Point((int)p.Pt.X, (int)p.Pt.Y), 1, Scalar.White, -1);
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        if (!Cv2.ImWrite(path, blend))
        {
            throw new IOException("cannot write the heat map " + path);
        }
    }
}
