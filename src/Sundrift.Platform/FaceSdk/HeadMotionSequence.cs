using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk;

/// <summary>How the head turns in a <see cref="HeadMotionSequence"/>: about the view axis, side to side across it, or up and down.</summary>
public enum HeadMotion
{
    Tilt,
    Pan,
    Nod,
}

/// <summary>
/// Frames with a known head turn for tests and benchmarks: a still portrait, taken as a flat
/// face at the camera's focal distance, held for a while, turned about its centre at a steady
/// speed, then held again. Each frame's picture is the portrait through that turn's homography.
/// </summary>
public sealed class HeadMotionSequence : IDisposable
{
    private readonly Mat _still;

    public HeadMotionSequence(Mat stillBgr, double centreX, double centreY, int width, int height)
    {
        _still = stillBgr.Clone();
        CentreX = centreX;
        CentreY = centreY;
        Width = width;
        Height = height;
    }

    public double CentreX { get; }

    public double CentreY { get; }

    public int Width { get; }

    public int Height { get; }

    public HeadMotion Motion { get; init; }

    public double DegreesPerSecond { get; init; } = 10;

    public double StillSeconds { get; init; } = 1;

    public double MovingSeconds { get; init; } = 1;

    public double HoldSeconds { get; init; } = 1;

    public double FramesPerSecond { get; init; } = 30;

    /// <summary>Portrait pixels per frame pixel at the start.</summary>
    public double Scale { get; init; } = 0.5;

    /// <summary>The camera's focal length in frame pixels (the face stands this far away).</summary>
    public double Focal => 2.0 * Height;

    public int StartFrame => (int)Math.Round(StillSeconds * FramesPerSecond);

    public int StopFrame => StartFrame + (int)Math.Round(MovingSeconds * FramesPerSecond);

    public int FrameCount => StopFrame + (int)Math.Round(HoldSeconds * FramesPerSecond);

    /// <summary>The turn at frame i, in degrees.</summary>
    public double AngleAt(int i) => DegreesPerSecond * (Math.Clamp(i, StartFrame, StopFrame) - StartFrame) / FramesPerSecond;

    /// <summary>Frame i's 3 × 3 homography from portrait pixels to frame pixels.</summary>
    public double[,] Homography(int i)
    {
        var a = AngleAt(i) * Math.PI / 180;
        double c = Math.Cos(a), s = Math.Sin(a);
        var r = Motion switch
        {
            HeadMotion.Tilt => new[,] { { c, -s, 0 }, { s, c, 0 }, { 0, 0, 1.0 } },
            HeadMotion.Pan => new[,] { { c, 0, s }, { 0, 1, 0 }, { -s, 0, c } },
            _ => new[,] { { 1.0, 0, 0 }, { 0, c, -s }, { 0, s, c } },
        };
        // Portrait pixel → point on the face plane (frame pixels, z = 0) → turned, pushed to the
        // focal distance, projected.
        var f = Focal;
        var k = Scale;
        var h = new double[3, 3];
        for (var row = 0; row < 3; row++)
        {
            // [r1 r2 t] with t = (0, 0, f), then the camera matrix.
            var r1 = r[row, 0];
            var r2 = r[row, 1];
            var t = row == 2 ? f : 0;
            h[row, 0] = r1 * k;
            h[row, 1] = r2 * k;
            h[row, 2] = t - r1 * k * CentreX - r2 * k * CentreY;
        }
        var (cx, cy) = (Width / 2.0, Height / 2.0);
        var result = new double[3, 3];
        for (var col = 0; col < 3; col++)
        {
            result[0, col] = f * h[0, col] + cx * h[2, col];
            result[1, col] = f * h[1, col] + cy * h[2, col];
            result[2, col] = h[2, col];
        }
        return result;
    }

    public static (double X, double Y) Apply(double[,] h, double x, double y)
    {
        var w = h[2, 0] * x + h[2, 1] * y + h[2, 2];
        return ((h[0, 0] * x + h[0, 1] * y + h[0, 2]) / w, (h[1, 0] * x + h[1, 1] * y + h[1, 2]) / w);
    }

    /// <summary>Draws frame i into <paramref name="frameBgr"/>.</summary>
    public void Render(int i, Mat frameBgr)
    {
        using var m = Mat.FromArray(Homography(i));
        Cv2.WarpPerspective(_still, frameBgr, m, new Size(Width, Height), InterpolationFlags.Linear, BorderTypes.Replicate);
    }

    /// <summary>
    /// A copy of a portrait with dark-rimmed glasses drawn round the eyes its 68 landmarks give
    /// (x, y pairs): rims, bridge and the temples' start.
    /// </summary>
    public static Mat WithGlasses(Mat portraitBgr, ReadOnlySpan<float> landmarks)
    {
        var copy = portraitBgr.Clone();
        Point2d Mean(ReadOnlySpan<float> l, int from)
        {
            double x = 0, y = 0;
            for (var p = from; p < from + 6; p++)
            {
                x += l[2 * p];
                y += l[2 * p + 1];
            }
            return new Point2d(x / 6, y / 6);
        }
        var right = Mean(landmarks, 36);
        var left = Mean(landmarks, 42);
        var span = Math.Sqrt(Math.Pow(left.X - right.X, 2) + Math.Pow(left.Y - right.Y, 2));
        var angle = Math.Atan2(left.Y - right.Y, left.X - right.X) * 180 / Math.PI;
        var size = new Size(span * 0.42, span * 0.3);
        var thickness = Math.Max(2, (int)Math.Round(span * 0.07));
        var colour = new Scalar(25, 20, 20);
        foreach (var eye in new[] { right, left })
        {
            Cv2.Ellipse(copy, new Point((int)Math.Round(eye.X), (int)Math.Round(eye.Y)), size, angle, 0, 360, colour, thickness, LineTypes.AntiAlias);
        }
        var ux = (left.X - right.X) / span;
        var uy = (left.Y - right.Y) / span;
        Point At(Point2d from, double along) => new((int)Math.Round(from.X + ux * along), (int)Math.Round(from.Y + uy * along));
        Cv2.Line(copy, At(right, size.Width), At(left, -size.Width), colour, thickness, LineTypes.AntiAlias);
        Cv2.Line(copy, At(right, -size.Width), At(right, -size.Width * 1.5), colour, thickness, LineTypes.AntiAlias);
        Cv2.Line(copy, At(left, size.Width), At(left, size.Width * 1.5), colour, thickness, LineTypes.AntiAlias);
        return copy;
    }

    public void Dispose() => _still.Dispose();
}
