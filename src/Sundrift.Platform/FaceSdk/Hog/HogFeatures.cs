/*
 * Turns a picture into the planes of cell features a face filter is run over, and shrinks pictures
 * for the next pyramid level. Extract spreads each pixel's gradient over the histograms of four
 * neighbouring cells, sums every cell's energy, then normalises each inner cell by the four blocks
 * around it. Resize finds the column positions once per call and blends two source rows for each
 * output row. Both choose between vector and scalar loops by KernelWidth, and a change to the
 * arithmetic order in one loop must be repeated in its siblings. Extract's scratch lives in the
 * HogPlanes it is given, so threads must not share one; Resize's scratch is per thread.
 */
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Sundrift.Platform.FaceSdk.Hog;

/// <summary>
/// The 31-plane HOG features (18 signed and 9 unsigned orientation bins, 4 texture energies)
/// of an 8-bit grey picture, and the 5/6 bilinear pyramid step. The float arithmetic follows
/// the trainer's own code operation for operation (including which pixels go through its
/// 8-wide and which through its one-at-a-time path, and the order its 4-lane sums add in),
/// so scores near a threshold fall on the same side.
/// </summary>
public static class HogFeatures
{
    /// <summary>
    /// Cosines and sines of nine directions 20° apart, from 0° to 160°. BinOf gets the nine
    /// opposite directions by negating the dot product, so the tables stop short of 180°.
    /// </summary>
    private static readonly float[] _dirX = [1.0000f, 0.9397f, 0.7660f, 0.500f, 0.1736f, -0.1736f, -0.5000f, -0.7660f, -0.9397f];
    private static readonly float[] _dirY = [0.0000f, 0.3420f, 0.6428f, 0.8660f, 0.9848f, 0.9848f, 0.8660f, 0.6428f, 0.3420f];

    /// <summary>
    /// Features of <paramref name="img"/> into <paramref name="planes"/> (resized as needed), each
    /// <c>rows × cols</c> with zero borders for a filter of padRows × padCols cells.
    /// Returns false when the picture is too small to give any cell.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static unsafe bool Extract(HogImage image, int cellSize, int padRows, int padCols, HogPlanes planes, KernelWidth kernels = KernelWidth.Auto)
    {
        kernels = kernels.Resolve();
        var width = image.Width;
        var height = image.Height;
        var colour = image.Channels == 3;
        // Rounds to the nearest whole number of cells: with 8-pixel cells a height of 99 gives 12
        // and a height of 100 gives 13, the last one only partly covered by pixels.
        var cellsNr = (int)(height / (float)cellSize + 0.5);
        var cellsNc = (int)(width / (float)cellSize + 0.5);
        // The outer ring of cells gets no features, because normalising a cell needs neighbours on
        // all sides. A picture under 3 cells in either direction therefore ends here.
        var hogNr = Math.Max(cellsNr - 2, 0);
        var hogNc = Math.Max(cellsNc - 2, 0);
        if (hogNr == 0 || hogNc == 0)
        {
            planes.Resize(0, 0);
            return false;
        }
        // Enough border for the filter to hang over the edges: 10 inner rows with padRows 10 make
        // 19 rows, with the features starting at row 4 (offR) and zeros around them.
        var rows = hogNr + padRows - 1;
        var cols = hogNc + padCols - 1;
        planes.Resize(rows, cols);
        // One spare cell on each side lets pixels near the edge add to cell -1 or cellsNc without
        // a bounds test. Cell (r, c) therefore sits at ((r + 1) · histNc + c + 1) · 18.
        var histNc = cellsNc + 2;
        var hist = planes.Hist((cellsNr + 2) * histNc * 18);
        // The buffer is reused between calls and may be longer than asked for. The pixel loop only
        // adds to it, so the part in use must start at zero.
        Array.Clear(hist, 0, (cellsNr + 2) * histNc * 18);
        var norm = planes.Norm(cellsNr * cellsNc);
        Array.Clear(norm, 0, cellsNr * cellsNc);
        // The last row and column are left out because a gradient reads the pixel after its own.
        // With height 100 and 13 cells of 8 this is 99, so y runs from 1 to 98.
        var visibleNr = Math.Min(cellsNr * cellSize, height) - 1;
        var visibleNc = Math.Min(cellsNc * cellSize, width) - 1;
        var ixps = planes.Ints(width);
        var vx0s = planes.Floats0(width);
        var vx1s = planes.Floats1(width);
        // Positions here are already shifted by the spare cell, so they are positive and the cast
        // rounds down. With 8-pixel cells, xi = 1 gives 0.6875: index 0, the spare cell, gets
        // weight 0.3125 and the first real cell gets 0.6875.
        for (var xi = 1; xi < width; xi++)
        {
            var xp = (xi + 0.5f) / cellSize + 0.5f;
            ixps[xi] = (int)xp;
            vx0s[xi] = xp - ixps[xi];
            vx1s[xi] = 1.0f - vx0s[xi];
        }
        // Allocated once outside the loops, since stackalloc memory is released only when the
        // method returns.
        var bins = stackalloc int[8];
        var ats = stackalloc int[8];
        var w00 = stackalloc float[8];
        var w10 = stackalloc float[8];
        var w01 = stackalloc float[8];
        var w11 = stackalloc float[8];
        // A grey picture pins its single plane three times so that the statement has one shape;
        // the grey branches read only the first pointer.
        fixed (int* pix = ixps)
        fixed (float* px0 = vx0s)
        fixed (float* px1 = vx1s)
        fixed (byte* im = image.Planes[0])
        fixed (byte* gm = image.Planes[colour ? 1 : 0])
        fixed (byte* bm = image.Planes[colour ? 2 : 0])
        fixed (float* h = hist)
        fixed (byte* table = _binTable)
        {
            for (var y = 1; y < visibleNr; y++)
            {
                var yp = (float)((y + 0.5) / cellSize - 0.5);
                // Floor rather than a cast, because the top half cell lies at negative positions:
                // with 8-pixel cells, y = 1 gives -0.3125, which must become cell -1 with fraction
                // 0.6875.
                var iyp = (int)Math.Floor(yp);
                var vy0 = yp - iyp;
                var vy1 = (float)(1.0 - vy0);
                var row = im + y * width;
                var rowG = gm + y * width;
                var rowB = bm + y * width;
                // h0 is the histogram row of the upper cell and h1 of the lower; the + 1 skips the
                // spare row, so iyp = -1 lands on it.
                var h0 = h + (iyp + 1) * histNc * 18;
                var h1 = h0 + histNc * 18;
                // The trainer's 8-wide path covers whole groups of 8 from x = 1; the rest goes one at a time.
                var groupEnd = 1;
                // With visibleNc = 99 this stops at 97: twelve groups cover x = 1 to 96 and the
                // tail takes 97 and 98. Every kernel width uses the same split, so the same pixels
                // get the tail's arithmetic whichever path runs.
                while (groupEnd < visibleNc - 7)
                {
                    groupEnd += 8;
                }
                var x = 1;
                if (kernels >= KernelWidth.Bits256)
                {
                    // The 8-wide path's groups: weights as (fraction · magnitude) · row weight, in vectors;
                    // the orientation bin from the table of integer gradients.
                    var vy0v = Vector256.Create(vy0);
                    var vy1v = Vector256.Create(vy1);
                    for (; x < groupEnd; x += 8)
                    {
                        Vector256<int> gx, gy, len;
                        if (colour)
                        {
                            Gradients8Rgb(row, rowG, rowB, x, width, out gx, out gy, out len);
                        }
                        else
                        {
                            gx = Load8i(row + x + 1) - Load8i(row + x - 1);
                            gy = Load8i(row + x + width) - Load8i(row + x - width);
                            len = gx * gx + gy * gy;
                        }
                        (gy * BinSide + gx + Vector256.Create(BinCentre)).Store(bins);
                        (Vector256.Load(pix + x) * 18).Store(ats);
                        // The squared length is at most 2 · 255² = 130050, which a float holds
                        // exactly, so only the square root rounds.
                        var v = Vector256.Sqrt(Vector256.ConvertToSingle(len));
                        // a is the magnitude's share for the left cell and b for the right one;
                        // the row weights then split each between the upper and lower cell.
                        var a = Vector256.Load(px1 + x) * v;
                        var b = Vector256.Load(px0 + x) * v;
                        (vy1v * a).Store(w00);
                        (vy0v * a).Store(w10);
                        (vy1v * b).Store(w01);
                        (vy0v * b).Store(w11);
                        // Neighbouring pixels often share a cell and bin, so a vector scatter
                        // would lose additions. Going one by one in pixel order also keeps the
                        // order in which each float sum grows.
                        for (var k = 0; k < 8; k++)
                        {
                            var at = ats[k] + table[bins[k]];
                            // at is the left cell's first bin plus the orientation; adding 18
                            // moves to the same orientation in the cell to the right.
                            h0[at] += w00[k];
                            h1[at] += w10[k];
                            h0[at + 18] += w01[k];
                            h1[at + 18] += w11[k];
                        }
                    }
                }
                else if (kernels == KernelWidth.Bits128)
                {
                    // The same groups of 8 as two halves of 4.
                    var vy0v = Vector128.Create(vy0);
                    var vy1v = Vector128.Create(vy1);
                    // groupEnd - 1 is a multiple of 8, so steps of 4 land exactly on groupEnd.
                    for (; x < groupEnd; x += 4)
                    {
                        Vector128<int> gx, gy, len;
                        if (colour)
                        {
                            Gradients4Rgb(row, rowG, rowB, x, width, out gx, out gy, out len);
                        }
                        else
                        {
                            gx = Load4i(row + x + 1) - Load4i(row + x - 1);
                            gy = Load4i(row + x + width) - Load4i(row + x - width);
                            len = gx * gx + gy * gy;
                        }
                        // Through memory, as in the 8-wide path: lane extracts cost more than a store and reloads.
                        (gy * BinSide + gx + Vector128.Create(BinCentre)).Store(bins);
                        (Vector128.Load(pix + x) * 18).Store(ats);
                        var v = Vector128.Sqrt(Vector128.ConvertToSingle(len));
                        var a = Vector128.Load(px1 + x) * v;
                        var b = Vector128.Load(px0 + x) * v;
                        (vy1v * a).Store(w00);
                        (vy0v * a).Store(w10);
                        (vy1v * b).Store(w01);
                        (vy0v * b).Store(w11);
                        for (var k = 0; k < 4; k++)
                        {
                            var at = ats[k] + table[bins[k]];
                            h0[at] += w00[k];
                            h1[at] += w10[k];
                            h0[at + 18] += w01[k];
                            h1[at + 18] += w11[k];
                        }
                    }
                }
                // Does work only when no vector path ran, since both leave x at groupEnd. It
                // multiplies in their order and passes wideTies as true, so that channel ties fall
                // as they do in the vectors.
                for (; x < groupEnd; x++)
                {
                    var (o, v) = colour ? BinRgb(row, rowG, rowB, x, width, true) : Bin(row, x, width);
                    var at = pix[x] * 18 + o;
                    var a = px1[x] * v;
                    var b = px0[x] * v;
                    h0[at] += vy1 * a;
                    h1[at] += vy0 * a;
                    h0[at + 18] += vy1 * b;
                    h1[at + 18] += vy0 * b;
                }
                for (; x < visibleNc; x++)
                {
                    // The one-at-a-time tail: (row weight · fraction) · magnitude.
                    var (o, v) = colour ? BinRgb(row, rowG, rowB, x, width, false) : Bin(row, x, width);
                    // Unlike the column tables, this works in double before the cast and without
                    // the shift for the spare cell, so the indices below add 1 for the left cell
                    // and 2 for the right.
                    var xp = (float)((x + 0.5) / cellSize - 0.5);
                    var ixp = (int)Math.Floor(xp);
                    var vx0 = xp - ixp;
                    var vx1 = (float)(1.0 - vx0);
                    h0[(ixp + 1) * 18 + o] += vy1 * vx1 * v;
                    h1[(ixp + 1) * 18 + o] += vy0 * vx1 * v;
                    h0[(ixp + 2) * 18 + o] += vy1 * vx0 * v;
                    h1[(ixp + 2) * 18 + o] += vy0 * vx0 * v;
                }
            }
        }
        // Sums the squares of nine orientations after folding opposite directions together, so the
        // energy does not depend on whether an edge goes from dark to light or back. Spare border
        // cells are skipped.
        for (var r = 0; r < cellsNr; r++)
        {
            for (var c = 0; c < cellsNc; c++)
            {
                var b = ((r + 1) * histNc + c + 1) * 18;
                var n = 0f;
                for (var o = 0; o < 9; o++)
                {
                    var s = hist[b + o] + hist[b + o + 9];
                    n += s * s;
                }
                norm[r * cellsNc + c] = n;
            }
        }
        // Integer division puts the odd row of padding after the features: padRows 10 leaves 4
        // zero rows above and 5 below.
        var offR = (padRows - 1) / 2;
        var offC = (padCols - 1) / 2;
        // Keeps the roots above zero: in a flat area n is 0.2 · 0.01 = 0.002 and its inverse
        // factor 50, rather than a division by zero.
        const float eps = 0.0001f;
        // Normalise4 spells out the same factor, so the two must change together.
        const float scaleT = (float)(2 * 0.2357);
        var p = planes.Data;
        var lanes = kernels >= KernelWidth.Bits128;
        for (var y = 0; y < hogNr; y++)
        {
            var yy = y + offR;
            for (var x = 0; x < hogNc; x++)
            {
                var xx = x + offC;
                float N(int r, int c) => norm[r * cellsNc + c];
                // The four 2 × 2 blocks around the cell, one per lane.
                var n0 = 0.2f * MathF.Sqrt(N(y + 1, x + 1) + N(y + 1, x + 2) + N(y + 2, x + 1) + N(y + 2, x + 2) + eps);
                // The cell being described is (y + 1, x + 1) in norm. The blocks reach from it
                // down-right (n0), up-right (n1), down-left (n2) and up-left (n3), and the last
                // four planes keep this order.
                var n1 = 0.2f * MathF.Sqrt(N(y, x + 1) + N(y, x + 2) + N(y + 1, x + 1) + N(y + 1, x + 2) + eps);
                var n2 = 0.2f * MathF.Sqrt(N(y + 1, x) + N(y + 1, x + 1) + N(y + 2, x) + N(y + 2, x + 1) + eps);
                var n3 = 0.2f * MathF.Sqrt(N(y, x) + N(y, x + 1) + N(y + 1, x) + N(y + 1, x + 1) + eps);
                // Each n is 0.2 times the block's norm and serves as a cap. A capped value times
                // 0.1 / n is exactly the cap's share of 0.1, so four blocks give a feature of
                // about 0.4 at most.
                var i0 = 0.1f / n0;
                var i1 = 0.1f / n1;
                var i2 = 0.1f / n2;
                var i3 = 0.1f / n3;
                // One step skips the histogram's spare ring and another the outer ring of cells
                // that gets no features, so output cell (0, 0) reads histogram cell (2, 2).
                var b = ((y + 2) * histNc + x + 2) * 18;
                var at = yy * planes.Cols + xx;
                // Normalise4 does the same sums as the scalar code below, in the same order; an
                // edit to either must be made in both.
                if (lanes)
                {
                    Normalise4(hist, b, p, at, planes.PlaneSize, Vector128.Create(n0, n1, n2, n3), Vector128.Create(i0, i1, i2, i3));
                    continue;
                }
                // One running total per block over all 18 signed bins; scaled, these become the
                // four texture planes.
                float t0 = 0, t1 = 0, t2 = 0, t3 = 0;
                // Bins are added in threes and each partial sum then joins the total. Float
                // addition depends on grouping, so a plain loop over 18 bins could change the last
                // digits.
                for (var o = 0; o < 18; o += 3)
                {
                    float a0 = 0, a1 = 0, a2 = 0, a3 = 0;
                    for (var k = 0; k < 3; k++)
                    {
                        var v = hist[b + o + k];
                        var e0 = MathF.Min(v, n0) * i0;
                        var e1 = MathF.Min(v, n1) * i1;
                        var e2 = MathF.Min(v, n2) * i2;
                        var e3 = MathF.Min(v, n3) * i3;
                        // Pairs the terms as Across does; adding them from e0 to e3 in turn can
                        // round differently.
                        p[(o + k) * planes.PlaneSize + at] = (e0 + e2) + (e1 + e3);
                        if (k == 0)
                        {
                            (a0, a1, a2, a3) = (e0, e1, e2, e3);
                        }
                        else
                        {
                            a0 += e0;
                            a1 += e1;
                            a2 += e2;
                            a3 += e3;
                        }
                    }
                    t0 += a0;
                    t1 += a1;
                    t2 += a2;
                    t3 += a3;
                }
                t0 *= scaleT;
                t1 *= scaleT;
                t2 *= scaleT;
                t3 *= scaleT;
                // Opposite directions are added before the cap is applied, so planes 18 to 26
                // cannot be had by adding two of the signed planes when either value was capped.
                for (var o = 0; o < 9; o++)
                {
                    var v = hist[b + o] + hist[b + o + 9];
                    var e0 = MathF.Min(v, n0) * i0;
                    var e1 = MathF.Min(v, n1) * i1;
                    var e2 = MathF.Min(v, n2) * i2;
                    var e3 = MathF.Min(v, n3) * i3;
                    p[(o + 18) * planes.PlaneSize + at] = (e0 + e2) + (e1 + e3);
                }
                p[27 * planes.PlaneSize + at] = t0;
                p[28 * planes.PlaneSize + at] = t1;
                p[29 * planes.PlaneSize + at] = t2;
                p[30 * planes.PlaneSize + at] = t3;
            }
        }
        return true;
    }

    /// <summary>One cell's 31 features with its four block norms in the lanes of one vector.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Normalise4(float[] hist, int b, float[] p, int at, int planeSize, Vector128<float> n, Vector128<float> inv)
    {
        // Lane i of t gathers the capped values for block i and plays the part of t0 to t3 in
        // Extract's scalar loop.
        var t = Vector128<float>.Zero;
        for (var o = 0; o < 18; o += 3)
        {
            // The first of three bins starts the partial sum and the other two are added to it,
            // which keeps the scalar code's grouping.
            var a = Vector128.Min(Vector128.Create(hist[b + o]), n) * inv;
            p[o * planeSize + at] = Across(a);
            for (var k = 1; k < 3; k++)
            {
                var e = Vector128.Min(Vector128.Create(hist[b + o + k]), n) * inv;
                p[(o + k) * planeSize + at] = Across(e);
                a += e;
            }
            t += a;
        }
        t *= Vector128.Create((float)(2 * 0.2357));
        for (var o = 0; o < 9; o++)
        {
            // The two opposite bins are summed as scalars, then compared with all four caps at
            // once.
            var e = Vector128.Min(Vector128.Create(hist[b + o] + hist[b + o + 9]), n) * inv;
            p[(o + 18) * planeSize + at] = Across(e);
        }
        p[27 * planeSize + at] = t.GetElement(0);
        p[28 * planeSize + at] = t.GetElement(1);
        p[29 * planeSize + at] = t.GetElement(2);
        p[30 * planeSize + at] = t.GetElement(3);
    }

    /// <summary>(lane 0 + lane 2) + (lane 1 + lane 3).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Across(Vector128<float> e)
    {
        var s = e + Vector128.Shuffle(e, Vector128.Create(2, 3, 0, 1));
        return s.GetElement(0) + s.GetElement(1);
    }

    // Gradients are differences of bytes, so every orientation bin the 8-wide path can pick is in
    // a table of all 511 × 511 integer gradients, worked out once with the same float arithmetic.
    private const int BinSide = 511;
    /// <summary>
    /// Shifts the index so that the smallest gradient pair lands on 0: (-255, -255) gives 0, (0, 0)
    /// gives 130560 and (255, 255) gives 261120, the last of 511² entries.
    /// </summary>
    private const int BinCentre = 255 * BinSide + 255;
    /// <summary>
    /// Static initialisers run in the order they are written, and building this table calls BinOf,
    /// which reads _dirX and _dirY. Those two must therefore stay above it.
    /// </summary>
    private static readonly byte[] _binTable = BuildBinTable();

    /// <summary>
    /// Fills one byte per gradient pair, rows by gy and columns by gx, the layout the vector paths
    /// index with gy · BinSide + gx + BinCentre.
    /// </summary>
    private static byte[] BuildBinTable()
    {
        var table = new byte[BinSide * BinSide];
        for (var gy = -255; gy <= 255; gy++)
        {
            for (var gx = -255; gx <= 255; gx++)
            {
                // Only the bin is kept, so the length passed is 0; the vector paths work out the
                // magnitude themselves.
                table[gy * BinSide + gx + BinCentre] = (byte)BinOf(gx, gy, 0).Bin;
            }
        }
        return table;
    }

    /// <summary>
    /// Reads exactly 8 bytes and widens them without sign, so differences of two loads range from
    /// -255 to 255.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<int> Load8i(byte* at) => Avx2.ConvertToVector256Int32(at);

    /// <summary>
    /// The same 8-byte load taken on to float, for the source rows of Resize.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> Load8(byte* at) => Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(at));

    /// <summary>Four bytes widened to ints, on any processor with 128-bit vectors.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector128<int> Load4i(byte* at) => Sse41.IsSupported
        ? Sse41.ConvertToVector128Int32(at)
        : Vector128.WidenLower(Vector128.WidenLower(Vector128.CreateScalarUnsafe(System.Runtime.CompilerServices.Unsafe.ReadUnaligned<uint>(at)).AsByte())).AsInt32();

    /// <summary>As <see cref="Gradients8Rgb"/> for four pixels.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Gradients4Rgb(byte* r, byte* g, byte* b, int x, int width, out Vector128<int> gx, out Vector128<int> gy, out Vector128<int> len)
    {
        // Differences of the pixels on either side and of those above and below, per channel. The
        // caller must keep x + 4 and the rows before and after within the plane.
        var rx = Load4i(r + x + 1) - Load4i(r + x - 1);
        var ry = Load4i(r + x + width) - Load4i(r + x - width);
        var gx2 = Load4i(g + x + 1) - Load4i(g + x - 1);
        var gy2 = Load4i(g + x + width) - Load4i(g + x - width);
        var bx = Load4i(b + x + 1) - Load4i(b + x - 1);
        var by = Load4i(b + x + width) - Load4i(b + x - width);
        var rl = rx * rx + ry * ry;
        var gl = gx2 * gx2 + gy2 * gy2;
        var bl = bx * bx + by * by;
        // Strictly greater, so equal lengths move on to green here and to blue in the next
        // comparison. One mask selects gx, gy and length together, so the three come from the same
        // channel.
        var cmp = Vector128.GreaterThan(rl, gl);
        var tx = Vector128.ConditionalSelect(cmp, rx, gx2);
        var ty = Vector128.ConditionalSelect(cmp, ry, gy2);
        var tl = Vector128.ConditionalSelect(cmp, rl, gl);
        cmp = Vector128.GreaterThan(tl, bl);
        gx = Vector128.ConditionalSelect(cmp, tx, bx);
        gy = Vector128.ConditionalSelect(cmp, ty, by);
        len = Vector128.ConditionalSelect(cmp, tl, bl);
    }

    /// <summary>
    /// Gradients of 8 neighbouring pixels, each from the channel where it is strongest (ties: later
    /// channel). Squares of byte differences are exact in float, so integer lengths compare the same.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Gradients8Rgb(byte* r, byte* g, byte* b, int x, int width, out Vector256<int> gx, out Vector256<int> gy, out Vector256<int> len)
    {
        var rx = Load8i(r + x + 1) - Load8i(r + x - 1);
        var ry = Load8i(r + x + width) - Load8i(r + x - width);
        var gx2 = Load8i(g + x + 1) - Load8i(g + x - 1);
        var gy2 = Load8i(g + x + width) - Load8i(g + x - width);
        var bx = Load8i(b + x + 1) - Load8i(b + x - 1);
        var by = Load8i(b + x + width) - Load8i(b + x - width);
        var rl = rx * rx + ry * ry;
        var gl = gx2 * gx2 + gy2 * gy2;
        var bl = bx * bx + by * by;
        // Compares as the 4-pixel version does, and the two must stay alike for both vector widths
        // to pick the same channel.
        var cmp = Vector256.GreaterThan(rl, gl);
        var tx = Vector256.ConditionalSelect(cmp, rx, gx2);
        var ty = Vector256.ConditionalSelect(cmp, ry, gy2);
        var tl = Vector256.ConditionalSelect(cmp, rl, gl);
        cmp = Vector256.GreaterThan(tl, bl);
        gx = Vector256.ConditionalSelect(cmp, tx, bx);
        gy = Vector256.ConditionalSelect(cmp, ty, by);
        len = Vector256.ConditionalSelect(cmp, tl, bl);
    }

    /// <summary>
    /// Takes the gradient of the strongest channel; wideTies decides equal lengths. With red (3, 4)
    /// and green (5, 0), both of squared length 25, and a weaker blue, true takes green and bin 0,
    /// as the vector code does, while false keeps red and bin 3. Extract passes true inside the
    /// groups of 8 and false in the tail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static unsafe (int Bin, float Magnitude) BinRgb(byte* r, byte* g, byte* b, int x, int width, bool wideTies)
    {
        var gx = (float)(r[x + 1] - r[x - 1]);
        var gy = (float)(r[x + width] - r[x - width]);
        var len = gx * gx + gy * gy;
        var gx2 = (float)(g[x + 1] - g[x - 1]);
        var gy2 = (float)(g[x + width] - g[x - width]);
        var len2 = gx2 * gx2 + gy2 * gy2;
        var gx3 = (float)(b[x + 1] - b[x - 1]);
        var gy3 = (float)(b[x + width] - b[x - width]);
        var len3 = gx3 * gx3 + gy3 * gy3;
        if (wideTies)
        {
            if (!(len > len2))
            {
                (gx, gy, len) = (gx2, gy2, len2);
            }
            if (!(len > len3))
            {
                (gx, gy, len) = (gx3, gy3, len3);
            }
        }
        else
        {
            if (len2 > len)
            {
                (gx, gy, len) = (gx2, gy2, len2);
            }
            if (len3 > len)
            {
                (gx, gy, len) = (gx3, gy3, len3);
            }
        }
        return BinOf(gx, gy, len);
    }

    /// <summary>
    /// The gradient of one grey pixel from its four direct neighbours, so x and its row must each
    /// lie at least one pixel inside the picture.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static unsafe (int Bin, float Magnitude) Bin(byte* row, int x, int width)
    {
        var gx = (float)(row[x + 1] - row[x - 1]);
        var gy = (float)(row[x + width] - row[x - width]);
        return BinOf(gx, gy, gx * gx + gy * gy);
    }

    /// <summary>
    /// Picks the direction with the largest dot product: bin o for a positive one, o + 9 for its
    /// opposite. The comparison is strict, so ties keep the earlier bin: (0, -10) scores 9.848 for
    /// both o = 4 and o = 5 and ends in bin 13. A zero gradient gives bin 0 with magnitude 0 and
    /// adds nothing. len is the squared length.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static (int Bin, float Magnitude) BinOf(float gx, float gy, float len)
    {
        var best = 0f;
        var bin = 0;
        for (var o = 0; o < 9; o++)
        {
            var dot = _dirX[o] * gx + _dirY[o] * gy;
            if (dot > best)
            {
                best = dot;
                bin = o;
            }
            else if (-dot > best)
            {
                best = -dot;
                bin = o + 9;
            }
        }
        return (bin, MathF.Sqrt(len));
    }

    /// <summary>
    /// Scratch for Resize, one set per thread, so pictures can be resized on several threads at
    /// once. Contents survive from earlier calls, and entries must be written before they are read.
    /// </summary>
    [ThreadStatic] private static int[]? _lefts;
    [ThreadStatic] private static float[]? _fracs;
    [ThreadStatic] private static int[]? _froms;
    [ThreadStatic] private static byte[]? _masks;
    [ThreadStatic] private static float[]? _top;
    [ThreadStatic] private static float[]? _bottom;

    /// <summary>
    /// Grows but never shrinks, and does not carry old values over to a larger array. Callers must
    /// go by the size they asked for, not by Length.
    /// </summary>
    private static T[] Scratch<T>(ref T[]? buffer, int size)
    {
        if (buffer == null || buffer.Length < size)
        {
            buffer = new T[size];
        }
        return buffer;
    }

    // Called once per source row: left to tiering it would run unoptimised for many frames.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static unsafe void ToFloats(byte* src, float* dst, int n, bool wide)
    {
        // Bytes convert to float exactly, so how the row is split between the three loops does not
        // affect the values. Nothing at or past n is read or written.
        var i = 0;
        for (; wide && i + 8 <= n; i += 8)
        {
            Load8(src + i).Store(dst + i);
        }
        for (; i + 4 <= n; i += 4)
        {
            Vector128.ConvertToSingle(Load4i(src + i)).Store(dst + i);
        }
        for (; i < n; i++)
        {
            dst[i] = src[i];
        }
    }

    /// <summary>
    /// A resized row's outputs up to <paramref name="groupEnd"/> at 128 bits; returns where it
    /// stopped. Out of line, so the wider paths' loops keep their registers.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining | System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static unsafe long Row128(byte* st, byte* sb, int* pl, float* pf, int[] froms, byte[] masks, int groupEnd, float ftb, float finv, bool colourRounding, byte* dr)
    {
        // ftb weighs the lower source row and finv the upper one; both are fixed for the whole
        // output row.
        var vtb = Vector128.Create(ftb);
        var vinv = Vector128.Create(finv);
        long c = 0;
        fixed (int* pfr = froms)
        fixed (byte* pm = masks)
        {
            for (; c + 8 <= groupEnd; c += 8)
            {
                // Negative where Resize found that one 16-byte load cannot serve this group; its
                // eight outputs are then gathered pixel by pixel.
                var from = pfr[c / 8];
                if (from < 0)
                {
                    Lerp4(st, sb, pl, pf, c, vinv, vtb, colourRounding, dr);
                    Lerp4(st, sb, pl, pf, c + 4, vinv, vtb, colourRounding, dr);
                    continue;
                }
                var t = Vector128.Load(st + from);
                var b = Vector128.Load(sb + from);
                // Each group of 8 owns 64 mask bytes, so group c / 8 starts at c · 8. The two
                // masks for left pixels come first and the two for right pixels 32 bytes later.
                var m = pm + c * 8;
                for (var k = 0; k < 8; k += 4)
                {
                    var ml = Vector128.Load(m + k * 4);
                    var mr = Vector128.Load(m + k * 4 + 32);
                    Lerp4(Pick(t, ml), Pick(t, mr), Pick(b, ml), Pick(b, mr), Vector128.Load(pf + c + k), vinv, vtb, colourRounding, dr + c + k);
                }
            }
        }
        // groupEnd is a multiple of 4, so at most one group of four remains after the eights.
        for (; c + 4 <= groupEnd; c += 4)
        {
            Lerp4(st, sb, pl, pf, c, vinv, vtb, colourRounding, dr);
        }
        // Equals groupEnd by now, so the caller's one-at-a-time loop for grouped columns has
        // nothing left to do.
        return c;
    }

    /// <summary>The source bytes a shuffle mask names, as int lanes (0x80 gives a zero byte on every processor).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Pick(Vector128<byte> bytes, Vector128<byte> mask) =>
        Vector128.ConvertToSingle((Ssse3.IsSupported ? Ssse3.Shuffle(bytes, mask) : Vector128.Shuffle(bytes, mask)).AsInt32());

    /// <summary>Four outputs of a resized row from their four source pixels each, in the one-lane order.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Lerp4(Vector128<float> tl, Vector128<float> tr, Vector128<float> bl, Vector128<float> br, Vector128<float> lr, Vector128<float> vinv, Vector128<float> vtb, bool colourRounding, byte* dst)
    {
        // Each term is (row weight · column weight) · pixel, and the terms are added from top left
        // to bottom right. The 8-wide and scalar loops for grouped columns do the same, so results
        // match to the last bit only while all keep this order.
        var il = Vector128.Create(1f) - lr;
        var v = vinv * il * tl + vinv * lr * tr + vtb * il * bl + vtb * lr * br;
        // The conversion truncates, so adding 0.5 makes it round: a blend of 99.6 gives 100 for
        // grey and 99 for colour.
        var iv = Vector128.ConvertToInt32(colourRounding ? v : v + Vector128.Create(0.5f));
        // Narrowing keeps the low bits instead of saturating, so 200 survives as a byte. Only four
        // bytes are then stored, which keeps the last group inside its row.
        var bytes = Vector128.Narrow(Vector128.Narrow(iv, iv), Vector128<short>.Zero);
        *(uint*)dst = bytes.AsUInt32().ToScalar();
    }

    /// <summary>As above where the source pixels are too far apart for one load: four lanes filled one by one.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Lerp4(byte* st, byte* sb, int* pl, float* pf, long c, Vector128<float> vinv, Vector128<float> vtb, bool colourRounding, byte* dr)
    {
        // Reads each left pixel and the one after it; Resize has checked that the latter is still
        // inside the row.
        int c0 = pl[c], c1 = pl[c + 1], c2 = pl[c + 2], c3 = pl[c + 3];
        var tl = Vector128.Create((float)st[c0], st[c1], st[c2], st[c3]);
        var tr = Vector128.Create((float)st[c0 + 1], st[c1 + 1], st[c2 + 1], st[c3 + 1]);
        var bl = Vector128.Create((float)sb[c0], sb[c1], sb[c2], sb[c3]);
        var br = Vector128.Create((float)sb[c0 + 1], sb[c1 + 1], sb[c2 + 1], sb[c3 + 1]);
        Lerp4(tl, tr, bl, br, Vector128.Load(pf + c), vinv, vtb, colourRounding, dr + c);
    }

    /// <summary>Size of the next pyramid level: five sixths, rounded down.</summary>
    public static (int W, int H) DownSize(int width, int height) => (5 * width / 6, 5 * height / 6);

    /// <summary>Bilinear resize of a grey picture to <paramref name="dw"/> × <paramref name="dh"/>, corner pixels on corner pixels.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Resize(HogImage src, HogImage dst, int dw, int dh, KernelWidth kernels = KernelWidth.Auto)
    {
        // src and dst must be different objects, because this changes dst's size before src's size
        // is read below.
        dst.Reset(dw, dh, src.Channels);
        for (var c = 0; c < src.Channels; c++)
        {
            Resize(src.Planes[c], src.Width, src.Height, dst.Planes[c], dw, dh, src.Channels == 3, kernels);
        }
    }

    /// <summary>
    /// One plane; <paramref name="colourRounding"/> picks the colour path's conversions (truncating
    /// everywhere, the leftover columns in double) over the grey path's (rounding the 4-wide values).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static unsafe void Resize(byte[] src, int sw, int sh, byte[] dst, int dw, int dh, bool colourRounding = false, KernelWidth kernels = KernelWidth.Auto)
    {
        kernels = kernels.Resolve();
        // An empty source or target leaves dst as it was.
        if (dw == 0 || dh == 0 || sw == 0 || sh == 0)
        {
            return;
        }
        // Spreads the output from the first to the last source pixel: 12 columns to 10 gives a
        // step of 11/9, and output 9 lands on source 11. Max avoids a division by zero for a
        // single output, which then takes source column 0.
        var xs = (sw - 1) / (double)Math.Max(dw - 1, 1);
        var ys = (sh - 1) / (double)Math.Max(dh - 1, 1);
        // The 4-wide path keeps its column positions in float, the same for every row: find
        // them once, and where that path stops (its last group would read past the row).
        var lefts = Scratch(ref _lefts, dw + 8);
        var fracs = Scratch(ref _fracs, dw + 8);
        // Starts one group early because the loop adds the step before using the positions.
        var x0 = -4 * xs;
        float l0 = (float)x0, l1 = (float)(x0 + xs), l2 = (float)(x0 + 2 * xs), l3 = (float)(x0 + 3 * xs);
        // Positions grow by repeated float addition and carry their rounding along, so computing
        // them afresh from the column number could change a fraction or a left pixel.
        var step = (float)(4 * xs);
        var groupEnd = 0;
        for (; ; groupEnd += 4)
        {
            l0 += step;
            l1 += step;
            l2 += step;
            l3 += step;
            // l3 is the rightmost position, so testing its right neighbour covers the group. With
            // 12 columns to 10, the groups start at 0 and 4.89 and the third would reach 13.4, so
            // groupEnd is 8 and columns 8 and 9 go to the tail.
            if ((int)l3 + 1 >= sw)
            {
                break;
            }
            lefts[groupEnd] = (int)l0;
            lefts[groupEnd + 1] = (int)l1;
            lefts[groupEnd + 2] = (int)l2;
            lefts[groupEnd + 3] = (int)l3;
            fracs[groupEnd] = l0 - (int)l0;
            fracs[groupEnd + 1] = l1 - (int)l1;
            fracs[groupEnd + 2] = l2 - (int)l2;
            fracs[groupEnd + 3] = l3 - (int)l3;
        }
        // The 16 spare values allow the permute path to load 16 floats from a start near the row's
        // end. What lies there may be stale, but no index selects it.
        var top = Scratch(ref _top, sw + 16);
        var bottom = Scratch(ref _bottom, sw + 16);
        // Bits256 and wider blend from rows converted to float, while Bits128 works on the bytes
        // through Row128. With neither, the scalar loops do all columns.
        var vector = kernels >= KernelWidth.Bits256;
        var narrow = kernels == KernelWidth.Bits128;
        // At 128 bits eight outputs read at most 16 neighbouring source bytes here: one load and
        // byte shuffles (the same for every row) give their left and right pixels as int lanes.
        var froms = Scratch(ref _froms, dw / 8 + 1);
        var masks = Scratch(ref _masks, (dw / 8 + 1) * 64);
        // Covers the same whole groups of 8 as Row128's first loop, so each group read there has
        // its entry.
        for (var g = 0; narrow && g * 8 + 8 <= groupEnd; g++)
        {
            var from = lefts[g * 8];
            // The pixels must fit in 16 bytes and the load must stay inside the row. For 12
            // columns to 10, the group reads source columns 0 to 9 but a load would need 16, so it
            // gets -1 and its masks go unread.
            froms[g] = lefts[g * 8 + 7] + 1 - from < 16 && from + 16 <= sw ? from : -1;
            for (var k = 0; k < 8; k++)
            {
                // Left pixels of outputs 0–3, of 4–7, then their right pixels; 0x80 clears a byte.
                var at = g * 64 + k / 4 * 16 + k % 4 * 4;
                for (var side = 0; side < 2; side++)
                {
                    var m = masks.AsSpan(at + side * 32, 4);
                    // Only the lowest byte of each int lane receives a pixel; the three cleared
                    // bytes above it make the lane's value 0 to 255.
                    m.Fill(0x80);
                    m[0] = (byte)(lefts[g * 8 + k] + side - from);
                }
            }
        }
        // Eight outputs read at most 16 neighbouring source values here, so permutes of two
        // registers can stand in for the gathers.
        var permute = vector;
        // The two-register permute takes indices 0 to 15 in one instruction; without it, two
        // permutes and a select do the same job.
        var twoRegister = kernels == KernelWidth.Bits512;
        for (var c = 0; permute && c + 8 <= groupEnd; c += 8)
        {
            // A single group that spans too far switches the whole call to gathers.
            permute = lefts[c + 7] + 1 - lefts[c] < 16;
        }
        // One step back, as the row loop adds ys before use.
        var y = -ys;
        fixed (byte* s = src)
        fixed (byte* d = dst)
        fixed (int* pl = lefts)
        fixed (float* pf = fracs)
        fixed (float* pt = top)
        fixed (float* pb = bottom)
        {
            // ft and fb point at the two converted rows, and rowTop and rowBottom say which source
            // rows those are, with -1 for none. Pointers and numbers must be swapped together.
            var ft = pt;
            var fb = pb;
            long rowTop = -1, rowBottom = -1;
            for (var r = 0; r < dh; r++)
            {
                y += ys;
                var topRow = (long)Math.Floor(y);
                // On the last output row the row below would lie outside the picture, so the last
                // source row serves as both.
                var bottomRow = Math.Min(topRow + 1, sh - 1);
                var tb = y - topRow;
                var ftb = (float)tb;
                var finv = (float)(1 - tb);
                var st = s + topRow * sw;
                var sb = s + bottomRow * sw;
                var dr = d + (long)r * dw;
                long c = 0;
                if (vector)
                {
                    // The two source rows as floats for the gathers; a row already converted is kept.
                    if (topRow != rowTop)
                    {
                        // When shrinking by about 1.2, the old lower row is often the new upper
                        // one: rows 0 and 1 are followed by 1 and 2, so after a swap only row 2
                        // needs converting. A jump from 4 and 5 to 6 and 7 converts both.
                        if (topRow == rowBottom)
                        {
                            var swap = ft;
                            ft = fb;
                            fb = swap;
                            (rowTop, rowBottom) = (rowBottom, rowTop);
                        }
                        else
                        {
                            ToFloats(st, ft, sw, vector);
                            rowTop = topRow;
                        }
                    }
                    if (bottomRow != rowBottom)
                    {
                        // After a swap this buffer holds the former upper row, so it is refilled
                        // here.
                        ToFloats(sb, fb, sw, vector);
                        rowBottom = bottomRow;
                    }
                }
                if (narrow)
                {
                    c = Row128(st, sb, pl, pf, froms, masks, groupEnd, ftb, finv, colourRounding, dr);
                }
                if (vector)
                {
                    var vtb = Vector256.Create(ftb);
                    var vinv = Vector256.Create(finv);
                    var one = Vector256.Create(1f);
                    var half = Vector256.Create(0.5f);
                    for (; c + 8 <= groupEnd; c += 8)
                    {
                        var left = Vector256.Load(pl + c);
                        var right = left + Vector256.Create(1);
                        var lr = Vector256.Load(pf + c);
                        var il = one - lr;
                        Vector256<float> tl, tr, bl, br;
                        if (permute)
                        {
                            // Indices are taken relative to the group's first left pixel, which
                            // puts them between 0 and 15, the reach of the two loads below.
                            var from = pl[c];
                            var at = Vector256.Create(from);
                            var li = left - at;
                            var ri = right - at;
                            var t0 = Vector256.Load(ft + from);
                            var t1 = Vector256.Load(ft + from + 8);
                            var b0 = Vector256.Load(fb + from);
                            var b1 = Vector256.Load(fb + from + 8);
                            if (twoRegister)
                            {
                                tl = Avx512F.VL.PermuteVar8x32x2(t0, li, t1);
                                tr = Avx512F.VL.PermuteVar8x32x2(t0, ri, t1);
                                bl = Avx512F.VL.PermuteVar8x32x2(b0, li, b1);
                                br = Avx512F.VL.PermuteVar8x32x2(b0, ri, b1);
                            }
                            else
                            {
                                // Each register permuted on the index's low bits, the upper one picked from 8 on.
                                var lh = Vector256.GreaterThan(li, Vector256.Create(7)).AsSingle();
                                var rh = Vector256.GreaterThan(ri, Vector256.Create(7)).AsSingle();
                                tl = Vector256.ConditionalSelect(lh, Avx2.PermuteVar8x32(t1, li), Avx2.PermuteVar8x32(t0, li));
                                tr = Vector256.ConditionalSelect(rh, Avx2.PermuteVar8x32(t1, ri), Avx2.PermuteVar8x32(t0, ri));
                                bl = Vector256.ConditionalSelect(lh, Avx2.PermuteVar8x32(b1, li), Avx2.PermuteVar8x32(b0, li));
                                br = Vector256.ConditionalSelect(rh, Avx2.PermuteVar8x32(b1, ri), Avx2.PermuteVar8x32(b0, ri));
                            }
                        }
                        else
                        {
                            // The scale of 4 is the size of a float in bytes.
                            tl = Avx2.GatherVector256(ft, left, 4);
                            tr = Avx2.GatherVector256(ft, right, 4);
                            bl = Avx2.GatherVector256(fb, left, 4);
                            br = Avx2.GatherVector256(fb, right, 4);
                        }
                        // The same order of products and sums as Lerp4 and the scalar loop below.
                        var v = vinv * il * tl + vinv * lr * tr + vtb * il * bl + vtb * lr * br;
                        // Grey rounds (v + 0.5 is exact in float here), colour truncates.
                        var iv = Avx.ConvertToVector256Int32WithTruncation(colourRounding ? v : v + half);
                        // 0–255 already: narrowing keeps the value.
                        var bytes = Vector256.Narrow(Vector256.Narrow(iv, iv), Vector256<short>.Zero);
                        *(long*)(dr + c) = bytes.AsInt64().ToScalar();
                    }
                }
                // Takes the four columns the 8-wide loop may leave over, or all grouped columns
                // when no vector path runs. It uses the stored float positions, so the results do
                // not depend on which path did the work.
                for (; c < groupEnd; c++)
                {
                    var left = pl[c];
                    var lr = pf[c];
                    var il = 1 - lr;
                    var v = finv * il * st[left] + finv * lr * st[left + 1] + ftb * il * sb[left] + ftb * lr * sb[left + 1];
                    dr[c] = colourRounding ? (byte)(int)v : (byte)(v + 0.5);
                }
                // The remaining columns get positions in double, restarted from the column number
                // instead of carried on from the float ones; the loop's first addition brings x to
                // column c.
                var x = -xs + c * xs;
                for (; c < dw; c++)
                {
                    x += xs;
                    var left = (long)Math.Floor(x);
                    // The last output column sits on the last source pixel, whose right neighbour
                    // is outside the row, so the pixel stands in for it.
                    var right = Math.Min(left + 1, sw - 1);
                    if (colourRounding)
                    {
                        var lrd = x - left;
                        // Colour blends each row across first and then down, all in double, unlike
                        // the four-product form used for the groups.
                        var vd = (1 - tb) * ((1 - lrd) * st[left] + lrd * st[right]) + tb * ((1 - lrd) * sb[left] + lrd * sb[right]);
                        dr[c] = (byte)(int)vd;
                        continue;
                    }
                    // Grey uses a float fraction with double row weights. This tail truncates
                    // where the grouped grey columns round, so 99.6 becomes 99 here and 100 there.
                    var lr = (float)(x - left);
                    float tl = st[left], tr = st[right], bl = sb[left], br = sb[right];
                    var v = (float)((1 - tb) * ((1 - lr) * tl + lr * tr) + tb * ((1 - lr) * bl + lr * br));
                    dr[c] = v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)v;
                }
            }
        }
    }

}

/// <summary>Reusable buffers for one pyramid level's 31 feature planes, stored plane after plane.</summary>
public sealed class HogPlanes
{
    /// <summary>
    /// Histogram and cell energies for Extract, kept here so that successive pictures reuse them.
    /// </summary>
    private float[] _hist = [];
    private float[] _norm = [];

    /// <summary>Spare values past the last plane (and past the filters' buffers), for 8-wide loads at a row's end.</summary>
    internal const int Overrun = 16;

    /// <summary>
    /// Feature o of cell (r, c) is at o · PlaneSize + r · Cols + c. The array can be longer than
    /// the planes and is replaced when they outgrow it, so take it afresh after Resize.
    /// </summary>
    public float[] Data { get; private set; } = [];

    public int Rows { get; private set; }

    public int Cols { get; private set; }

    public int PlaneSize => Rows * Cols;

    /// <summary>
    /// Leaves all planes at zero. Extract writes only the inner cells and relies on this for the
    /// border around them.
    /// </summary>
    public void Resize(int rows, int cols)
    {
        Rows = rows;
        Cols = cols;
        var need = rows * cols * HogFaceModel.Planes;
        // A new array is already zero; a reused one is cleared over the part now in use, while
        // values beyond it may remain from a larger level.
        if (Data.Length < need + Overrun)
        {
            Data = new float[need + Overrun];
        }
        else
        {
            Array.Clear(Data, 0, need);
        }
    }

    /// <summary>
    /// Returned without clearing and possibly longer than asked for; Extract clears the part it
    /// adds to.
    /// </summary>
    internal float[] Hist(int size) => _hist.Length >= size ? _hist : _hist = new float[size];

    internal float[] Norm(int size) => _norm.Length >= size ? _norm : _norm = new float[size];

    /// <summary>
    /// Extract's tables by pixel column: the left cell's index, the right cell's weight (_f0) and
    /// the left cell's weight (_f1).
    /// </summary>
    private int[] _ints = [];
    private float[] _f0 = [];
    private float[] _f1 = [];

    internal int[] Ints(int size) => _ints.Length >= size ? _ints : _ints = new int[size];

    internal float[] Floats0(int size) => _f0.Length >= size ? _f0 : _f0 = new float[size];

    internal float[] Floats1(int size) => _f1.Length >= size ? _f1 : _f1 = new float[size];
}

/// <summary>A picture for the detector: one grey plane, or red, green and blue planes.</summary>
public sealed class HogImage
{
    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Channels { get; private set; } = 1;

    /// <summary>
    /// A plane can be longer than Width · Height after a larger picture, so the size must come from
    /// those two.
    /// </summary>
    public byte[][] Planes { get; private set; } = [[]];

    /// <summary>
    /// Sets the size and makes room, but does not clear pixels; the caller must fill every plane.
    /// Arrays that are large enough are kept, including one wrapped by Grey, so a wrapped picture
    /// used as a resize target can be written into the caller's own array.
    /// </summary>
    public void Reset(int width, int height, int channels)
    {
        if (channels != 1 && channels != 3)
        {
            throw new ArgumentException("1 or 3 channels");
        }
        Width = width;
        Height = height;
        if (Planes.Length != channels)
        {
            Planes = new byte[channels][];
            for (var c = 0; c < channels; c++)
            {
                // Empty arrays rather than null, so that the size test below allocates them.
                Planes[c] = [];
            }
        }
        Channels = channels;
        for (var c = 0; c < channels; c++)
        {
            if (Planes[c].Length < width * height)
            {
                Planes[c] = new byte[width * height];
            }
        }
    }

    /// <summary>Wraps a grey picture without copying.</summary>
    public static HogImage Grey(byte[] pixels, int width, int height)
    {
        // The picture shares the array, so later changes to it show through. Rows must follow each
        // other without padding.
        var img = new HogImage { Width = width, Height = height, Channels = 1 };
        img.Planes = [pixels];
        return img;
    }

    /// <summary>Copies interleaved pixels of <paramref name="channels"/> bytes whose first three are red, green, blue (or blue, green, red with <paramref name="bgr"/>).</summary>
    public unsafe void SetColour(ReadOnlySpan<byte> pixels, int width, int height, int channels, int stride = 0, bool bgr = false)
    {
        // Must come before the planes are pinned, since it may replace them.
        Reset(width, height, 3);
        // A stride of 0 stands for rows packed without padding; any other value is the distance in
        // bytes between row starts.
        stride = stride == 0 ? width * channels : stride;
        var (ri, bi) = bgr ? (2, 0) : (0, 2);
        // pixels must reach to the end of the last row, which is (height - 1) · stride + width ·
        // channels bytes.
        fixed (byte* src = pixels)
        fixed (byte* r = Planes[0])
        fixed (byte* g = Planes[1])
        fixed (byte* b = Planes[2])
        {
            for (var y = 0; y < height; y++)
            {
                // Widened to long so that the offset of a late row in a large picture cannot
                // overflow an int.
                var s = src + (long)y * stride;
                var o = y * width;
                // Steps by channels, so a fourth byte per pixel is passed over unread.
                for (var x = 0; x < width; x++, s += channels)
                {
                    r[o + x] = s[ri];
                    g[o + x] = s[1];
                    b[o + x] = s[bi];
                }
            }
        }
    }
}
