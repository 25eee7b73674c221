namespace Sundrift.Platform.FaceSdk;

/// <summary>Resolution modes: the camera's capture size and the smaller size the tracker works at.</summary>
public static class CaptureModes
{
    public static (int Width, int Height) CaptureSize(int mode) => mode switch
    {
        0 => (320, 240),
        1 => (640, 480),
        2 => (1280, 720),
        3 => (1920, 1080),
        _ => (640, 480),
    };

    public static (int Width, int Height) ProcessingSize(int mode) => mode switch
    {
        0 => (320, 240),
        1 => (640, 480),
        2 => (640, 360),
        3 => (480, 270),
        _ => (640, 480),
    };
}
