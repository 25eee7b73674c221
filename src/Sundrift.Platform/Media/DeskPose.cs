namespace Sundrift.Platform.Media;

/// <summary>
/// Where one marker lies on the virtual desk. The centre is a picture position as a share
/// of width and height; scale 1 makes the marker, seen face-on, 40 % of the picture wide;
/// tilt turns it about an axis in its own plane (at <see cref="TiltAxisDegrees"/> from its
/// x axis), roll turns it in its plane.
/// </summary>
public sealed record DeskPose(double CenterX = 0.5, double CenterY = 0.5, double Scale = 1, double TiltDegrees = 0, double RollDegrees = 0, double TiltAxisDegrees = 0)
{
    /// <summary>Marker width in camera-space units; its height follows the image's aspect.</summary>
    public const double MarkerWidth = 1.0;

    /// <summary>Share of the picture width a face-on marker of scale 1 covers.</summary>
    public const double WidthShare = 0.4;
}
