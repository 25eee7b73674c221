using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Frames with known motion for tests and benchmarks: a still picture moved, scaled and rolled
/// about a centre point and drawn into a frame of the given size. The transform of each frame
/// maps the still's pixels to the frame's.
/// </summary>
public sealed class SyntheticFaceSequence : IDisposable
{
    private readonly Mat _still;

    public SyntheticFaceSequence(Mat stillBgr, double centreX, double centreY, int width, int height, int frames)
    {
        _still = stillBgr.Clone();
        CentreX = centreX;
        CentreY = centreY;
        Width = width;
        Height = height;
        FrameCount = frames;
    }

    public double CentreX { get; }

    public double CentreY { get; }

    public int Width { get; }

    public int Height { get; }

    public int FrameCount { get; }

    public double MaxShift { get; init; } = 80;

    public double MinScale { get; init; } = 0.8;

    public double MaxScale { get; init; } = 1.2;

    public double MaxRollDegrees { get; init; } = 40;

    public double BaseScale { get; init; } = 1.0;

    /// <summary>Frame i's 2 × 3 transform from still pixels to frame pixels.</summary>
    public double[,] Transform(int i)
    {
        var t = FrameCount <= 1 ? 0 : (double)i / (FrameCount - 1);
        var shiftX = MaxShift * Math.Sin(2 * Math.PI * t);
        var shiftY = MaxShift * 0.4 * Math.Sin(4 * Math.PI * t);
        var scale = BaseScale * (MinScale + (MaxScale - MinScale) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * t)));
        var roll = MaxRollDegrees * Math.PI / 180 * Math.Sin(2 * Math.PI * t + 0.5);
        var c = Math.Cos(roll) * scale;
        var s = Math.Sin(roll) * scale;
        var fx = Width / 2.0 + shiftX;
        var fy = Height / 2.0 + shiftY;
        return new[,]
        {
            { c, -s, fx - (c * CentreX - s * CentreY) },
            { s, c, fy - (s * CentreX + c * CentreY) },
        };
    }

    public static (double X, double Y) Apply(double[,] m, double x, double y) =>
        (m[0, 0] * x + m[0, 1] * y + m[0, 2], m[1, 0] * x + m[1, 1] * y + m[1, 2]);

    /// <summary>Draws frame i into <paramref name="frameBgr"/>.</summary>
    public void Render(int i, Mat frameBgr)
    {
        using var m = Mat.FromArray(Transform(i));
        Cv2.WarpAffine(_still, frameBgr, m, new Size(Width, Height), InterpolationFlags.Linear, BorderTypes.Replicate);
    }

    /// <summary>
    /// <paramref name="picture"/> scaled and turned (degrees, counter-clockwise) about its centre
    /// into a picture of the scaled size, borders mirrored: the golden detector pictures' variants.
    /// </summary>
    public static Mat ScaledAndTurned(Mat picture, double scale, double rotation)
    {
        var w = (int)Math.Round(picture.Width * scale);
        var h = (int)Math.Round(picture.Height * scale);
        using var m = Cv2.GetRotationMatrix2D(new Point2f(picture.Width / 2f, picture.Height / 2f), rotation, scale);
        m.Set(0, 2, m.At<double>(0, 2) + (w - picture.Width) / 2.0);
        m.Set(1, 2, m.At<double>(1, 2) + (h - picture.Height) / 2.0);
        var dst = new Mat();
        Cv2.WarpAffine(picture, dst, m, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Reflect101);
        return dst;
    }

    public void Dispose() => _still.Dispose();
}
