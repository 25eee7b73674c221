using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Frame-to-frame Lucas-Kanade on a template level without warping the whole picture into
/// it: each corner gets a small patch of the level's grid, warped from the picture through the
/// current homography, and is followed inside that patch. A translation step shifts all of a
/// window by one fraction, so the patch serves every iteration until the corner crosses a
/// pixel. The template side (windows, Scharr gradients, inverse normal matrices) is worked out
/// once per level. The numbers are those of the warp (1/32-pixel positions, values rounded to
/// bytes, black outside the picture) and of OpenCV's pyramidal KLT at one level (intensities
/// times 32 in 14-bit weights, raw Scharr gradients, the same weak-corner cut, stop rules and
/// half step back on a swing), so a corner settles where it did through the whole-level warp.
/// </summary>
internal sealed class DirectFlow
{
    private const float GradientScale = 1f / (1 << 20);
    private const double MinEigenvalue = 1e-4;
    private const int Lanes = 8;
    private const int WeightBits = 14;

    /// <summary>Patch rows and columns beyond the window: one for the bilinear neighbour, one each side for a corner's move.</summary>
    private const int Margin = 1;

    private float[] _patch = [];
    private int _patchStride;

    /// <summary>False forces the one-lane path (tests compare the two).</summary>
    internal bool Vector { get; set; } = Avx2.IsSupported && Fma.IsSupported;

    /// <summary>The template side of one level's corners, for one window size.</summary>
    internal sealed class Windows
    {
        public required int Window { get; init; }

        /// <summary>Floats per window row, rounded up to whole vectors (the padding has no gradient).</summary>
        public required int RowStride { get; init; }

        public required int LevelWidth { get; init; }

        public required int LevelHeight { get; init; }

        public required Point2f[] Points { get; init; }

        /// <summary>Per corner, row by row: the template (times 32) and its Scharr gradients.</summary>
        public required float[] T { get; init; }

        public required float[] Gx { get; init; }

        public required float[] Gy { get; init; }

        /// <summary>Per corner: the inverse normal matrix (a11, a12, a22 of it), or NaN where the corner is too weak to follow.</summary>
        public required double[] Inverse { get; init; }

        /// <summary>Per corner: the window's sum and its spread about its mean (√Σ(T − mean)²).</summary>
        public required double[] TemplateSum { get; init; }

        public required double[] TemplateSpread { get; init; }

        /// <summary>One window row: 1 where a sample is, 0 in the padding.</summary>
        public required float[] RowMask { get; init; }

        public int PerCorner => Window * RowStride;
    }

    /// <summary>
    /// Windows of <paramref name="window"/> pixels around <paramref name="points"/> of
    /// <paramref name="template"/>; the corners in runs on up to <paramref name="workers"/> threads.
    /// </summary>
    public static Windows Prepare(Mat template, Point2f[] points, int window, int workers = 1)
    {
        var rowStride = (window + Lanes - 1) / Lanes * Lanes;
        var perCorner = window * rowStride;
        var windows = new Windows
        {
            Window = window,
            RowStride = rowStride,
            LevelWidth = template.Cols,
            LevelHeight = template.Rows,
            Points = points,
            T = new float[points.Length * perCorner],
            Gx = new float[points.Length * perCorner],
            Gy = new float[points.Length * perCorner],
            Inverse = new double[points.Length * 3],
            TemplateSum = new double[points.Length],
            TemplateSpread = new double[points.Length],
            RowMask = new float[rowStride],
        };
        windows.RowMask.AsSpan(0, window).Fill(1);
        // The level's Scharr gradients once (mirrored at the edges, as OpenCV's KLT takes them):
        // a new blur or window redoes all corners' windows.
        using var sx = new Mat();
        using var sy = new Mat();
        WorkSplit.For(workers, 2, k => Cv2.Scharr(template, k == 0 ? sx : sy, MatType.CV_16S, 1 - k, k, 1, 0, BorderTypes.Reflect101));
        // Each corner's window is its own, so runs of corners fill what one pass fills.
        var runs = WorkSplit.Parts(workers, points.Length, PrepareRunCorners);
        WorkSplit.For(workers, runs, r => PrepareCorners(windows, template, sx, sy, points.Length * r / runs, points.Length * (r + 1) / runs));
        return windows;
    }

    /// <summary>Corners a thread prepares at the least.</summary>
    private const int PrepareRunCorners = 16;

    private static unsafe void PrepareCorners(Windows windows, Mat template, Mat sx, Mat sy, int first, int end)
    {
        var window = windows.Window;
        var half = (window - 1) / 2;
        var rowStride = windows.RowStride;
        var perCorner = windows.PerCorner;
        var points = windows.Points;
        var (t, gx, gy, inverse, sums, spreads) = (windows.T, windows.Gx, windows.Gy, windows.Inverse, windows.TemplateSum, windows.TemplateSpread);
        var w = template.Cols;
        var h = template.Rows;
        var step = (int)template.Step();
        var pixels = (byte*)template.Data;
        var gradientX = (short*)sx.Data;
        var gradientY = (short*)sy.Data;
        // Beyond the level, the KLT reads the image mirrored (without repeating the edge) and
        // no gradient: wide windows near the edge reach there.
        double Pixel(int x, int y) => pixels[Reflect(y, h) * step + Reflect(x, w)];
        bool Outside(int x, int y) => x < 0 || y < 0 || x >= w || y >= h;
        double ScharrX(int x, int y) => Outside(x, y) ? 0 : gradientX[y * w + x];
        double ScharrY(int x, int y) => Outside(x, y) ? 0 : gradientY[y * w + x];
        for (var i = first; i < end; i++)
        {
            var x0 = points[i].X - half;
            var y0 = points[i].Y - half;
            var ix = (int)Math.Floor(x0);
            var iy = (int)Math.Floor(y0);
            double a = x0 - ix, b = y0 - iy;
            var i00 = (int)MathF.Round((float)((1 - a) * (1 - b) * (1 << WeightBits)));
            var i01 = (int)MathF.Round((float)(a * (1 - b) * (1 << WeightBits)));
            var i10 = (int)MathF.Round((float)((1 - a) * b * (1 << WeightBits)));
            var i11 = (1 << WeightBits) - i00 - i01 - i10;
            double a11 = 0, a12 = 0, a22 = 0, sum = 0, sum2 = 0;
            // On a pixel and within the level (the usual case): read as it stands.
            var inside = a == 0 && b == 0 && ix >= 0 && iy >= 0 && ix + window <= w && iy + window <= h;
            for (var r = 0; r < window; r++)
            {
                for (var c = 0; c < window; c++)
                {
                    var x = ix + c;
                    var y = iy + r;
                    double value, dx, dy;
                    if (inside)
                    {
                        value = pixels[y * step + x];
                        dx = gradientX[y * w + x];
                        dy = gradientY[y * w + x];
                    }
                    else if (a == 0 && b == 0)
                    {
                        // Corners sit on pixels: one sample each, and a blurred template's windows are quick to redo.
                        value = Pixel(x, y);
                        dx = ScharrX(x, y);
                        dy = ScharrY(x, y);
                    }
                    else
                    {
                        // Between pixels: OpenCV's 14-bit weights, its values rounded to 1/32 and its gradients to whole numbers.
                        var v = (long)(i00 * Pixel(x, y) + i01 * Pixel(x + 1, y) + i10 * Pixel(x, y + 1) + i11 * Pixel(x + 1, y + 1));
                        var gxs = (long)(i00 * ScharrX(x, y) + i01 * ScharrX(x + 1, y) + i10 * ScharrX(x, y + 1) + i11 * ScharrX(x + 1, y + 1));
                        var gys = (long)(i00 * ScharrY(x, y) + i01 * ScharrY(x + 1, y) + i10 * ScharrY(x, y + 1) + i11 * ScharrY(x + 1, y + 1));
                        value = ((v + (1 << (WeightBits - 6))) >> (WeightBits - 5)) / 32.0;
                        dx = (gxs + (1 << (WeightBits - 1))) >> WeightBits;
                        dy = (gys + (1 << (WeightBits - 1))) >> WeightBits;
                    }
                    var k = i * perCorner + r * rowStride + c;
                    t[k] = (float)Math.Round(value * 32);
                    sum += t[k];
                    sum2 += (double)t[k] * t[k];
                    gx[k] = (float)dx;
                    gy[k] = (float)dy;
                    a11 += dx * dx;
                    a12 += dx * dy;
                    a22 += dy * dy;
                }
            }
            sums[i] = sum;
            spreads[i] = Math.Sqrt(Math.Max(0, sum2 - sum * sum / (window * window)));
            a11 *= GradientScale;
            a12 *= GradientScale;
            a22 *= GradientScale;
            var det = a11 * a22 - a12 * a12;
            var minEig = (a22 + a11 - Math.Sqrt((a11 - a22) * (a11 - a22) + 4 * a12 * a12)) / (2.0 * window * window);
            if (minEig < MinEigenvalue || det < float.Epsilon)
            {
                inverse[i * 3] = double.NaN;
                continue;
            }
            inverse[i * 3] = a22 / det;
            inverse[i * 3 + 1] = -a12 / det;
            inverse[i * 3 + 2] = a11 / det;
        }
    }

    /// <summary>
    /// Follows corner <paramref name="index"/> of <paramref name="windows"/> into the picture,
    /// from where <paramref name="levelToFrame"/> puts it. Returns false where the corner is too
    /// weak or leaves the level; <paramref name="x"/>, <paramref name="y"/> come back in
    /// template-level coordinates.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe bool Follow(in Picture picture, Windows windows, double[] levelToFrame, int index, int maxIterations, float epsilon, out float x, out float y)
    {
        var p = windows.Points[index];
        var half = (windows.Window - 1) / 2;
        // The window's top-left corner is what moves, as in OpenCV.
        var nx = p.X - half;
        var ny = p.Y - half;
        x = p.X;
        y = p.Y;
        var inv11 = windows.Inverse[index * 3];
        if (double.IsNaN(inv11))
        {
            return false;
        }
        var inv12 = windows.Inverse[index * 3 + 1];
        var inv22 = windows.Inverse[index * 3 + 2];
        var side = windows.Window + 1 + 2 * Margin;
        EnsurePatch(windows);
        int ox = int.MinValue, oy = int.MinValue;
        float previousX = 0, previousY = 0;
        for (var j = 0; j < maxIterations; j++)
        {
            if (!Place(picture, windows, levelToFrame, nx, ny, side, ref ox, ref oy, out var origin, out var w00, out var w01, out var w10, out var w11))
            {
                return false;
            }
            var (b1, b2) = Vector
                ? MismatchVector(windows, index, origin, w00, w01, w10, w11)
                : MismatchScalar(windows, index, origin, w00, w01, w10, w11);
            b1 *= GradientScale;
            b2 *= GradientScale;
            var dx = (float)((inv12 * b2 + inv11 * b1) * -1);
            var dy = (float)((inv12 * b1 + inv22 * b2) * -1);
            nx += dx;
            ny += dy;
            x = nx + half;
            y = ny + half;
            if (dx * dx + dy * dy <= epsilon * epsilon)
            {
                break;
            }
            if (j > 0 && Math.Abs(dx + previousX) < 0.01f && Math.Abs(dy + previousY) < 0.01f)
            {
                // Swinging between two places: settle halfway.
                x -= dx * 0.5f;
                y -= dy * 0.5f;
                break;
            }
            previousX = dx;
            previousY = dy;
        }
        // Where the marker has gone (covered, out of view), corners still settle somewhere,
        // often near the guess: what they settled on must look like the template.
        if (!Place(picture, windows, levelToFrame, x - half, y - half, side, ref ox, ref oy, out var at, out var v00, out var v01, out var v10, out var v11))
        {
            return false;
        }
        return Correlation(windows, index, at, v00, v01, v10, v11) >= MinCorrelation;
    }

    /// <summary>Least zero-mean normalised cross-correlation of a followed window with its template.</summary>
    internal const double MinCorrelation = 0.5;

    /// <summary>
    /// The patch position and bilinear weights for a window whose top-left corner is at
    /// (<paramref name="nx"/>, <paramref name="ny"/>), warping a new patch when it has moved
    /// off the current one; false when the window has left the level.
    /// </summary>
    private bool Place(in Picture picture, Windows windows, double[] levelToFrame, float nx, float ny, int side, ref int ox, ref int oy, out int origin, out float w00, out float w01, out float w10, out float w11)
    {
        var ix = (int)MathF.Floor(nx);
        var iy = (int)MathF.Floor(ny);
        origin = 0;
        w00 = w01 = w10 = w11 = 0;
        if (ix < -windows.Window || ix >= windows.LevelWidth || iy < -windows.Window || iy >= windows.LevelHeight)
        {
            return false;
        }
        if (ix - ox < 0 || ix - ox > 2 * Margin || iy - oy < 0 || iy - oy > 2 * Margin)
        {
            ox = ix - Margin;
            oy = iy - Margin;
            WarpPatch(picture, levelToFrame, ox, oy, side, _patch, _patchStride, windows.LevelWidth, windows.LevelHeight);
        }
        var a = nx - ix;
        var b = ny - iy;
        // OpenCV's 14-bit bilinear weights, the last one taking up the rounding.
        w00 = MathF.Round((1 - a) * (1 - b) * (1 << WeightBits));
        w01 = MathF.Round(a * (1 - b) * (1 << WeightBits));
        w10 = MathF.Round((1 - a) * b * (1 << WeightBits));
        w11 = (1 << WeightBits) - w00 - w01 - w10;
        origin = (iy - oy) * _patchStride + (ix - ox);
        return true;
    }

    private unsafe double Correlation(Windows windows, int index, int origin, float w00, float w01, float w10, float w11)
    {
        const float descale = 1f / (1 << (WeightBits - 5));
        var n = windows.Window;
        var rowStride = windows.RowStride;
        var offset = index * windows.PerCorner;
        double sum = 0, sum2 = 0, cross = 0;
        fixed (float* patch = _patch, ts = windows.T, mask = windows.RowMask)
        {
            if (Vector)
            {
                var v00 = Vector256.Create(w00 * descale);
                var v01 = Vector256.Create(w01 * descale);
                var v10 = Vector256.Create(w10 * descale);
                var v11 = Vector256.Create(w11 * descale);
                var s1 = Vector256<float>.Zero;
                var s2 = Vector256<float>.Zero;
                var sx = Vector256<float>.Zero;
                for (var r = 0; r < n; r++)
                {
                    var top = patch + origin + r * _patchStride;
                    var bottom = top + _patchStride;
                    var k = offset + r * rowStride;
                    for (var c = 0; c < rowStride; c += Lanes)
                    {
                        var j = Blend(top + c, bottom + c, v00, v01, v10, v11);
                        j = Avx.Multiply(Avx.RoundToNearestInteger(j), Avx.LoadVector256(mask + c));
                        s1 = Avx.Add(s1, j);
                        s2 = Fma.MultiplyAdd(j, j, s2);
                        sx = Fma.MultiplyAdd(j, Avx.LoadVector256(ts + k + c), sx);
                    }
                }
                sum = Vector256.Sum(s1);
                sum2 = Vector256.Sum(s2);
                cross = Vector256.Sum(sx);
            }
            else
            {
                for (var r = 0; r < n; r++)
                {
                    var row = origin + r * _patchStride;
                    for (var c = 0; c < n; c++)
                    {
                        var at = row + c;
                        double j = MathF.Round((patch[at] * w00 + patch[at + 1] * w01 + patch[at + _patchStride] * w10 + patch[at + _patchStride + 1] * w11) * descale);
                        sum += j;
                        sum2 += j * j;
                        cross += j * ts[offset + r * rowStride + c];
                    }
                }
            }
        }
        var count = n * n;
        var spread = Math.Sqrt(Math.Max(0, sum2 - sum * sum / count)) * windows.TemplateSpread[index];
        return spread <= 0 ? 0 : (cross - sum * windows.TemplateSum[index] / count) / spread;
    }

    /// <summary>A coordinate mirrored into [0, n) without repeating the edge pixel.</summary>
    internal static int Reflect(int i, int n)
    {
        if (n == 1)
        {
            return 0;
        }
        while (i < 0 || i >= n)
        {
            i = i < 0 ? -i : 2 * n - 2 - i;
        }
        return i;
    }

    /// <summary>An 8-bit grey picture's pixels, read once per picture rather than per corner.</summary>
    internal readonly unsafe struct Picture(byte* data, int step, int cols, int rows)
    {
        public static Picture Of(Mat gray) => new((byte*)gray.Data, (int)gray.Step(), gray.Cols, gray.Rows);

        public readonly byte* Data = data;
        public readonly int Step = step;
        public readonly int Cols = cols;
        public readonly int Rows = rows;
    }

    private void EnsurePatch(Windows windows)
    {
        // Rows wide enough that a window row's vectors, read one pixel to the right, stay inside.
        var stride = 2 * Margin + windows.RowStride + Lanes;
        var size = stride * (windows.Window + 1 + 2 * Margin);
        // Grown only: windows of different widths (blur) take turns.
        if (_patch.Length < size)
        {
            _patch = new float[size];
        }
        _patchStride = stride;
    }

    /// <summary>
    /// The level's grid from (<paramref name="ox"/>, <paramref name="oy"/>), <paramref name="side"/> points a side, warped from the picture;
    /// beyond the level's grid the whole-level warp was read mirrored, so the patch is too.
    /// </summary>
    private unsafe void WarpPatch(in Picture picture, double[] h, int ox, int oy, int side, float[] into, int stride, int levelWidth, int levelHeight)
    {
        if (Vector && Inside(picture, h, ox, oy, side))
        {
            WarpPatchVector(picture, h, ox, oy, side, into, stride);
        }
        else
        {
            for (var r = 0; r < side; r++)
            {
                for (var c = 0; c < side; c++)
                {
                    into[r * stride + c] = WarpedAt(picture, h, ox + c, oy + r);
                }
            }
        }
        if (ox >= 0 && oy >= 0 && ox + side <= levelWidth && oy + side <= levelHeight)
        {
            return;
        }
        // Columns, then whole rows: mirrored cells mostly lie in the patch already.
        for (var c = 0; c < side; c++)
        {
            var mx = Reflect(ox + c, levelWidth);
            if (mx == ox + c)
            {
                continue;
            }
            for (var r = 0; r < side; r++)
            {
                into[r * stride + c] = mx - ox < side && mx >= ox ? into[r * stride + mx - ox] : WarpedAt(picture, h, mx, oy + r);
            }
        }
        for (var r = 0; r < side; r++)
        {
            var my = Reflect(oy + r, levelHeight);
            if (my == oy + r)
            {
                continue;
            }
            for (var c = 0; c < side; c++)
            {
                into[r * stride + c] = my - oy < side && my >= oy ? into[(my - oy) * stride + c] : WarpedAt(picture, h, Reflect(ox + c, levelWidth), my);
            }
        }
    }

    /// <summary>The warp's value at level grid point (<paramref name="gx"/>, <paramref name="gy"/>).</summary>
    private static float WarpedAt(in Picture picture, double[] h, double gx, double gy)
    {
        var w = h[6] * gx + h[7] * gy + h[8];
        var q = w == 0 ? 0 : 32 / w;
        var fx = Math.Round((h[0] * gx + h[1] * gy + h[2]) * q);
        var fy = Math.Round((h[3] * gx + h[4] * gy + h[5]) * q);
        return Sample(picture, (float)(fx / 32), (float)(fy / 32));
    }

    /// <summary>Whether all of the patch maps to where four neighbours can be read unchecked (a homography keeps a square convex).</summary>
    private static bool Inside(in Picture picture, double[] h, int ox, int oy, int side)
    {
        for (var c = 0; c < 4; c++)
        {
            double gx = ox + (c % 2 == 0 ? 0 : side - 1 + Lanes);
            double gy = oy + (c < 2 ? 0 : side - 1);
            var w = h[6] * gx + h[7] * gy + h[8];
            if (w <= 0)
            {
                return false;
            }
            var fx = (h[0] * gx + h[1] * gy + h[2]) / w;
            var fy = (h[3] * gx + h[4] * gy + h[5]) / w;
            if (!(fx >= 1 && fy >= 1 && fx < picture.Cols - 4 && fy < picture.Rows - 3))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Eight bilinear samples of a patch: rows <paramref name="top"/> and the one below, weights as KLT rounds them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> Blend(float* top, float* bottom, Vector256<float> v00, Vector256<float> v01, Vector256<float> v10, Vector256<float> v11)
    {
        var j = Avx.Multiply(Avx.LoadVector256(top), v00);
        j = Fma.MultiplyAdd(Avx.LoadVector256(top + 1), v01, j);
        j = Fma.MultiplyAdd(Avx.LoadVector256(bottom), v10, j);
        return Fma.MultiplyAdd(Avx.LoadVector256(bottom + 1), v11, j);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sample(in Picture picture, float fx, float fy)
    {
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var a = fx - ix;
        var b = fy - iy;
        float p00 = At(picture, ix, iy), p01 = At(picture, ix + 1, iy), p10 = At(picture, ix, iy + 1), p11 = At(picture, ix + 1, iy + 1);
        var top = p00 + a * (p01 - p00);
        var bottom = p10 + a * (p11 - p10);
        return MathF.Round(top + b * (bottom - top));
    }

    /// <summary>Outside the picture reads as black, as the warp's constant border did.</summary>
    private static unsafe float At(in Picture picture, int x, int y) =>
        x < 0 || y < 0 || x >= picture.Cols || y >= picture.Rows ? 0 : picture.Data[(long)y * picture.Step + x];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void WarpPatchVector(in Picture picture, double[] h, int ox, int oy, int side, float[] into, int stride)
    {
        var lane = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
        var step = Vector256.Create(picture.Step);
        var low = Vector256.Create(0xFF);
        var thirtyTwo = Vector256.Create(32f);
        var thirtySecond = Vector256.Create(1f / 32);
        var h0 = Vector256.Create((float)h[0]);
        var h3 = Vector256.Create((float)h[3]);
        var h6 = Vector256.Create((float)h[6]);
        var below = picture.Data + picture.Step;
        fixed (float* patch = into)
        {
            for (var r = 0; r < side; r++)
            {
                double gy = oy + r;
                for (var c = 0; c < side; c += Lanes)
                {
                    // Each group of lanes starts from exact doubles, so float steps stay small.
                    double gx = ox + c;
                    var cx = Vector256.Create((float)(h[0] * gx + h[1] * gy + h[2]));
                    var cy = Vector256.Create((float)(h[3] * gx + h[4] * gy + h[5]));
                    var cw = Vector256.Create((float)(h[6] * gx + h[7] * gy + h[8]));
                    var w = Fma.MultiplyAdd(h6, lane, cw);
                    var q = Avx.Divide(thirtyTwo, w);
                    var fx = Avx.Multiply(Avx.RoundToNearestInteger(Avx.Multiply(Fma.MultiplyAdd(h0, lane, cx), q)), thirtySecond);
                    var fy = Avx.Multiply(Avx.RoundToNearestInteger(Avx.Multiply(Fma.MultiplyAdd(h3, lane, cy), q)), thirtySecond);
                    var flx = Avx.RoundToNegativeInfinity(fx);
                    var fly = Avx.RoundToNegativeInfinity(fy);
                    var a = Avx.Subtract(fx, flx);
                    var b = Avx.Subtract(fy, fly);
                    var at = Avx2.Add(Avx2.MultiplyLow(Avx.ConvertToVector256Int32WithTruncation(fly), step), Avx.ConvertToVector256Int32WithTruncation(flx));
                    // Four bytes from each of two rows: the left and right neighbours are the low two.
                    var upper = Avx2.GatherVector256((int*)picture.Data, at, 1);
                    var lower = Avx2.GatherVector256((int*)below, at, 1);
                    var p00 = Avx.ConvertToVector256Single(Avx2.And(upper, low));
                    var p01 = Avx.ConvertToVector256Single(Avx2.And(Avx2.ShiftRightLogical(upper, 8), low));
                    var p10 = Avx.ConvertToVector256Single(Avx2.And(lower, low));
                    var p11 = Avx.ConvertToVector256Single(Avx2.And(Avx2.ShiftRightLogical(lower, 8), low));
                    var top = Fma.MultiplyAdd(a, Avx.Subtract(p01, p00), p00);
                    var bottom = Fma.MultiplyAdd(a, Avx.Subtract(p11, p10), p10);
                    Avx.Store(patch + r * stride + c, Avx.RoundToNearestInteger(Fma.MultiplyAdd(b, Avx.Subtract(bottom, top), top)));
                }
            }
        }
    }

    private (double, double) MismatchScalar(Windows windows, int index, int origin, float w00, float w01, float w10, float w11)
    {
        var n = windows.Window;
        var offset = index * windows.PerCorner;
        const float descale = 1f / (1 << (WeightBits - 5));
        float b1 = 0, b2 = 0;
        for (var r = 0; r < n; r++)
        {
            var row = origin + r * _patchStride;
            for (var c = 0; c < n; c++)
            {
                var at = row + c;
                var j = MathF.Round((_patch[at] * w00 + _patch[at + 1] * w01 + _patch[at + _patchStride] * w10 + _patch[at + _patchStride + 1] * w11) * descale);
                var k = offset + r * windows.RowStride + c;
                var diff = j - windows.T[k];
                b1 += diff * windows.Gx[k];
                b2 += diff * windows.Gy[k];
            }
        }
        return (b1, b2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe (double, double) MismatchVector(Windows windows, int index, int origin, float w00, float w01, float w10, float w11)
    {
        const float descale = 1f / (1 << (WeightBits - 5));
        var v00 = Vector256.Create(w00 * descale);
        var v01 = Vector256.Create(w01 * descale);
        var v10 = Vector256.Create(w10 * descale);
        var v11 = Vector256.Create(w11 * descale);
        var acc1 = Vector256<float>.Zero;
        var acc2 = Vector256<float>.Zero;
        var n = windows.Window;
        var rowStride = windows.RowStride;
        var offset = index * windows.PerCorner;
        fixed (float* patch = _patch, ts = windows.T, gxs = windows.Gx, gys = windows.Gy)
        {
            for (var r = 0; r < n; r++)
            {
                var top = patch + origin + r * _patchStride;
                var bottom = top + _patchStride;
                var k = offset + r * rowStride;
                for (var c = 0; c < rowStride; c += Lanes)
                {
                    var j = Blend(top + c, bottom + c, v00, v01, v10, v11);
                    var diff = Avx.Subtract(Avx.RoundToNearestInteger(j), Avx.LoadVector256(ts + k + c));
                    acc1 = Fma.MultiplyAdd(diff, Avx.LoadVector256(gxs + k + c), acc1);
                    acc2 = Fma.MultiplyAdd(diff, Avx.LoadVector256(gys + k + c), acc2);
                }
            }
        }
        return (Vector256.Sum(acc1), Vector256.Sum(acc2));
    }
}
