using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Bilinear perspective warp of an 8-bit grey picture (inverse map, black outside), with the
/// arithmetic of OpenCV's own 8-bit kernel so that the result is the same to the last pixel.
/// </summary>
/// <remarks>
/// A find warps the picture into the template four or five times, and OpenCV's warp (about 4 ns
/// a pixel on one core) made up half of a find's time. Here eight pixels are done at once, their
/// neighbours gathered in two loads; tests hold the result to OpenCV's.
/// </remarks>
internal static class HomographyWarp
{
    // OpenCV's warp: coordinates in double, rounded to 1/32 pixel, pixels computed a row
    // block of 64 columns at a time from the block's first column, neighbours weighted by
    // integer products of the 1/32 fractions.
    private const int Bits = 5;
    private const int Tab = 1 << Bits;
    private const int BlockWidth = 64;

    public static bool IsSupported => Avx2.IsSupported;

    /// <summary>Pixels a band of rows holds at the least: a smaller one costs less done here than handed to another thread.</summary>
    private const int BandPixels = 16384;

    /// <summary>
    /// dst(x, y) = src(H(x, y)) for every pixel of <paramref name="dst"/>, which is created at
    /// <paramref name="size"/>; in bands of rows on up to <paramref name="workers"/> threads.
    /// </summary>
    public static void Warp(Mat src, Homography dstToSrc, Mat dst, Size size, int workers = 1)
    {
        if (IsSupported && src.Type() == MatType.CV_8UC1)
        {
            Own(src, dstToSrc, dst, size, workers: workers);
            return;
        }
        using var map = dstToSrc.ToMat();
        Cv2.WarpPerspective(src, dst, map, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
    }

    /// <summary>The warp done here: <paramref name="vector"/> off or <paramref name="wide"/> off take the slower paths (for tests).</summary>
    internal static void Own(Mat src, Homography dstToSrc, Mat dst, Size size, bool vector = true, bool wide = true, int workers = 1)
    {
        if (src.Type() != MatType.CV_8UC1)
        {
            throw new ArgumentException("8-bit grey pictures only", nameof(src));
        }
        dst.Create(size, MatType.CV_8UC1);
        // Each pixel depends on its own row and column alone, so bands give the very pixels of one pass.
        var bands = Bands(size, workers);
        if (bands == 1)
        {
            OwnRows(src, dstToSrc, dst, size, 0, size.Height, vector, wide);
            return;
        }
        OwnBands(src, dstToSrc, dst, size, vector, wide, workers, bands);
    }

    // Apart, so that a warp in one band makes no closure.
    private static void OwnBands(Mat src, Homography dstToSrc, Mat dst, Size size, bool vector, bool wide, int workers, int bands) =>
        WorkSplit.For(workers, bands, b => OwnRows(src, dstToSrc, dst, size, size.Height * b / bands, size.Height * (b + 1) / bands, vector, wide));

    private static int Bands(Size size, int workers) => WorkSplit.Parts(workers, size.Width * size.Height, BandPixels);

    // Optimised from the first call: the first finds after start-up are the ones users wait for.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void OwnRows(Mat src, Homography dstToSrc, Mat dst, Size size, int firstRow, int endRow, bool vector, bool wide)
    {
        var map = new Map(dstToSrc);
        double m0 = map.M0, m3 = map.M3, m6 = map.M6;
        var cols = src.Cols;
        var rows = src.Rows;
        var step = (int)src.Step();
        var s = (byte*)src.Data;
        var w = size.Width;
        var block = Math.Min(BlockWidth, w);
        // Four-byte fetches: the last address whose fetch on the row below stays inside the picture.
        var lastSafe = (long)step * (rows - 2) + cols - 4;
        // Groups of eight never straddle a block: blocks are 64 wide, or one block spans the row.
        var groups = vector && IsSupported && lastSafe >= 0 ? w / 8 * 8 : 0;
        var lanes = Vector256.Create(0.0, 1, 2, 3);
        wide &= Avx512F.IsSupported;
        var lanes8 = Vector512.Create(0.0, 1, 2, 3, 4, 5, 6, 7);
        var vm0w = Vector512.Create(m0);
        var vm3w = Vector512.Create(m3);
        var vm6w = Vector512.Create(m6);
        var tabw = Vector512.Create((double)Tab);
        var vm0 = Vector256.Create(m0);
        var vm3 = Vector256.Create(m3);
        var vm6 = Vector256.Create(m6);
        var tab = Vector256.Create((double)Tab);
        var innerCols = Vector256.Create((uint)(cols - 1));
        var innerRows = Vector256.Create((uint)(rows - 1));
        var outerCols = Vector256.Create((uint)(cols + 1));
        var outerRows = Vector256.Create((uint)(rows + 1));
        var vstep = Vector256.Create(step);
        var vlast = Vector256.Create((int)Math.Min(int.MaxValue, lastSafe));
        var low = Vector256.Create(0xFF);
        var frac = Vector256.Create(Tab - 1);
        var full = Vector256.Create(Tab);
        var half = Vector256.Create(1 << (2 * Bits - 1));
        for (var y = firstRow; y < endRow; y++)
        {
            var d = (byte*)dst.Ptr(y);
            var x = 0;
            for (var bx = 0; x < groups; bx += block)
            {
                var (bX, bY, bW) = map.At(bx, y);
                var x0 = Vector256.Create(bX);
                var y0 = Vector256.Create(bY);
                var w0 = Vector256.Create(bW);
                var x0w = Vector512.Create(x0, x0);
                var y0w = Vector512.Create(y0, y0);
                var w0w = Vector512.Create(w0, w0);
                for (var end = Math.Min(bx + block, groups); x < end; x += 8)
                {
                    Vector256<int> fx, fy;
                    if (wide)
                    {
                        (fx, fy) = Fixed(x0w, y0w, w0w, Vector512.Create((double)(x - bx)) + lanes8, vm0w, vm3w, vm6w, tabw);
                    }
                    else
                    {
                        var (X, Y) = Fixed(x0, y0, w0, Vector256.Create((double)(x - bx)) + lanes, vm0, vm3, vm6, tab);
                        var (X2, Y2) = Fixed(x0, y0, w0, Vector256.Create((double)(x - bx + 4)) + lanes, vm0, vm3, vm6, tab);
                        fx = Vector256.Create(X, X2);
                        fy = Vector256.Create(Y, Y2);
                    }
                    var ix = Avx2.ShiftRightArithmetic(fx, Bits);
                    var iy = Avx2.ShiftRightArithmetic(fy, Bits);
                    var inner = Vector256.LessThan(ix.AsUInt32(), innerCols) & Vector256.LessThan(iy.AsUInt32(), innerRows);
                    var addr = Avx2.MultiplyLow(iy, vstep) + ix;
                    var safe = inner.AsInt32() & Vector256.LessThanOrEqual(addr, vlast);
                    if (Vector256.ExtractMostSignificantBits(safe) != 0xFF)
                    {
                        var outside = Vector256.GreaterThanOrEqual((ix + Vector256<int>.One).AsUInt32(), outerCols)
                            | Vector256.GreaterThanOrEqual((iy + Vector256<int>.One).AsUInt32(), outerRows);
                        if (Vector256.ExtractMostSignificantBits(outside) == 0xFF)
                        {
                            *(ulong*)(d + x) = 0;
                            continue;
                        }
                        for (var k = 0; k < 8; k++)
                        {
                            d[x + k] = Sample(s, step, cols, rows, fx.GetElement(k), fy.GetElement(k));
                        }
                        continue;
                    }
                    var top = Avx2.GatherVector256((int*)s, addr, 1);
                    var bottom = Avx2.GatherVector256((int*)(s + step), addr, 1);
                    var ax = fx & frac;
                    var ay = fy & frac;
                    var bxw = full - ax;
                    var h0 = (top & low) * bxw + (Avx2.ShiftRightLogical(top, 8) & low) * ax;
                    var h1 = (bottom & low) * bxw + (Avx2.ShiftRightLogical(bottom, 8) & low) * ax;
                    var r = Avx2.ShiftRightArithmetic(h0 * (full - ay) + h1 * ay + half, 2 * Bits);
                    var packed = Avx2.PackSignedSaturate(r, r);
                    var bytes = Avx2.PackUnsignedSaturate(packed, packed).AsUInt32();
                    *(uint*)(d + x) = bytes.GetElement(0);
                    *(uint*)(d + x + 4) = bytes.GetElement(4);
                }
            }
            for (; x < w; x++)
            {
                var (X, Y) = map.Point(x, y, block, Tab);
                d[x] = Sample(s, step, cols, rows, X, Y);
            }
        }
    }

    /// <summary>
    /// 255 where the nearest source pixel of dst(x, y) lies inside a picture of
    /// <paramref name="srcSize"/>, else 0: what OpenCV's nearest-neighbour warp of an all-white
    /// picture gives, without the picture.
    /// </summary>
    public static void Inside(Size srcSize, Homography dstToSrc, Mat dst, Size size, int workers = 1) => Inside(srcSize, dstToSrc, dst, size, true, workers);

    internal static void Inside(Size srcSize, Homography dstToSrc, Mat dst, Size size, bool vector, int workers = 1)
    {
        dst.Create(size, MatType.CV_8UC1);
        var bands = Bands(size, workers);
        if (bands == 1)
        {
            InsideRows(srcSize, dstToSrc, dst, size, 0, size.Height, vector);
            return;
        }
        InsideBands(srcSize, dstToSrc, dst, size, vector, workers, bands);
    }

    private static void InsideBands(Size srcSize, Homography dstToSrc, Mat dst, Size size, bool vector, int workers, int bands) =>
        WorkSplit.For(workers, bands, b => InsideRows(srcSize, dstToSrc, dst, size, size.Height * b / bands, size.Height * (b + 1) / bands, vector));

    // Optimised from the first call: the first finds after start-up are the ones users wait for.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void InsideRows(Size srcSize, Homography dstToSrc, Mat dst, Size size, int firstRow, int endRow, bool vector)
    {
        var map = new Map(dstToSrc);
        double m0 = map.M0, m3 = map.M3, m6 = map.M6;
        var w = size.Width;
        var block = Math.Min(BlockWidth, w);
        var groups = vector && IsSupported ? w / 4 * 4 : 0;
        var lanes = Vector256.Create(0.0, 1, 2, 3);
        var vm0 = Vector256.Create(m0);
        var vm3 = Vector256.Create(m3);
        var vm6 = Vector256.Create(m6);
        var one = Vector256.Create(1.0);
        var cols = Vector128.Create((uint)srcSize.Width);
        var rows = Vector128.Create((uint)srcSize.Height);
        for (var y = firstRow; y < endRow; y++)
        {
            var d = (byte*)dst.Ptr(y);
            var x = 0;
            for (var bx = 0; x < groups; bx += block)
            {
                var (bX, bY, bW) = map.At(bx, y);
                var x0 = Vector256.Create(bX);
                var y0 = Vector256.Create(bY);
                var w0 = Vector256.Create(bW);
                for (var end = Math.Min(bx + block, groups); x < end; x += 4)
                {
                    var (X, Y) = Fixed(x0, y0, w0, Vector256.Create((double)(x - bx)) + lanes, vm0, vm3, vm6, one);
                    var inside = Vector128.LessThan(X.AsUInt32(), cols) & Vector128.LessThan(Y.AsUInt32(), rows);
                    var bytes = Sse2.PackUnsignedSaturate(Sse2.PackSignedSaturate(inside.AsInt32() & Vector128.Create(255), Vector128<int>.Zero), Vector128<short>.Zero);
                    *(uint*)(d + x) = bytes.AsUInt32().GetElement(0);
                }
            }
            for (; x < w; x++)
            {
                var (X, Y) = map.Point(x, y, block, 1);
                d[x] = (uint)X < (uint)srcSize.Width && (uint)Y < (uint)srcSize.Height ? (byte)255 : (byte)0;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector128<int> X, Vector128<int> Y) Fixed(Vector256<double> x0, Vector256<double> y0, Vector256<double> w0, Vector256<double> x1,
        Vector256<double> m0, Vector256<double> m3, Vector256<double> m6, Vector256<double> tab)
    {
        var wv = w0 + m6 * x1;
        wv = Avx.AndNot(Vector256.Equals(wv, Vector256<double>.Zero), tab / wv);
        // Beyond int range the conversion gives int.MinValue where OpenCV clamps: outside the picture either way.
        var fx = (x0 + m0 * x1) * wv;
        var fy = (y0 + m3 * x1) * wv;
        return (Avx.ConvertToVector128Int32(fx), Avx.ConvertToVector128Int32(fy));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<int> X, Vector256<int> Y) Fixed(Vector512<double> x0, Vector512<double> y0, Vector512<double> w0, Vector512<double> x1,
        Vector512<double> m0, Vector512<double> m3, Vector512<double> m6, Vector512<double> tab)
    {
        var wv = w0 + m6 * x1;
        wv = Vector512.AndNot(tab / wv, Vector512.Equals(wv, Vector512<double>.Zero));
        // Beyond int range the conversion gives int.MinValue where OpenCV clamps: outside the picture either way.
        var fx = (x0 + m0 * x1) * wv;
        var fy = (y0 + m3 * x1) * wv;
        return (Avx512F.ConvertToVector256Int32(fx), Avx512F.ConvertToVector256Int32(fy));
    }

    /// <summary>The homography's entries, and the source point of a pixel as OpenCV works it out.</summary>
    private readonly struct Map(Homography h)
    {
        public readonly double M0 = h[0, 0], M1 = h[0, 1], M2 = h[0, 2];
        public readonly double M3 = h[1, 0], M4 = h[1, 1], M5 = h[1, 2];
        public readonly double M6 = h[2, 0], M7 = h[2, 1], M8 = h[2, 2];

        /// <summary>Numerators and denominator at a block's first column.</summary>
        public (double X, double Y, double W) At(int bx, int y) => (M0 * bx + M1 * y + M2, M3 * bx + M4 * y + M5, M6 * bx + M7 * y + M8);

        /// <summary>The source point of pixel (x, y) in units of 1/<paramref name="scale"/> pixel, rounded to even.</summary>
        public (int X, int Y) Point(int x, int y, int block, double scale)
        {
            var bx = x / block * block;
            var x1 = (double)(x - bx);
            var (bX, bY, bW) = At(bx, y);
            var w = bW + M6 * x1;
            w = w != 0 ? scale / w : 0;
            return (Round((bX + M0 * x1) * w), Round((bY + M3 * x1) * w));
        }

        private static int Round(double v) => double.IsNaN(v) ? int.MinValue : (int)Math.Round(Math.Clamp(v, int.MinValue, int.MaxValue), MidpointRounding.ToEven);
    }

    /// <summary>One pixel from fixed-point source coordinates, black beyond the picture.</summary>
    private static unsafe byte Sample(byte* s, int step, int cols, int rows, int X, int Y)
    {
        var ix = X >> Bits;
        var iy = Y >> Bits;
        var ax = X & (Tab - 1);
        var ay = Y & (Tab - 1);
        int p00, p01, p10, p11;
        if ((uint)ix < (uint)(cols - 1) && (uint)iy < (uint)(rows - 1))
        {
            var p = s + (long)iy * step + ix;
            p00 = p[0];
            p01 = p[1];
            p10 = p[step];
            p11 = p[step + 1];
        }
        else
        {
            if (ix >= cols || ix + 1 < 0 || iy >= rows || iy + 1 < 0)
            {
                return 0;
            }
            p00 = Fetch(s, step, cols, rows, ix, iy);
            p01 = Fetch(s, step, cols, rows, ix + 1, iy);
            p10 = Fetch(s, step, cols, rows, ix, iy + 1);
            p11 = Fetch(s, step, cols, rows, ix + 1, iy + 1);
        }
        var h0 = p00 * (Tab - ax) + p01 * ax;
        var h1 = p10 * (Tab - ax) + p11 * ax;
        return (byte)((h0 * (Tab - ay) + h1 * ay + (1 << (2 * Bits - 1))) >> (2 * Bits));
    }

    private static unsafe int Fetch(byte* s, int step, int cols, int rows, int x, int y)
        => (uint)x < (uint)cols && (uint)y < (uint)rows ? s[(long)y * step + x] : 0;
}
