using System.Numerics;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Thin-plate interpolation over fixed 2D key points. The interpolant is linear in the
/// key values, so it can give per-point weights once and be applied as a weighted sum.
/// </summary>
public sealed class ThinPlateSpline
{
    private readonly Vector2[] _keys;
    private readonly double[,] _inverse;

    public ThinPlateSpline(Vector2[] keys)
    {
        _keys = keys;
        var n = keys.Length;
        var m = n + 3;
        var a = new double[m, m];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                a[i, j] = Kernel(keys[i], keys[j]);
            }
            a[i, n] = 1;
            a[i, n + 1] = keys[i].X;
            a[i, n + 2] = keys[i].Y;
            a[n, i] = 1;
            a[n + 1, i] = keys[i].X;
            a[n + 2, i] = keys[i].Y;
        }
        _inverse = Invert(a);
    }

    /// <summary>The weights w with value(p) = Σ w[k]·value[k].</summary>
    public void Weights(Vector2 p, Span<float> weights)
    {
        var n = _keys.Length;
        Span<double> basis = stackalloc double[n + 3];
        for (var i = 0; i < n; i++)
        {
            basis[i] = Kernel(p, _keys[i]);
        }
        basis[n] = 1;
        basis[n + 1] = p.X;
        basis[n + 2] = p.Y;
        for (var k = 0; k < n; k++)
        {
            double w = 0;
            for (var i = 0; i < n + 3; i++)
            {
                w += basis[i] * _inverse[i, k];
            }
            weights[k] = (float)w;
        }
    }

    public float Evaluate(Vector2 p, float[] values)
    {
        Span<float> w = stackalloc float[_keys.Length];
        Weights(p, w);
        float sum = 0;
        for (var i = 0; i < w.Length; i++)
        {
            sum += w[i] * values[i];
        }
        return sum;
    }

    private static double Kernel(Vector2 a, Vector2 b)
    {
        var r2 = (double)Vector2.DistanceSquared(a, b);
        return r2 < 1e-12 ? 0 : r2 * Math.Log(r2) * 0.5;
    }

    private static double[,] Invert(double[,] a)
    {
        var n = a.GetLength(0);
        var m = (double[,])a.Clone();
        var inv = new double[n, n];
        for (var i = 0; i < n; i++)
        {
            inv[i, i] = 1;
        }
        for (var c = 0; c < n; c++)
        {
            var pivot = c;
            for (var r = c + 1; r < n; r++)
            {
                if (Math.Abs(m[r, c]) > Math.Abs(m[pivot, c]))
                {
                    pivot = r;
                }
            }
            if (Math.Abs(m[pivot, c]) < 1e-12)
            {
                throw new InvalidOperationException("key points are degenerate");
            }
            if (pivot != c)
            {
                for (var k = 0; k < n; k++)
                {
                    (m[c, k], m[pivot, k]) = (m[pivot, k], m[c, k]);
                    (inv[c, k], inv[pivot, k]) = (inv[pivot, k], inv[c, k]);
                }
            }
            var d = m[c, c];
            for (var k = 0; k < n; k++)
            {
                m[c, k] /= d;
                inv[c, k] /= d;
            }
            for (var r = 0; r < n; r++)
            {
                if (r == c || m[r, c] == 0)
                {
                    continue;
                }
                var f = m[r, c];
                for (var k = 0; k < n; k++)
                {
                    m[r, k] -= f * m[c, k];
                    inv[r, k] -= f * inv[c, k];
                }
            }
        }
        return inv;
    }
}
