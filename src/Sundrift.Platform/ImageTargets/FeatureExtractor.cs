using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// ORB keypoints and descriptors over a scale pyramid, cut into tiles that are worked on in
/// parallel. Each tile of each level gets its share of the budget and keeps its strongest
/// (Harris) corners, which spreads the features over the whole picture and at every scale,
/// and uses every core of the machine instead of one.
/// </summary>
internal sealed class FeatureExtractor(int budget, int levels, FeatureSettings settings) : IDisposable
{
    private const int TileCore = 400;

    private readonly record struct Tile(int Level, Rect Core, Rect Padded, int Budget);

    private readonly ParallelRange _parallel = new(settings.Workers - 1);
    private readonly List<Mat> _levelBuffers = [];
    // The coarse levels and the fine level alone are asked for in turn; each keeps its own set.
    private readonly ORB[][] _detectors = [[], []];
    private readonly int[][] _detectorBudgets = [[], []];

    /// <summary>One ORB per tile; camera pictures of one size keep theirs from picture to picture.</summary>
    private ORB[] Detectors(List<Tile> tiles, bool reuse, int set)
    {
        ORB Make(int budget) => ORB.Create(budget, settings.ScaleFactor, 1, settings.PatchSize, 0, 2, ORBScoreType.Harris, settings.PatchSize, settings.FastThreshold);
        if (!reuse)
        {
            return tiles.Select(t => Make(t.Budget)).ToArray();
        }
        if (!SameBudgets(tiles, _detectorBudgets[set]))
        {
            foreach (var d in _detectors[set])
            {
                d.Dispose();
            }
            _detectors[set] = tiles.Select(t => Make(t.Budget)).ToArray();
            _detectorBudgets[set] = tiles.Select(t => t.Budget).ToArray();
        }
        return _detectors[set];
    }

    private static bool SameBudgets(List<Tile> tiles, int[] budgets)
    {
        if (tiles.Count != budgets.Length)
        {
            return false;
        }
        for (var i = 0; i < budgets.Length; i++)
        {
            if (tiles[i].Budget != budgets[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Features of a grey picture. With <paramref name="padBorders"/> each level is widened by
    /// repeating its edge pixels, so that corners near the edge (all of a small level) can be
    /// described; targets need that to be found far away, where they are little more than
    /// their coarsest levels.
    /// With <paramref name="fineBudget"/> above 0 a level enlarged by <see cref="FeatureSettings.FineUpscale"/>
    /// comes first, with that many features of its own on top of the budget; it lets a small,
    /// steeply tilted marker show enough corners to match. With <paramref name="coarse"/> false
    /// only that fine level is worked on, for a picture whose coarse levels were already tried.
    /// </summary>
    public (KeyPoint[] Points, Mat Descriptors) Extract(Mat gray, bool padBorders = false, int fineBudget = 0, bool coarse = true)
    {
        Run(gray, padBorders, fineBudget, coarse);
        var total = Gathered();
        var all = new KeyPoint[total];
        var stacked = new Mat(total, 32, MatType.CV_8UC1);
        Gather(all, stacked);
        return (all, stacked);
    }

    /// <summary>
    /// As <see cref="Extract"/> for a camera picture, into buffers this extractor keeps: the
    /// features are valid until its next call, and the caller must not dispose them.
    /// </summary>
    public FrameFeatures ExtractFrame(Mat gray, int fineBudget = 0, bool coarse = true)
    {
        Run(gray, false, fineBudget, coarse);
        var total = Gathered();
        if (_frame.Points.Length < total)
        {
            _frame.Points = new KeyPoint[total * 2];
        }
        if (total > 0)
        {
            _frame.Descriptors.Create(total, 32, MatType.CV_8UC1);
        }
        _frame.Count = total;
        Gather(_frame.Points, _frame.Descriptors);
        return _frame;
    }

    private readonly FrameFeatures _frame = new();
    private readonly List<Mat> _pyramid = [];
    private readonly List<double> _scales = [];
    private readonly List<Tile> _tiles = [];
    private readonly List<TileFeatures> _found = [];
    private ORB[] _orbs = [];
    private int _offset;
    private bool _reuse;
    private Action<int>? _tileBody;

    /// <summary>One tile's features, kept from picture to picture so that none of it is garbage.</summary>
    private sealed class TileFeatures : IDisposable
    {
        public readonly OpenCvSharp.Internal.Vectors.VectorOfKeyPoint Detected = new();
        public readonly Mat Descriptors = new();
        public KeyPoint[] Kept = [];
        public int Count;

        public void Dispose()
        {
            Detected.Dispose();
            Descriptors.Dispose();
        }
    }

    private void Run(Mat gray, bool padBorders, int fineBudget, bool coarse)
    {
        var margin = settings.PatchSize + 2;
        var offset = padBorders ? margin : 0;
        var smallest = padBorders ? 24 : 2 * margin + 16;
        var pyramid = _pyramid;
        var scales = _scales;
        pyramid.Clear();
        scales.Clear();
        var fine = fineBudget > 0 && settings.FineUpscale > 1;
        // A camera picture's levels go into the same buffers picture after picture.
        var reuse = !padBorders;
        Mat Buffer(int index)
        {
            if (!reuse)
            {
                return new Mat();
            }
            while (_levelBuffers.Count <= index)
            {
                _levelBuffers.Add(new Mat());
            }
            return _levelBuffers[index];
        }
        if (fine)
        {
            var up = Buffer(levels);
            Cv2.Resize(gray, up, new Size((int)Math.Round(gray.Cols * settings.FineUpscale), (int)Math.Round(gray.Rows * settings.FineUpscale)), 0, 0, InterpolationFlags.Linear);
            pyramid.Add(up);
            scales.Add(gray.Cols / (double)up.Cols);
        }
        var first = pyramid.Count;
        for (var i = 0; i < (coarse ? levels : 0); i++)
        {
            var s = Math.Pow(settings.ScaleFactor, i);
            var size = new Size((int)Math.Round(gray.Cols / s), (int)Math.Round(gray.Rows / s));
            if (Math.Min(size.Width, size.Height) < smallest)
            {
                break;
            }
            var level = i == 0 ? gray : Buffer(i);
            if (i > 0)
            {
                Cv2.Resize(gray, level, size, 0, 0, InterpolationFlags.Linear);
            }
            if (padBorders)
            {
                var padded = new Mat();
                Cv2.CopyMakeBorder(level, padded, offset, offset, offset, offset, BorderTypes.Replicate);
                if (i > 0)
                {
                    level.Dispose();
                }
                level = padded;
            }
            pyramid.Add(level);
            scales.Add(gray.Cols / (double)size.Width);
        }

        // Budget per level falls with its size, as in OpenCV's own ORB; a target's falls more
        // slowly, since its coarse levels are all there is to match a far-away marker with.
        var exponent = padBorders ? settings.TargetLevelExponent : 0.5;
        Span<double> weights = stackalloc double[pyramid.Count];
        var totalWeight = 0.0;
        for (var l = 0; l < pyramid.Count; l++)
        {
            var area = (pyramid[l].Cols - 2.0 * margin) * (pyramid[l].Rows - 2.0 * margin);
            weights[l] = l < first ? 0 : Math.Pow(Math.Max(area, 0), exponent);
            totalWeight += weights[l];
        }
        var tiles = _tiles;
        tiles.Clear();
        for (var l = 0; l < pyramid.Count; l++)
        {
            var levelBudget = l < first ? fineBudget : budget * weights[l] / totalWeight;
            var w = pyramid[l].Cols;
            var h = pyramid[l].Rows;
            var innerW = w - 2 * margin;
            var innerH = h - 2 * margin;
            var cols = Math.Max(1, (int)Math.Round(innerW / (double)TileCore));
            var rows = Math.Max(1, (int)Math.Round(innerH / (double)TileCore));
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < cols; c++)
                {
                    var x0 = margin + innerW * c / cols;
                    var x1 = margin + innerW * (c + 1) / cols;
                    var y0 = margin + innerH * r / rows;
                    var y1 = margin + innerH * (r + 1) / rows;
                    var core = new Rect(x0, y0, x1 - x0, y1 - y0);
                    var padded = new Rect(x0 - margin, y0 - margin, x1 - x0 + 2 * margin, y1 - y0 + 2 * margin);
                    var share = (int)Math.Ceiling(levelBudget * core.Width * core.Height / (innerW * (double)innerH));
                    tiles.Add(new Tile(l, core, padded, Math.Max(2, share)));
                }
            }
        }

        while (_found.Count < tiles.Count)
        {
            _found.Add(new TileFeatures());
        }
        _orbs = Detectors(tiles, reuse, coarse ? 0 : 1);
        _offset = offset;
        _reuse = reuse;
        _tileBody ??= Detect;
        _parallel.Run(tiles.Count, _tileBody);
        _orbs = [];
        for (var l = 0; l < pyramid.Count; l++)
        {
            if (!ReferenceEquals(pyramid[l], gray) && !reuse)
            {
                pyramid[l].Dispose();
            }
        }
        pyramid.Clear();
    }

    private void Detect(int i)
    {
        var t = _tiles[i];
        var orb = _orbs[i];
        var f = _found[i];
        NativeVision.DetectAndCompute(orb, _pyramid[t.Level], t.Padded, f.Detected, f.Descriptors);
        var points = NativeVision.View(f.Detected);
        if (f.Kept.Length < points.Length)
        {
            f.Kept = new KeyPoint[points.Length * 2];
        }
        var s = (float)_scales[t.Level];
        var offset = _offset;
        // Those in the tile's core are packed to the front, in place, with their descriptors.
        var kept = 0;
        var source = points.Length > 0 ? f.Descriptors.AsSpan<byte>() : default;
        for (var k = 0; k < points.Length; k++)
        {
            var p = points[k];
            var x = p.Pt.X + t.Padded.X;
            var y = p.Pt.Y + t.Padded.Y;
            if (x >= t.Core.X && x < t.Core.Right && y >= t.Core.Y && y < t.Core.Bottom)
            {
                // Resized levels put pixel centres on pixel centres: x = (x' + 0.5) s − 0.5.
                f.Kept[kept] = new KeyPoint(new Point2f((p.Pt.X + t.Padded.X - offset + 0.5f) * s - 0.5f, (p.Pt.Y + t.Padded.Y - offset + 0.5f) * s - 0.5f), p.Size * s, p.Angle, p.Response, t.Level);
                source.Slice(k * 32, 32).CopyTo(source.Slice(kept * 32, 32));
                kept++;
            }
        }
        f.Count = kept;
        if (!_reuse)
        {
            orb.Dispose();
        }
    }

    private int Gathered()
    {
        var total = 0;
        for (var i = 0; i < _tiles.Count; i++)
        {
            total += _found[i].Count;
        }
        return total;
    }

    private void Gather(KeyPoint[] points, Mat descriptors)
    {
        var into = descriptors.Rows > 0 ? descriptors.AsSpan<byte>() : default;
        var at = 0;
        for (var i = 0; i < _tiles.Count; i++)
        {
            var f = _found[i];
            if (f.Count > 0)
            {
                Array.Copy(f.Kept, 0, points, at, f.Count);
                f.Descriptors.AsSpan<byte>()[..(f.Count * 32)].CopyTo(into[(at * 32)..]);
                at += f.Count;
            }
        }
    }

    public void Dispose()
    {
        foreach (var m in _levelBuffers)
        {
            m.Dispose();
        }
        for (var set = 0; set < _detectors.Length; set++)
        {
            foreach (var d in _detectors[set])
            {
                d.Dispose();
            }
            _detectors[set] = [];
            _detectorBudgets[set] = [];
        }
        _levelBuffers.Clear();
        foreach (var f in _found)
        {
            f.Dispose();
        }
        _found.Clear();
        _frame.Descriptors.Dispose();
    }
}
