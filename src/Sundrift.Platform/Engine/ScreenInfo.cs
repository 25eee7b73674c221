namespace Sundrift.Platform.Engine;

/// <summary>The runtime's screen facts: the size every screen-size rule sees, in pixels, and its orientations.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The orientation the host fixes the screen to; null follows the screen's shape.</summary>
    public ScreenOrientation? FixedOrientation { get; set; }

    public ScreenOrientation Orientation => FixedOrientation ?? (Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft);

    /// <summary>How the device is held; a desktop does not know.</summary>
    public DeviceOrientation DeviceOrientation { get; set; }
}
