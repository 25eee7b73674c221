namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Where the shape model's unit square lies in the picture: (u, v) maps to
/// origin + u·axisU + v·axisV. An upright box has axisU = (right − left, 0) and
/// axisV = (0, bottom − top) with right and bottom inclusive; a rolled face gets rotated axes.
/// </summary>
public readonly record struct FaceBox(double OriginX, double OriginY, double UX, double UY, double VX, double VY)
{
    public static FaceBox FromRectangle(long left, long top, long right, long bottom) =>
        new(left, top, right - left, 0, 0, bottom - top);

    /// <summary>A square of side <paramref name="size"/> (inclusive span) centred on (cx, cy), rolled by <paramref name="roll"/> radians.</summary>
    public static FaceBox Rotated(double cx, double cy, double size, double roll)
    {
        var c = Math.Cos(roll);
        var s = Math.Sin(roll);
        var h = size / 2;
        return new FaceBox(cx - h * c + h * s, cy - h * s - h * c, size * c, size * s, -size * s, size * c);
    }

    public double Size => Math.Sqrt(UX * UX + UY * UY);

    public double Roll => Math.Atan2(UY, UX);

    public double CenterX => OriginX + (UX + VX) / 2;

    public double CenterY => OriginY + (UY + VY) / 2;

    public (double X, double Y) ToImage(double u, double v) => ((UX * u + VX * v) + OriginX, (UY * u + VY * v) + OriginY);
}
