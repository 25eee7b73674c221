using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Least-squares homography through followed corners, starting from a close guess: the
/// frame-to-frame case, where the guess is within a pixel or two and most corners are right.
/// Outliers are judged against the guess shifted by the corners' median motion, then against
/// each fit; the fit minimises the picture-side reprojection error over the inliers by
/// Gauss-Newton, as a RANSAC's final polish does, without drawing hundreds of samples first.
/// </summary>
internal sealed class HomographyFit
{
    private const int Rounds = 4;
    private const int Steps = 10;

    private double[] _residualX = [];
    private double[] _residualY = [];
    private double[] _scratch = [];
    private bool[] _inlier = [];
    private int _count;

    /// <summary>Which corners the last fit kept.</summary>
    public ReadOnlySpan<bool> Inliers => _inlier.AsSpan(0, _count);

    /// <summary>
    /// Fits <paramref name="count"/> pairs; <paramref name="threshold"/> is the largest
    /// reprojection error (picture pixels) of an inlier. Null when fewer than eight corners agree
    /// or the fit degenerates.
    /// </summary>
    public Homography? Fit(ReadOnlySpan<Point2d> from, ReadOnlySpan<Point2d> to, int count, Homography guess, double threshold, out int inliers)
    {
        Ensure(count);
        inliers = 0;
        // Conditioning: both sides centred and scaled to unit spread, so the normal equations
        // of pixel coordinates in the hundreds stay well posed.
        var (sx, sy, ss) = Normaliser(from, count);
        var (dx, dy, ds) = Normaliser(to, count);
        // The guess in those coordinates: N_to · guess · N_from⁻¹, with its last entry 1.
        Span<double> h = stackalloc double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                // guess · N_from⁻¹ (N_from⁻¹ = [1/ss 0 sx; 0 1/ss sy; 0 0 1]).
                var g = c < 2 ? guess[r, c] / ss : guess[r, 0] * sx + guess[r, 1] * sy + guess[r, 2];
                h[r * 3 + c] = g;
            }
        }
        for (var c = 0; c < 3; c++)
        {
            var last = h[6 + c];
            h[c] = ds * (h[c] - dx * last);
            h[3 + c] = ds * (h[3 + c] - dy * last);
        }
        if (Math.Abs(h[8]) < 1e-12)
        {
            return null;
        }
        for (var i = 0; i < 9; i++)
        {
            h[i] /= h[8];
        }

        // First inliers: against the guess moved by the corners' median motion.
        Residuals(h, from, to, count, sx, sy, ss, dx, dy, ds);
        var mx = Median(_residualX, count);
        var my = Median(_residualY, count);
        var limit = threshold * ds;
        var first = 1.5 * limit;
        for (var i = 0; i < count; i++)
        {
            var ex = _residualX[i] - mx;
            var ey = _residualY[i] - my;
            _inlier[i] = ex * ex + ey * ey <= first * first;
        }
        for (var round = 0; round < Rounds; round++)
        {
            if (!Refine(h, from, to, count, sx, sy, ss, dx, dy, ds, round == Rounds - 1 ? Steps : 3))
            {
                return null;
            }
            Residuals(h, from, to, count, sx, sy, ss, dx, dy, ds);
            var changed = false;
            inliers = 0;
            for (var i = 0; i < count; i++)
            {
                var keep = _residualX[i] * _residualX[i] + _residualY[i] * _residualY[i] <= limit * limit;
                changed |= keep != _inlier[i];
                _inlier[i] = keep;
                inliers += keep ? 1 : 0;
            }
            if (inliers < 8)
            {
                return null;
            }
            if (!changed)
            {
                // Settled on this set: polish to the end once.
                if (round < Rounds - 1 && !Refine(h, from, to, count, sx, sy, ss, dx, dy, ds, Steps))
                {
                    return null;
                }
                break;
            }
        }

        // Back to pixels: N_to⁻¹ · h · N_from.
        Span<double> m = stackalloc double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                var v = h[r * 3 + c];
                m[r * 3 + c] = c < 2 ? v * ss : v - (h[r * 3] * sx + h[r * 3 + 1] * sy) * ss;
            }
        }
        for (var c = 0; c < 3; c++)
        {
            m[c] = m[c] / ds + dx * m[6 + c];
            m[3 + c] = m[3 + c] / ds + dy * m[6 + c];
        }
        return new Homography(m).Normalised();
    }

    private void Ensure(int count)
    {
        if (_residualX.Length < count)
        {
            _residualX = new double[count];
            _residualY = new double[count];
            _scratch = new double[count];
        }
        if (_inlier.Length < count)
        {
            _inlier = new bool[count];
        }
        _count = count;
    }

    /// <summary>Centre and scale putting the points at mean distance √2 from the origin.</summary>
    private static (double Cx, double Cy, double Scale) Normaliser(ReadOnlySpan<Point2d> p, int count)
    {
        double cx = 0, cy = 0;
        for (var i = 0; i < count; i++)
        {
            cx += p[i].X;
            cy += p[i].Y;
        }
        cx /= count;
        cy /= count;
        var spread = 0.0;
        for (var i = 0; i < count; i++)
        {
            spread += Math.Sqrt((p[i].X - cx) * (p[i].X - cx) + (p[i].Y - cy) * (p[i].Y - cy));
        }
        spread /= count;
        return (cx, cy, spread > 1e-9 ? Math.Sqrt(2) / spread : 1);
    }

    private void Residuals(ReadOnlySpan<double> h, ReadOnlySpan<Point2d> from, ReadOnlySpan<Point2d> to, int count, double sx, double sy, double ss, double dx, double dy, double ds)
    {
        for (var i = 0; i < count; i++)
        {
            var x = (from[i].X - sx) * ss;
            var y = (from[i].Y - sy) * ss;
            var w = h[6] * x + h[7] * y + 1;
            _residualX[i] = (h[0] * x + h[1] * y + h[2]) / w - (to[i].X - dx) * ds;
            _residualY[i] = (h[3] * x + h[4] * y + h[5]) / w - (to[i].Y - dy) * ds;
        }
    }

    /// <summary>Gauss-Newton steps on the inliers' reprojection error; false when the normal equations are singular.</summary>
    private bool Refine(Span<double> h, ReadOnlySpan<Point2d> from, ReadOnlySpan<Point2d> to, int count, double sx, double sy, double ss, double dx, double dy, double ds, int steps)
    {
        Span<double> a = stackalloc double[64];
        Span<double> g = stackalloc double[8];
        Span<double> jx = stackalloc double[8];
        Span<double> jy = stackalloc double[8];
        for (var step = 0; step < steps; step++)
        {
            a.Clear();
            g.Clear();
            for (var i = 0; i < count; i++)
            {
                if (!_inlier[i])
                {
                    continue;
                }
                var x = (from[i].X - sx) * ss;
                var y = (from[i].Y - sy) * ss;
                var iw = 1 / (h[6] * x + h[7] * y + 1);
                var u = (h[0] * x + h[1] * y + h[2]) * iw;
                var v = (h[3] * x + h[4] * y + h[5]) * iw;
                var ex = u - (to[i].X - dx) * ds;
                var ey = v - (to[i].Y - dy) * ds;
                jx[0] = x * iw; jx[1] = y * iw; jx[2] = iw; jx[3] = 0; jx[4] = 0; jx[5] = 0; jx[6] = -u * x * iw; jx[7] = -u * y * iw;
                jy[0] = 0; jy[1] = 0; jy[2] = 0; jy[3] = x * iw; jy[4] = y * iw; jy[5] = iw; jy[6] = -v * x * iw; jy[7] = -v * y * iw;
                for (var r = 0; r < 8; r++)
                {
                    g[r] += jx[r] * ex + jy[r] * ey;
                    for (var c = r; c < 8; c++)
                    {
                        a[r * 8 + c] += jx[r] * jx[c] + jy[r] * jy[c];
                    }
                }
            }
            if (!Solve(a, g))
            {
                return false;
            }
            var change = 0.0;
            for (var k = 0; k < 8; k++)
            {
                h[k] -= g[k];
                change = Math.Max(change, Math.Abs(g[k]));
            }
            if (change < 1e-10)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>Solves the symmetric positive system (upper triangle of <paramref name="a"/>) in place into <paramref name="b"/> by Cholesky.</summary>
    private static bool Solve(Span<double> a, Span<double> b)
    {
        const int n = 8;
        for (var j = 0; j < n; j++)
        {
            var d = a[j * n + j];
            for (var k = 0; k < j; k++)
            {
                d -= a[k * n + j] * a[k * n + j];
            }
            if (d <= 1e-18)
            {
                return false;
            }
            d = Math.Sqrt(d);
            a[j * n + j] = d;
            for (var i = j + 1; i < n; i++)
            {
                var s = a[j * n + i];
                for (var k = 0; k < j; k++)
                {
                    s -= a[k * n + j] * a[k * n + i];
                }
                a[j * n + i] = s / d;
            }
        }
        // Uᵀ y = b, then U x = y (U upper, stored row-major in a).
        for (var i = 0; i < n; i++)
        {
            var s = b[i];
            for (var k = 0; k < i; k++)
            {
                s -= a[k * n + i] * b[k];
            }
            b[i] = s / a[i * n + i];
        }
        for (var i = n - 1; i >= 0; i--)
        {
            var s = b[i];
            for (var k = i + 1; k < n; k++)
            {
                s -= a[i * n + k] * b[k];
            }
            b[i] = s / a[i * n + i];
        }
        return true;
    }

    private double Median(double[] values, int count)
    {
        var s = _scratch.AsSpan(0, count);
        values.AsSpan(0, count).CopyTo(s);
        s.Sort();
        return count % 2 == 1 ? s[count / 2] : 0.5 * (s[count / 2 - 1] + s[count / 2]);
    }
}
