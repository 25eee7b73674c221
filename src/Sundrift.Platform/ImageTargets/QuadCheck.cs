using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Rejects homographies no flat printed marker can produce: folded, concave or
/// needle-thin quadrilaterals, or ones too small to mean anything.
/// </summary>
internal static class QuadCheck
{
    public static bool IsPlausible(ReadOnlySpan<Point2d> corners, double minArea, double maxArea)
    {
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // Clockwise on screen as in the picture itself; a mirrored view is no print.
            if (cross <= 0)
            {
                return false;
            }
            // Interior angle at b: marker corners seen at up to ~75° tilt stay well inside 12°..168°.
            var u = a - b;
            var v = c - b;
            var cos = (u.X * v.X + u.Y * v.Y) / (Length(u) * Length(v) + 1e-12);
            if (cos > 0.978 || cos < -0.978)
            {
                return false;
            }
        }
        var area = Math.Abs(Area(corners));
        if (area < minArea || area > maxArea)
        {
            return false;
        }
        double shortest = double.MaxValue, longest = 0;
        for (var i = 0; i < 4; i++)
        {
            var side = Length(corners[(i + 1) % 4] - corners[i]);
            shortest = Math.Min(shortest, side);
            longest = Math.Max(longest, side);
        }
        return shortest * 15 > longest;
    }

    /// <summary>Whether (x, y) lies inside a plausible (convex, clockwise on screen) quadrilateral.</summary>
    public static bool Contains(ReadOnlySpan<Point2d> q, double x, double y)
    {
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            if ((b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X) < 0)
            {
                return false;
            }
        }
        return true;
    }

    public static double Area(ReadOnlySpan<Point2d> q)
    {
        var s = 0.0;
        for (var i = 0; i < q.Length; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Length];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2;
    }

    private static double Length(Point2d p) => Math.Sqrt(p.X * p.X + p.Y * p.Y);
}
