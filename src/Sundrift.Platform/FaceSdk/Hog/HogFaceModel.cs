using System.Text;
using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk.Hog;

/// <summary>
/// The HOG frontal face detector's trained data: the scanner's settings, the overlap rule
/// for non-maximum suppression, and one linear filter per face view (31 feature planes of
/// <see cref="FilterHeight"/> × <see cref="FilterWidth"/> weights and a threshold), each also
/// split into separable row/column pairs the way the trainer's own scanner does it.
/// Read from the C++ header that carries it as base64 text of a compressed serialised object.
/// </summary>
public sealed class HogFaceModel
{
    public const int Planes = 31;

    /// <summary>Where set-up unpacks the header, relative to the player's base folder; a setting can point elsewhere.</summary>
    public const string HeaderRelativePath = "data/dlib/frontal_face_detector.h";

    public const string EnvironmentVariable = "SUNDRIFT_FACE_DETECTOR";

    public int CellSize { get; private init; }

    public int Padding { get; private init; }

    public int WindowWidth { get; private init; }

    public int WindowHeight { get; private init; }

    public int MaxPyramidLevels { get; private init; }

    public int MinLayerWidth { get; private init; }

    public int MinLayerHeight { get; private init; }

    public double IouThreshold { get; private init; }

    public double CoveredThreshold { get; private init; }

    public int FilterWidth { get; private init; }

    public int FilterHeight { get; private init; }

    public IReadOnlyList<HogFilter> Filters { get; private init; } = [];

    /// <summary>The header path from the setting, else beside the player, else the working folder's set-up copy; null when none exists.</summary>
    public static string? FindHeader(string? configured = null)
    {
        configured ??= Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(configured))
        {
            return File.Exists(configured) ? configured : null;
        }
        foreach (var root in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(root); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, HeaderRelativePath);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    private static readonly Dictionary<string, HogFaceModel> _loaded = new();

    /// <summary>
    /// Loads once per path per process, from the decoded copy in <paramref name="cacheDir"/> when
    /// it holds this header's (see <see cref="HogFaceModelCache"/>): decoding takes over half a second.
    /// </summary>
    public static HogFaceModel LoadCached(string headerPath, string? cacheDir = null)
    {
        var full = Path.GetFullPath(headerPath);
        lock (_loaded)
        {
            if (!_loaded.TryGetValue(full, out var model))
            {
                model = HogFaceModelCache.Load(full, cacheDir);
                _loaded[full] = model;
            }
            return model;
        }
    }

    public static HogFaceModel FromHeader(string headerPath)
    {
        var info = new FileInfo(headerPath);
        if (!info.Exists)
        {
            throw new FileNotFoundException("face detector data not found: " + headerPath, headerPath);
        }
        if (info.Length > HogFaceModelCache.MaxHeaderBytes)
        {
            throw new InvalidDataException("face detector header is too large: " + headerPath);
        }
        return FromHeaderText(File.ReadAllText(headerPath), headerPath);
    }

    public static HogFaceModel FromHeaderText(string text, string name = "header")
    {
        var base64 = ExtractBase64(text);
        if (base64.Length == 0)
        {
            throw new InvalidDataException($"{name}: no detector data found (expected base64 text in sout << \"…\" lines)");
        }
        byte[] compressed;
        try
        {
            compressed = Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{name}: detector data is not valid base64: {e.Message}");
        }
        var raw = PpmStreamDecoder.Decode(compressed);
        try
        {
            return Deserialize(raw);
        }
        catch (ShapeModelFormatException e)
        {
            throw new InvalidDataException($"{name}: detector data is malformed: {e.Message.Replace("shape model", "detector")}");
        }
    }

    /// <summary>The concatenated string literals of the data function's `sout &lt;&lt; "…";` lines.</summary>
    internal static string ExtractBase64(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var line in text.Split('\n'))
        {
            var s = line.Trim();
            if (!s.StartsWith("sout << \"", StringComparison.Ordinal))
            {
                continue;
            }
            var start = s.IndexOf('"') + 1;
            var end = s.IndexOf('"', start);
            if (end < 0)
            {
                throw new InvalidDataException("detector header: unterminated data line");
            }
            sb.Append(s, start, end - start);
        }
        return sb.ToString();
    }

    internal static HogFaceModel Deserialize(byte[] raw)
    {
        var r = new ShapeModelReader(raw);
        var at = r.Position;
        r.Expect(2, r.ReadInt64(), "detector version", at);
        at = r.Position;
        r.Expect(1, r.ReadInt64(), "scanner version", at);
        // The scanner's cached feature pyramid: stored empty.
        r.ReadInt64();
        at = r.Position;
        r.Expect(0, r.ReadInt64(), "stored pyramid levels", at);
        var cell = r.ReadCount(64);
        var padding = r.ReadCount(64);
        var ww = r.ReadCount(4096);
        var wh = r.ReadCount(4096);
        var maxLevels = (int)Math.Min(r.ReadInt64(), 1000);
        var minW = r.ReadCount(1 << 20);
        var minH = r.ReadCount(1 << 20);
        r.ReadDouble();
        var dims = r.ReadInt64();
        var iou = r.ReadDouble();
        var covered = r.ReadDouble();
        var count = r.ReadCount(64);
        if (cell < 1 || ww < 1 || wh < 1 || maxLevels < 1)
        {
            throw new InvalidDataException("detector data: bad scanner settings");
        }
        var (fw, fh) = WindowCells(ww, wh, cell, padding);
        at = r.Position;
        r.Expect((long)fw * fh * Planes, dims, "feature dimensions", at);
        var filters = new List<HogFilter>(count);
        for (var i = 0; i < count; i++)
        {
            at = r.Position;
            var rows = r.ReadInt64();
            var cols = r.ReadInt64();
            if (rows < 0 && cols < 0)
            {
                (rows, cols) = (-rows, -cols);
            }
            r.Expect(dims + 1, rows * cols, "filter weights", at);
            var w = new double[rows];
            for (var k = 0; k < w.Length; k++)
            {
                w[k] = r.ReadDouble();
            }
            filters.Add(HogFilter.Build(w, fw, fh));
        }
        if (!r.AtEnd)
        {
            throw new InvalidDataException($"detector data: {raw.Length - r.Position} unexpected bytes after the filters");
        }
        return FromParts(cell, padding, ww, wh, maxLevels, minW, minH, iou, covered, fw, fh, filters);
    }

    internal static HogFaceModel FromParts(int cell, int padding, int ww, int wh, int maxLevels, int minW, int minH,
        double iou, double covered, int fw, int fh, IReadOnlyList<HogFilter> filters) => new()
    {
        CellSize = cell,
        Padding = padding,
        WindowWidth = ww,
        WindowHeight = wh,
        MaxPyramidLevels = maxLevels,
        MinLayerWidth = minW,
        MinLayerHeight = minH,
        IouThreshold = iou,
        CoveredThreshold = covered,
        FilterWidth = fw,
        FilterHeight = fh,
        Filters = filters,
    };

    /// <summary>The filter size in cells of a detection window (with one pixel and one cell of border).</summary>
    private static (int W, int H) WindowCells(int ww, int wh, int cell, int padding)
    {
        static long Cell(long p, int cell) => (p - 1) / cell - 1; // C-style division toward zero
        long l = -(ww / 2), t = -(wh / 2);
        long r = l + ww - 1, b = t + wh - 1;
        return ((int)(Cell(r, cell) - Cell(l, cell) + 1 + 2 * padding), (int)(Cell(b, cell) - Cell(t, cell) + 1 + 2 * padding));
    }
}

/// <summary>One face view's filter: per plane, the separable approximation of its weights, and the threshold.</summary>
public sealed class HogFilter
{
    /// <summary>Per plane, the separable pairs kept (vertical weights of length Height, horizontal of length Width).</summary>
    public required (float[] Col, float[] Row)[][] Separable { get; init; }

    public required double Threshold { get; init; }

    public int SeparableCount => Separable.Sum(p => p.Length);

    internal static HogFilter Build(double[] w, int width, int height)
    {
        var size = width * height;
        var sep = new (float[], float[])[HogFaceModel.Planes][];
        for (var p = 0; p < HogFaceModel.Planes; p++)
        {
            using var f = new Mat(height, width, MatType.CV_64FC1);
            for (var i = 0; i < size; i++)
            {
                f.Set(i / width, i % width, w[p * size + i]);
            }
            // Singular vectors, largest first; tiny singular values are dropped as the trainer does.
            using var s = new Mat();
            using var u = new Mat();
            using var vt = new Mat();
            Cv2.SVDecomp(f, s, u, vt);
            var max = s.At<double>(0);
            var thresh = Math.Max(1e-4, max * 0.001);
            var pairs = new List<(float[], float[])>();
            var count = s.Rows;
            for (var j = 0; j < count; j++)
            {
                var sv = s.At<double>(j);
                if (Math.Abs(sv) < thresh)
                {
                    continue;
                }
                var root = Math.Sqrt(sv);
                var col = new float[height];
                var row = new float[width];
                for (var y = 0; y < height; y++)
                {
                    col[y] = (float)(u.At<double>(y, j) * root);
                }
                for (var x = 0; x < width; x++)
                {
                    row[x] = (float)(vt.At<double>(j, x) * root);
                }
                pairs.Add((col, row));
            }
            sep[p] = pairs.ToArray();
        }
        return new HogFilter { Separable = sep, Threshold = w[^1] };
    }
}
