using System.Numerics;

namespace Sundrift.Platform.Media;

/// <summary>
/// A pinhole camera as the engine describes one: a picture size and a vertical field of
/// view, square pixels, the principal point at the picture's centre. Camera space is the
/// engine's: x right, y up, z forward away from the camera. Pixel (0, 0) is the centre of
/// the top-left pixel.
/// </summary>
public readonly record struct CameraModel(int Width, int Height, double VerticalFovDegrees)
{
    public double Aspect => Width / (double)Height;

    /// <summary>Focal length in pixels.</summary>
    public double Focal => Height / 2.0 / Math.Tan(VerticalFovDegrees * Math.PI / 360.0);

    public double Cx => (Width - 1) / 2.0;

    public double Cy => (Height - 1) / 2.0;

    /// <summary>Picture position of a camera-space point in front of the camera.</summary>
    public Vector2 Project(Vector3 p) =>
        new((float)(Cx + Focal * p.X / p.Z), (float)(Cy - Focal * p.Y / p.Z));

    public (double X, double Y) ProjectPrecise(Vector3 p) =>
        (Cx + Focal * p.X / p.Z, Cy - Focal * p.Y / p.Z);

    /// <summary>The camera-space point at depth <paramref name="z"/> that shows at pixel (u, v).</summary>
    public Vector3 Unproject(double u, double v, double z) =>
        new((float)((u - Cx) / Focal * z), (float)(-(v - Cy) / Focal * z), (float)z);

    /// <summary>OpenCV's intrinsic matrix of the same camera (its y axis points down).</summary>
    public double[,] Intrinsics() => new double[,] { { Focal, 0, Cx }, { 0, Focal, Cy }, { 0, 0, 1 } };
}
