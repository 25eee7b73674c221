namespace Sundrift.Player;

/// <summary>Choices the host makes for the whole run, outside the launch preferences.</summary>
public static class PlayerOptions
{
    /// <summary>A video or image file that stands in for the camera; null uses a webcam or the virtual desk.</summary>
    public static string? CameraFile { get; set; }

    /// <summary>When set, the record control is pressed at Start seconds and again Seconds later.</summary>
    public static (double Start, double Seconds)? Record { get; set; }
}
