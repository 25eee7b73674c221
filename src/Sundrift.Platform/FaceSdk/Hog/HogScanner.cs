/*
 * Finds faces by scoring filter windows at several scales and mapping the good ones back to pixel
 * boxes. Detect fills the pyramid in order, then For runs feature extraction per level and, once
 * that has finished, Saliency per pair of level and filter. Collect reads the score maps on the
 * calling thread and adds hits to one shared list, which Detect sorts and thins. Saliency rests on
 * SeparablePass, whose kernels add in the same order at each vector width, so that the width
 * cannot change a score. Level objects and their buffers stay for the next search.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Sundrift.Platform.FaceSdk.Hog;

/// <summary>A detector hit in dlib's inclusive pixel convention, with its score above the filter's threshold.</summary>
public readonly record struct HogDetection(long Left, long Top, long Right, long Bottom, double Confidence, int Filter)
{
    /// <summary>
    /// Both edges belong to the box, so pixels 10 to 19 give a width of 10.
    /// </summary>
    public long Width => Right - Left + 1;

    public long Height => Bottom - Top + 1;
}

/// <summary>
/// Slides every face filter over a HOG feature pyramid of a grey picture (each level 5/6 of
/// the one before, down to the model's smallest layer), keeps windows scoring at least the
/// filter's threshold and suppresses overlapping hits across filters, best first.
/// Buffers are kept between calls; one scanner serves one thread at a time.
/// </summary>
public sealed class HogScanner
{
    private readonly HogFaceModel _model;
    /// <summary>
    /// The index is the pyramid level. The list only grows, so after a smaller picture the entries
    /// from LevelCount on still hold an earlier search's data and must not be read.
    /// </summary>
    private readonly List<Level> _levels = new();
    /// <summary>
    /// Hits of the filter being collected. Detect clears it before each filter and copies it,
    /// sorted, into the combined list afterwards.
    /// </summary>
    private readonly List<HogDetection> _raw = new();

    public HogScanner(HogFaceModel model)
    {
        _model = model;
    }

    public HogFaceModel Model => _model;

    /// <summary>Run levels and filters on several cores (the result is the same either way).</summary>
    public bool Parallel { get; set; } = true;

    /// <summary>The vector width of the pyramid, feature and filter kernels (the result is the same at every width).</summary>
    public KernelWidth Kernels { get; set; } = KernelWidth.Auto;

    /// <summary>Wall time of the last search's feature and filter stages, for benchmarks.</summary>
    public double FeatureMilliseconds { get; private set; }

    /// <summary>
    /// Covers the Saliency jobs only; collecting hits and dropping overlaps happen after it is set.
    /// </summary>
    public double FilterMilliseconds { get; private set; }

    /// <summary>
    /// Covers the resizing of the levels after the first and is taken before feature extraction
    /// starts.
    /// </summary>
    public double PyramidMilliseconds { get; private set; }

    /// <summary>Pyramid levels of the last search.</summary>
    public int LevelCount { get; private set; }

    /// <summary>
    /// One scale's picture, feature planes and score maps. A feature job has a Level to itself;
    /// filter jobs share one but write only the slots of their own filter.
    /// </summary>
    private sealed class Level
    {
        /// <summary>
        /// Target of the resize for the levels after the first; level 0 reads Given instead.
        /// </summary>
        public HogImage Image = new();
        /// <summary>
        /// Set for level 0 only, where the caller's picture serves as it is. It stays referenced
        /// until a later search replaces it.
        /// </summary>
        public HogImage? Given;
        public HogImage Picture => Given ?? Image;
        public readonly HogPlanes Planes = new();
        /// <summary>
        /// One score map per filter, row-major with Cols values to a row, as Collect indexes it.
        /// </summary>
        public float[][] Saliency = [];
        /// <summary>
        /// Results of the row pass, one buffer per filter because several filter jobs may work on
        /// the same level at once.
        /// </summary>
        public float[][] Scratch = [];
    }

    /// <summary>
    /// Faces in <paramref name="grey"/> (row-major, <paramref name="width"/> × <paramref name="height"/>).
    /// <paramref name="adjust"/> moves every threshold (negative finds more); <paramref name="maxLevels"/>
    /// limits the pyramid (small faces only need the first levels of a close-up patch).
    /// </summary>
    public List<HogDetection> Detect(byte[] grey, int width, int height, double adjust = 0, int maxLevels = int.MaxValue)
    {
        if (grey.Length < width * height)
        {
            throw new ArgumentException("pixel buffer is smaller than the picture");
        }
        return Detect(HogImage.Grey(grey, width, height), adjust, maxLevels);
    }

    /// <summary>As for a grey picture; a colour picture takes each pixel's gradient from its strongest channel.</summary>
    public List<HogDetection> Detect(HogImage picture, double adjust = 0, int maxLevels = int.MaxValue)
    {
        var width = picture.Width;
        var height = picture.Height;
        // The lower of the caller's and the model's limit counts. LevelCountFor returns at least 1
        // even for a limit of 0, so level 0 is searched in any case.
        var count = LevelCountFor(width, height, Math.Min(maxLevels, _model.MaxPyramidLevels));
        LevelCount = count;
        while (_levels.Count < count)
        {
            _levels.Add(new Level());
        }
        // Resolved once, so that resizing, features and filters of one search share the same
        // width.
        var kernels = Kernels.Resolve();
        var total = System.Diagnostics.Stopwatch.StartNew();
        // Pyramid pictures in sequence (each from the one before), features in parallel.
        for (var l = 0; l < count; l++)
        {
            var lv = _levels[l];
            if (l == 0)
            {
                lv.Given = picture;
                continue;
            }
            lv.Given = null;
            var prev = _levels[l - 1].Picture;
            var (w, h) = HogFeatures.DownSize(prev.Width, prev.Height);
            HogFeatures.Resize(prev, lv.Image, w, h, kernels);
        }
        var fh = _model.FilterHeight;
        var fw = _model.FilterWidth;
        var filters = _model.Filters.Count;
        PyramidMilliseconds = total.Elapsed.TotalMilliseconds;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each job touches only its own level. For returns after the last job, so the filter stage
        // below sees finished planes.
        For(count, l =>
        {
            var lv = _levels[l];
            HogFeatures.Extract(lv.Picture, _model.CellSize, fh, fw, lv.Planes, kernels);
            // The slot arrays are made here, where one job owns the level. In the filter stage
            // several jobs could replace them at once and lose each other's buffers.
            if (lv.Saliency.Length < filters)
            {
                lv.Saliency = new float[filters][];
                lv.Scratch = new float[filters][];
            }
        });
        FeatureMilliseconds = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        // The job number holds both level and filter: with 5 filters, job 7 is level 1 (7 / 5) and
        // filter 2 (7 % 5).
        For(count * filters, job =>
        {
            var lv = _levels[job / filters];
            var f = job % filters;
            var size = lv.Planes.PlaneSize;
            // Buffers are replaced only when too short. Testing the score map is enough, since
            // both are allocated together. A reused buffer still holds old scores, which the first
            // pass must overwrite.
            if (lv.Saliency[f] == null || lv.Saliency[f].Length < size + HogPlanes.Overrun)
            {
                // Vector loads of the last columns reach up to 7 values past a row.
                lv.Saliency[f] = new float[size + HogPlanes.Overrun];
                lv.Scratch[f] = new float[size + HogPlanes.Overrun];
            }
            // An empty level keeps whatever its map held before; Collect returns on zero rows
            // without reading it.
            if (size > 0)
            {
                // The two counts before the kernel width are the plane rows at top and bottom that
                // are taken as zero: 4 and 5 for a filter 10 rows high.
                Saliency(_model.Filters[f], lv.Planes, lv.Saliency[f], lv.Scratch[f], (fh - 1) / 2, fh / 2, kernels);
            }
        });
        FilterMilliseconds = clock.Elapsed.TotalMilliseconds;
        var all = new List<HogDetection>();
        for (var f = 0; f < filters; f++)
        {
            var thresh = _model.Filters[f].Threshold;
            _raw.Clear();
            for (var l = 0; l < count; l++)
            {
                Collect(_levels[l], l, f, thresh + adjust, thresh);
            }
            // AddRange runs the lazy sort at once, before the next Clear empties _raw. The sort is
            // stable, so equal scores keep their scan order: level, then row, then column.
            all.AddRange(_raw.OrderByDescending(d => d.Confidence));
        }
        // Best first across filters, then drop any hit overlapping one already kept.
        var sorted = filters > 1 ? all.OrderByDescending(d => d.Confidence).ToList() : all;
        var kept = new List<HogDetection>();
        // A hit is tested only against kept ones, so a dropped hit suppresses nothing. If A
        // overlaps B and B overlaps C but A is clear of C, with scores falling from A to C, then A
        // and C stay.
        foreach (var d in sorted)
        {
            if (!kept.Any(k => Overlaps(k, d)))
            {
                kept.Add(d);
            }
        }
        return kept;
    }

    /// <summary>
    /// Runs body for 0 to n - 1 and returns when all calls are done, which the stages of Detect
    /// count on. The parallel branch fixes no order, so a body may write only what belongs to its
    /// index. A failing body surfaces as an AggregateException there, but as its own exception from
    /// the plain loop.
    /// </summary>
    private void For(int n, Action<int> body)
    {
        if (Parallel && n > 1)
        {
            System.Threading.Tasks.Parallel.For(0, n, body);
        }
        else
        {
            for (var i = 0; i < n; i++)
            {
                body(i);
            }
        }
    }

    /// <summary>How many levels the pyramid gets: down while the level is at least the smallest layer.</summary>
    public int LevelCountFor(int width, int height, int maxLevels)
    {
        // The picture as an inclusive box, whose edges are shrunk as points rather than its width
        // being scaled. A width of 100 has its right edge at 99, which becomes floor(98.7 * 5 / 6
        // + 0.5) = 82, so the next level is 83 wide.
        double l = 0, t = 0, r = width - 1, b = height - 1;
        var levels = 0;
        const double ratio = 5.0 / 6;
        // The box is shrunk before it is tested, so each test asks whether one more level fits,
        // and the first level counts without a test. A 100 × 100 picture with both smallest sides
        // at 80 gets 2 levels: 83 passes, 69 fails.
        do
        {
            l = Math.Floor((l - 0.3) * ratio + 0.5);
            t = Math.Floor((t - 0.3) * ratio + 0.5);
            r = Math.Floor((r - 0.3) * ratio + 0.5);
            b = Math.Floor((b - 0.3) * ratio + 0.5);
            levels++;
        }
        while (r - l + 1 >= _model.MinLayerWidth && b - t + 1 >= _model.MinLayerHeight && levels < maxLevels);
        return levels;
    }

    /// <summary>
    /// Turns one filter's scores at one level into picture boxes in _raw; Saliency must have run
    /// for that pair. Only thresh decides what is kept, while filterThresh sets the confidence, so
    /// a lowered bar can yield negative ones: a filter threshold of 0.5 with an adjust of -0.2
    /// keeps a score of 0.4 and reports -0.1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Collect(Level lv, int level, int f, double thresh, double filterThresh)
    {
        var rows = lv.Planes.Rows;
        var cols = lv.Planes.Cols;
        if (rows == 0)
        {
            return;
        }
        var fh = _model.FilterHeight;
        var fw = _model.FilterWidth;
        // Only centres whose whole window lies inside the planes are read. With 10 filter rows the
        // window runs from r - 5 to r + 4, so r goes from 5 to rows - 5.
        var firstRow = fh / 2;
        var firstCol = fw / 2;
        var lastRow = rows - (fh - 1) / 2;
        var lastCol = cols - (fw - 1) / 2;
        var s = lv.Saliency[f];
        var cell = _model.CellSize;
        for (var r = firstRow; r < lastRow; r++)
        {
            for (var c = firstCol; c < lastCol; c++)
            {
                var v = s[r * cols + c];
                if (v >= thresh)
                {
                    // From the centre cell back to the window's first cell. The last cell is fw -
                    // 1 further on, because box edges are inclusive.
                    long left = c - fw / 2, top = r - fh / 2;
                    var (x0, y0) = CellToImage(left, top, cell, fh, fw);
                    var (x1, y1) = CellToImage(left + fw - 1, top + fh - 1, cell, fh, fw);
                    double dl = x0, dt = y0, dr = x1, db = y1;
                    // Each step undoes one shrink: y = (x - 0.3) * 5 / 6 solved for x is y * 1.2 +
                    // 0.3. The edges stay doubles and are rounded once at the end, so no rounding
                    // error builds up over the levels. An edge at 21 on level 2 becomes 25.5, then
                    // 30.9, and is stored as 31.
                    for (var k = 0; k < level; k++)
                    {
                        dl = dl * 1.2 + 0.3;
                        dt = dt * 1.2 + 0.3;
                        dr = dr * 1.2 + 0.3;
                        db = db * 1.2 + 0.3;
                    }
                    // The box is not clipped, so its edges may be negative or lie beyond the
                    // picture.
                    _raw.Add(new HogDetection((long)Math.Floor(dl + 0.5), (long)Math.Floor(dt + 0.5), (long)Math.Floor(dr + 0.5), (long)Math.Floor(db + 0.5), v - filterThresh, f));
                }
            }
        }
    }

    /// <summary>A feature cell's picture position: the middle of the cell, past the one-pixel and one-cell borders.</summary>
    private static (long X, long Y) CellToImage(long x, long y, int cell, int padRows, int padCols)
    {
        // With 8-pixel cells and a 10-cell filter, cell 5 gives (5 + 1 - 4) * 8 + 1 = 17, and half
        // a cell more is 21. Cells in the padding can come out negative, and then the half cell is
        // subtracted: cell 0 gives -23, then -27.
        x = (x + 1 - (padCols - 1) / 2) * cell + 1;
        y = (y + 1 - (padRows - 1) / 2) * cell + 1;
        var h = cell / 2;
        return (x + (x >= 0 ? h : -h), y + (y >= 0 ? h : -h));
    }

    /// <summary>
    /// Compares the shared area with the box drawn round both hits, which is larger than their
    /// union, and then with each hit alone, which catches a small box inside a large one. Two 10 ×
    /// 10 boxes shifted by 5 both ways share 25 pixels: 25 / 225 = 0.11 for the first test and 25 /
    /// 100 = 0.25 for the others.
    /// </summary>
    private bool Overlaps(in HogDetection a, in HogDetection b)
    {
        var il = Math.Max(a.Left, b.Left);
        var it = Math.Max(a.Top, b.Top);
        var ir = Math.Min(a.Right, b.Right);
        var ib = Math.Min(a.Bottom, b.Bottom);
        // Without this exit, boxes apart in both directions would give two negative sides, whose
        // product looks like a real shared area.
        if (ir < il || ib < it)
        {
            return false;
        }
        double inner = (ir - il + 1) * (ib - it + 1);
        double outer = (Math.Max(a.Right, b.Right) - Math.Min(a.Left, b.Left) + 1) * (Math.Max(a.Bottom, b.Bottom) - Math.Min(a.Top, b.Top) + 1);
        return inner / outer > _model.IouThreshold
            || inner / (a.Width * a.Height) > _model.CoveredThreshold
            || inner / (b.Width * b.Height) > _model.CoveredThreshold;
    }

    /// <summary>
    /// The filter's response at every cell: the sum over planes of each separable pair's
    /// row-then-column correlation, in the trainer's float order (three interleaved partial
    /// sums over 8-wide column groups, a plain running sum for the columns left over).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Saliency(HogFilter filter, HogPlanes planes, float[] outImg, float[] scratch, int zeroTop, int zeroBottom, KernelWidth kernels)
    {
        var rows = planes.Rows;
        var cols = planes.Cols;
        // The first pass overwrites the map, which may hold an earlier picture's scores; later
        // passes add to it.
        var first = true;
        fixed (float* data = planes.Data)
        fixed (float* o = outImg)
        fixed (float* sc = scratch)
        {
            for (var p = 0; p < HogFaceModel.Planes; p++)
            {
                foreach (var (colF, rowF) in filter.Separable[p])
                {
                    SeparablePass(data + p * planes.PlaneSize, rows, cols, rowF, colF, sc, o, !first, zeroTop, zeroBottom, kernels);
                    first = false;
                }
            }
            // A filter without any pairs has run no pass, so the old scores are still there and
            // have to go.
            if (first)
            {
                new Span<float>(o, rows * cols).Clear();
            }
        }
    }

    /// <summary>
    /// Correlates one plane with rowF along the rows into scratch, then scratch with colF down the
    /// columns into outImg, on top of the present values if addTo is set. Columns before groupEnd
    /// get the grouped sum, the rest a plain running sum. The two round differently, so where the
    /// switch falls must not depend on the kernel width.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void SeparablePass(float* img, int rows, int cols, float[] rowF, float[] colF, float* scratch, float* outImg, bool addTo, int zeroTop, int zeroBottom, KernelWidth kernels)
    {
        var firstRow = colF.Length / 2;
        var firstCol = rowF.Length / 2;
        var lastRow = rows - (colF.Length - 1) / 2;
        var lastCol = cols - (rowF.Length - 1) / 2;
        if (!addTo)
        {
            // Zero the border the filter cannot reach.
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < cols; c++)
                {
                    if (r < firstRow || r >= lastRow || c < firstCol || c >= lastCol)
                    {
                        outImg[r * cols + c] = 0;
                    }
                }
            }
        }
        var nr = rowF.Length;
        var nc = colF.Length;
        // Counts on the KernelWidth members rising with the width. If none of the three flags is
        // set, the scalar path through Grouped does the work.
        var vec = kernels >= KernelWidth.Bits256;
        // Two neighbouring 8-wide groups in one 16-wide vector: each lane's arithmetic is the same.
        var wide = kernels == KernelWidth.Bits512;
        var narrow = kernels == KernelWidth.Bits128;
        // End of the whole 8-wide groups. With firstCol 5 and lastCol 46 there are 41 columns, so
        // 40 are grouped, groupEnd is 45 and column 45 is left over.
        var groupEnd = firstCol + Math.Max(lastCol - firstCol, 0) / 8 * 8;
        // Takes a full vector of leftover sums, from which only the columns below lastCol are
        // copied on.
        var tail = stackalloc float[8];
        fixed (float* rf = rowF)
        fixed (float* cf = colF)
        {
            for (var r = 0; r < rows; r++)
            {
                var c = firstCol;
                // Moved back by firstCol, so that line + c is the first value under the window:
                // with 10 taps, column 5 reads columns 0 to 9.
                var line = img + r * cols - firstCol;
                var sr = scratch + r * cols;
                if (r < zeroTop || r >= rows - zeroBottom)
                {
                    // Border rows of the feature planes are zero, and so is any sum over them.
                    new Span<float>(sr + firstCol, lastCol - firstCol).Clear();
                    continue;
                }
                if (wide)
                {
                    for (; c + 16 <= groupEnd; c += 16)
                    {
                        Grouped512(line + c, 1, rf, nr).Store(sr + c);
                    }
                }
                // The 16-wide loop leaves fewer than 16 grouped columns, so at 512 bits this one
                // does nothing and the 8-wide loop below takes the last group, if there is one.
                for (; vec && c + 16 <= groupEnd; c += 16)
                {
                    var (u, v) = Grouped256x2(line + c, 1, rf, nr);
                    u.Store(sr + c);
                    v.Store(sr + c + 8);
                }
                // Pass128 does the leftover columns as well, so the rest of the loop body is
                // skipped.
                if (narrow)
                {
                    Pass128(line, 1, rf, nr, sr, c, groupEnd, lastCol, false, tail);
                    continue;
                }
                for (; c < groupEnd; c += 8)
                {
                    if (vec)
                    {
                        Grouped256(line + c, 1, rf, nr).Store(sr + c);
                    }
                    else
                    {
                        for (var k = 0; k < 8; k++)
                        {
                            sr[c + k] = Grouped(line + c + k, 1, rf, nr);
                        }
                    }
                }
                // Fewer than 8 columns are left, so one vector holds them all. Its upper lanes
                // read past the columns needed, at the end of the buffer into the overrun, and
                // their sums are dropped.
                if (vec && c < lastCol)
                {
                    // The leftover columns' plain running sums, one per lane.
                    var t = Vector256<float>.Zero;
                    for (var n = 0; n < nr; n++)
                    {
                        t += Vector256.Load(line + c + n) * Vector256.Create(rf[n]);
                    }
                    t.Store(tail);
                    for (var k = 0; c < lastCol; c++, k++)
                    {
                        sr[c] = tail[k];
                    }
                }
                // Only the scalar path still has columns to do here; the vector branch has moved c
                // up to lastCol.
                for (; c < lastCol; c++)
                {
                    var t = 0f;
                    for (var n = 0; n < nr; n++)
                    {
                        t += line[c + n] * rf[n];
                    }
                    sr[c] = t;
                }
            }
            // Row r sums the scratch rows from r - firstRow on, some of them below r. The row pass
            // must therefore be complete, cleared border rows included, before this loop starts.
            for (var r = firstRow; r < lastRow; r++)
            {
                var c = firstCol;
                var top = scratch + (r - firstRow) * cols;
                var dst = outImg + r * cols;
                if (wide)
                {
                    for (; c + 16 <= groupEnd; c += 16)
                    {
                        var t = Grouped512(top + c, cols, cf, nc);
                        if (addTo)
                        {
                            t += Vector512.Load(dst + c);
                        }
                        t.Store(dst + c);
                    }
                }
                for (; vec && c + 16 <= groupEnd; c += 16)
                {
                    var (u, v) = Grouped256x2(top + c, cols, cf, nc);
                    if (addTo)
                    {
                        u += Vector256.Load(dst + c);
                        v += Vector256.Load(dst + c + 8);
                    }
                    u.Store(dst + c);
                    v.Store(dst + c + 8);
                }
                if (narrow)
                {
                    Pass128(top, cols, cf, nc, dst, c, groupEnd, lastCol, addTo, tail);
                    continue;
                }
                for (; c < groupEnd; c += 8)
                {
                    if (vec)
                    {
                        var t = Grouped256(top + c, cols, cf, nc);
                        if (addTo)
                        {
                            t += Vector256.Load(dst + c);
                        }
                        t.Store(dst + c);
                    }
                    else
                    {
                        for (var k = 0; k < 8; k++)
                        {
                            var t = Grouped(top + c + k, cols, cf, nc);
                            dst[c + k] = addTo ? t + dst[c + k] : t;
                        }
                    }
                }
                if (vec && c < lastCol)
                {
                    var t = Vector256<float>.Zero;
                    for (var m = 0; m < nc; m++)
                    {
                        t += Vector256.Load(top + m * cols + c) * Vector256.Create(cf[m]);
                    }
                    t.Store(tail);
                    for (var k = 0; c < lastCol; c++, k++)
                    {
                        dst[c] = addTo ? dst[c] + tail[k] : tail[k];
                    }
                }
                for (; c < lastCol; c++)
                {
                    var t = 0f;
                    for (var m = 0; m < nc; m++)
                    {
                        t += top[m * cols + c] * cf[m];
                    }
                    dst[c] = addTo ? dst[c] + t : t;
                }
            }
        }
    }

    /// <summary>
    /// One row of a pass at 128 bits, columns <paramref name="c"/> to <paramref name="lastCol"/>:
    /// <c>dst[c] (+)= Σ src[c + n · stride] · f[n]</c> in the grouped order, a plain running sum past
    /// <paramref name="groupEnd"/>. Its own method, so the twelve running sums keep their registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Pass128(float* src, int stride, float* f, int taps, float* dst, int c, int groupEnd, int lastCol, bool addTo, float* tail)
    {
        // Blocks of 16 columns, then of 8. Both helpers give a column the same sum, so the block
        // size matters only for speed.
        for (; c + 16 <= groupEnd; c += 16)
        {
            Grouped128x4(src + c, stride, f, taps, dst + c, addTo);
        }
        for (; c < groupEnd; c += 8)
        {
            var (u, v) = Grouped128x2(src + c, stride, f, taps);
            if (addTo)
            {
                u += Vector128.Load(dst + c);
                v += Vector128.Load(dst + c + 4);
            }
            u.Store(dst + c);
            v.Store(dst + c + 4);
        }
        // At most 7 columns are left, so this runs at most twice. Going through tail keeps lanes
        // past lastCol from being written to dst.
        for (; c < lastCol; c += 4)
        {
            var t = Vector128<float>.Zero;
            for (var n = 0; n < taps; n++)
            {
                t += Vector128.Load(src + n * stride + c) * Vector128.Create(f[n]);
            }
            t.Store(tail);
            for (var k = 0; k < 4 && c + k < lastCol; k++)
            {
                dst[c + k] = addTo ? dst[c + k] + tail[k] : tail[k];
            }
        }
    }

    /// <summary>
    /// Sums for 8 neighbouring columns; stride 1 walks along a row, stride cols down a column. Taps
    /// go round three sums, and any remainder goes to the first: of 10 taps, t1 takes 0, 3, 6 and
    /// 9, t2 takes 1, 4 and 7, t3 takes 2, 5 and 8. Float addition is not associative, so this
    /// split and the closing t1 + (t2 + t3) must match in each grouped kernel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> Grouped256(float* at, int stride, float* f, int taps)
    {
        Vector256<float> t1 = Vector256<float>.Zero, t2 = Vector256<float>.Zero, t3 = Vector256<float>.Zero;
        var n = 0;
        for (; n < taps - 2; n += 3)
        {
            // Multiply and add stay two operations. A fused multiply-add rounds once instead of
            // twice and could give other last bits than the remaining kernels.
            t1 += Vector256.Load(at + n * stride) * Vector256.Create(f[n]);
            t2 += Vector256.Load(at + (n + 1) * stride) * Vector256.Create(f[n + 1]);
            t3 += Vector256.Load(at + (n + 2) * stride) * Vector256.Create(f[n + 2]);
        }
        // One or two taps can be left, and both go to t1: with 11 taps these are 9 and 10.
        for (; n < taps; n++)
        {
            t1 += Vector256.Load(at + n * stride) * Vector256.Create(f[n]);
        }
        return t1 + (t2 + t3);
    }

    /// <summary>Two 8-wide groups side by side, so the six running sums hide each other's latency where 16-wide vectors are missing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe (Vector256<float>, Vector256<float>) Grouped256x2(float* at, int stride, float* f, int taps)
    {
        Vector256<float> t1 = Vector256<float>.Zero, t2 = Vector256<float>.Zero, t3 = Vector256<float>.Zero;
        Vector256<float> u1 = Vector256<float>.Zero, u2 = Vector256<float>.Zero, u3 = Vector256<float>.Zero;
        var n = 0;
        for (; n < taps - 2; n += 3)
        {
            var f1 = Vector256.Create(f[n]);
            var f2 = Vector256.Create(f[n + 1]);
            var f3 = Vector256.Create(f[n + 2]);
            var p = at + n * stride;
            // The t sums serve columns 0 to 7 and the u sums 8 to 15. They never mix, so each half
            // equals a Grouped256 call of its own.
            t1 += Vector256.Load(p) * f1;
            u1 += Vector256.Load(p + 8) * f1;
            t2 += Vector256.Load(p + stride) * f2;
            u2 += Vector256.Load(p + stride + 8) * f2;
            t3 += Vector256.Load(p + 2 * stride) * f3;
            u3 += Vector256.Load(p + 2 * stride + 8) * f3;
        }
        for (; n < taps; n++)
        {
            var f1 = Vector256.Create(f[n]);
            t1 += Vector256.Load(at + n * stride) * f1;
            u1 += Vector256.Load(at + n * stride + 8) * f1;
        }
        return (t1 + (t2 + t3), u1 + (u2 + u3));
    }

    /// <summary>Two 8-wide groups as four 4-wide quarters, stored (or added) at <paramref name="dst"/>: twelve running sums hide each other's latency.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Grouped128x4(float* at, int stride, float* f, int taps, float* dst, bool addTo)
    {
        Vector128<float> a1 = Vector128<float>.Zero, a2 = Vector128<float>.Zero, a3 = Vector128<float>.Zero;
        Vector128<float> b1 = Vector128<float>.Zero, b2 = Vector128<float>.Zero, b3 = Vector128<float>.Zero;
        Vector128<float> c1 = Vector128<float>.Zero, c2 = Vector128<float>.Zero, c3 = Vector128<float>.Zero;
        Vector128<float> d1 = Vector128<float>.Zero, d2 = Vector128<float>.Zero, d3 = Vector128<float>.Zero;
        var n = 0;
        for (; n < taps - 2; n += 3)
        {
            var p = at + n * stride;
            var f1 = Vector128.Create(f[n]);
            // The letters a to d stand for four neighbouring columns each, the digits 1 to 3 for
            // the partial sum a tap belongs to.
            a1 += Vector128.Load(p) * f1;
            b1 += Vector128.Load(p + 4) * f1;
            c1 += Vector128.Load(p + 8) * f1;
            d1 += Vector128.Load(p + 12) * f1;
            var f2 = Vector128.Create(f[n + 1]);
            p += stride;
            a2 += Vector128.Load(p) * f2;
            b2 += Vector128.Load(p + 4) * f2;
            c2 += Vector128.Load(p + 8) * f2;
            d2 += Vector128.Load(p + 12) * f2;
            var f3 = Vector128.Create(f[n + 2]);
            p += stride;
            a3 += Vector128.Load(p) * f3;
            b3 += Vector128.Load(p + 4) * f3;
            c3 += Vector128.Load(p + 8) * f3;
            d3 += Vector128.Load(p + 12) * f3;
        }
        for (; n < taps; n++)
        {
            var p = at + n * stride;
            var f1 = Vector128.Create(f[n]);
            a1 += Vector128.Load(p) * f1;
            b1 += Vector128.Load(p + 4) * f1;
            c1 += Vector128.Load(p + 8) * f1;
            d1 += Vector128.Load(p + 12) * f1;
        }
        var a = a1 + (a2 + a3);
        var b = b1 + (b2 + b3);
        var c = c1 + (c2 + c3);
        var d = d1 + (d2 + d3);
        // The old values join only after the sum is complete, as in the other kernels. Starting a
        // running sum from dst would change the rounding.
        if (addTo)
        {
            a += Vector128.Load(dst);
            b += Vector128.Load(dst + 4);
            c += Vector128.Load(dst + 8);
            d += Vector128.Load(dst + 12);
        }
        a.Store(dst);
        b.Store(dst + 4);
        c.Store(dst + 8);
        d.Store(dst + 12);
    }

    /// <summary>One 8-wide group as two 4-wide halves, six running sums in all.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe (Vector128<float>, Vector128<float>) Grouped128x2(float* at, int stride, float* f, int taps)
    {
        Vector128<float> t1 = Vector128<float>.Zero, t2 = Vector128<float>.Zero, t3 = Vector128<float>.Zero;
        Vector128<float> u1 = Vector128<float>.Zero, u2 = Vector128<float>.Zero, u3 = Vector128<float>.Zero;
        var n = 0;
        for (; n < taps - 2; n += 3)
        {
            var f1 = Vector128.Create(f[n]);
            var f2 = Vector128.Create(f[n + 1]);
            var f3 = Vector128.Create(f[n + 2]);
            var p = at + n * stride;
            // Here t covers columns 0 to 3 and u covers 4 to 7, with the same three-way split of
            // the taps.
            t1 += Vector128.Load(p) * f1;
            u1 += Vector128.Load(p + 4) * f1;
            t2 += Vector128.Load(p + stride) * f2;
            u2 += Vector128.Load(p + stride + 4) * f2;
            t3 += Vector128.Load(p + 2 * stride) * f3;
            u3 += Vector128.Load(p + 2 * stride + 4) * f3;
        }
        for (; n < taps; n++)
        {
            var f1 = Vector128.Create(f[n]);
            t1 += Vector128.Load(at + n * stride) * f1;
            u1 += Vector128.Load(at + n * stride + 4) * f1;
        }
        return (t1 + (t2 + t3), u1 + (u2 + u3));
    }

    /// <summary>
    /// Grouped256 with 16 lanes, covering two whole groups at once, so callers use it only while 16
    /// columns remain before groupEnd.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector512<float> Grouped512(float* at, int stride, float* f, int taps)
    {
        Vector512<float> t1 = Vector512<float>.Zero, t2 = Vector512<float>.Zero, t3 = Vector512<float>.Zero;
        var n = 0;
        for (; n < taps - 2; n += 3)
        {
            t1 += Vector512.Load(at + n * stride) * Vector512.Create(f[n]);
            t2 += Vector512.Load(at + (n + 1) * stride) * Vector512.Create(f[n + 1]);
            t3 += Vector512.Load(at + (n + 2) * stride) * Vector512.Create(f[n + 2]);
        }
        for (; n < taps; n++)
        {
            t1 += Vector512.Load(at + n * stride) * Vector512.Create(f[n]);
        }
        return t1 + (t2 + t3);
    }

    /// <summary>One lane of the three-partial-sum correlation, for machines without 256-bit vectors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe float Grouped(float* at, int stride, float* f, int taps)
    {
        // Same split and closing order as the vector kernels, for one column. A change to the
        // order here has to be made in each of them too.
        float t1 = 0, t2 = 0, t3 = 0;
        var n = 0;
        for (; n < taps - 2; n += 3)
        {
            t1 += at[n * stride] * f[n];
            t2 += at[(n + 1) * stride] * f[n + 1];
            t3 += at[(n + 2) * stride] * f[n + 2];
        }
        for (; n < taps; n++)
        {
            t1 += at[n * stride] * f[n];
        }
        return t1 + (t2 + t3);
    }
}
