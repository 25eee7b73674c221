/*
 * Entry (r, c) sits at r * 3 + c, and a point goes in as the column (x, y, 1). The constructors,
 * FromMat and Scale build maps, After and Inverse derive new ones, and Apply divides by the third
 * coordinate. That division cancels any common factor of the entries, so After and Inverse can end
 * in Normalised without moving a mapped point. No method changes an existing value.
 */
using System.Runtime.CompilerServices;
using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// A 3 × 3 projective map, row-major, kept in doubles so sub-pixel corners survive. Its nine
/// entries live in the value itself: tracking composes and inverts several a picture, and an
/// array behind each would be garbage every time.
/// </summary>
public readonly struct Homography
{
    [InlineArray(9)]
    private struct Entries
    {
        /// <summary>
        /// The runtime repeats this one field nine times in place; code reaches the entries by
        /// index or as a span.
        /// </summary>
        private double _first;
    }

    private readonly Entries _m;
    /// <summary>
    /// Tells a default value from a map built with nine zeros, which the entries alone could not.
    /// </summary>
    private readonly bool _set;

    public Homography(double[] m)
        : this((ReadOnlySpan<double>)(m ?? throw new ArgumentNullException(nameof(m))))
    {
    }

    public Homography(ReadOnlySpan<double> m)
    {
        if (m.Length != 9)
        {
            throw new ArgumentException("a homography has nine entries", nameof(m));
        }
        m.CopyTo(_m);
        _set = true;
    }

    private Homography(in Entries m)
    {
        _m = m;
        _set = true;
    }

    public static Homography Identity => new([1, 0, 0, 0, 1, 0, 0, 0, 1]);

    /// <summary>
    /// Only the flat index is bounds-checked, so keep column within 0 to 2: [0, 3] reads [1, 0].
    /// </summary>
    public double this[int row, int column] => _m[row * 3 + column];

    /// <summary>True for the default value, which maps nothing.</summary>
    public bool IsEmpty => !_set;

    /// <summary>
    /// Needs a 3 × 3 matrix of doubles, since At reads the raw element without converting it.
    /// </summary>
    public static Homography FromMat(Mat mat)
    {
        Entries m = default;
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                m[r * 3 + c] = mat.At<double>(r, c);
            }
        }
        return new Homography(m);
    }

    /// <summary>
    /// Scales before shifting: Scale(2, 4, 10, 20) takes (1, 1) to (12, 24).
    /// </summary>
    public static Homography Scale(double sx, double sy, double tx = 0, double ty = 0) => new([sx, 0, tx, 0, sy, ty, 0, 0, 1]);

    /// <summary>
    /// The caller owns the new Mat and must dispose it.
    /// </summary>
    public Mat ToMat()
    {
        var mat = new Mat(3, 3, MatType.CV_64FC1);
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                mat.Set(r, c, _m[r * 3 + c]);
            }
        }
        return mat;
    }

    public Point2d Apply(double x, double y)
    {
        // Where w is 0 the point lies at infinity, and the division gives infinities or NaN, not
        // an exception.
        var w = _m[6] * x + _m[7] * y + _m[8];
        return new Point2d((_m[0] * x + _m[1] * y + _m[2]) / w, (_m[3] * x + _m[4] * y + _m[5]) / w);
    }

    public Point2d Apply(Point2d p) => Apply(p.X, p.Y);

    /// <summary>This map after <paramref name="first"/>: x ↦ this(first(x)).</summary>
    public Homography After(Homography first)
    {
        Entries r = default;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = _m[i * 3] * first._m[j] + _m[i * 3 + 1] * first._m[3 + j] + _m[i * 3 + 2] * first._m[6 + j];
            }
        }
        return new Homography(r).Normalised();
    }

    public Homography Inverse()
    {
        ReadOnlySpan<double> m = _m;
        // Cofactors of the first row, used for the determinant and again as the inverse's first
        // column. For Scale(2, 4, 10, 20), a = 4 and det = 8, so inv[0] = 0.5 and inv[2] = -40 / 8
        // = -5.
        var a = m[4] * m[8] - m[5] * m[7];
        var b = m[5] * m[6] - m[3] * m[8];
        var c = m[3] * m[7] - m[4] * m[6];
        var det = m[0] * a + m[1] * b + m[2] * c;
        if (Math.Abs(det) < 1e-300)
        {
            throw new InvalidOperationException("singular homography");
        }
        Entries inv = default;
        inv[0] = a;
        inv[1] = m[2] * m[7] - m[1] * m[8];
        inv[2] = m[1] * m[5] - m[2] * m[4];
        inv[3] = b;
        inv[4] = m[0] * m[8] - m[2] * m[6];
        inv[5] = m[2] * m[3] - m[0] * m[5];
        inv[6] = c;
        inv[7] = m[1] * m[6] - m[0] * m[7];
        inv[8] = m[0] * m[4] - m[1] * m[3];
        for (var i = 0; i < 9; i++)
        {
            inv[i] /= det;
        }
        return new Homography(inv).Normalised();
    }

    public Homography Normalised()
    {
        var s = _m[8];
        // With a last entry near zero, dividing would blow up the others, so the map stays
        // unscaled.
        if (Math.Abs(s) < 1e-12)
        {
            return this;
        }
        Entries r = default;
        for (var i = 0; i < 9; i++)
        {
            r[i] = _m[i] / s;
        }
        return new Homography(r);
    }

    public Point2d[] MapCorners(double width, double height) =>
        [Apply(0, 0), Apply(width, 0), Apply(width, height), Apply(0, height)];

    /// <summary>As <see cref="MapCorners(double, double)"/>, into the caller's four places.</summary>
    public void MapCorners(double width, double height, Span<Point2d> into)
    {
        // Corners run around the rectangle from the origin; a span shorter than four throws.
        into[0] = Apply(0, 0);
        into[1] = Apply(width, 0);
        into[2] = Apply(width, height);
        into[3] = Apply(0, height);
    }
}
