using OpenCvSharp;
using Sundrift.Platform.ImageTargets;

namespace Sundrift.Platform.Media;

/// <summary>
/// Copies between OpenCV pictures and <see cref="CameraFrame"/>'s RGBA buffer, every camera
/// picture, through a native view of the buffer instead of a wrapper that is garbage after.
/// </summary>
public static class FramePixels
{
    /// <summary>Writes a BGR, BGRA or grey picture into the frame, resizing the frame's buffer only when needed.</summary>
    public static void Write(Mat picture, CameraFrame frame)
    {
        frame.EnsureSize(picture.Cols, picture.Rows);
        var code = picture.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => ColorConversionCodes.BGR2RGBA,
        };
        NativeVision.CvtColorToPixels(picture, frame.Rgba, picture.Rows, picture.Cols, code);
    }

    /// <summary>The frame's grey picture, into <paramref name="gray"/> (reallocated only on a size change).</summary>
    public static void ToGray(CameraFrame frame, Mat gray)
    {
        NativeVision.CvtColorFromPixels(frame.Rgba, frame.Height, frame.Width, gray, ColorConversionCodes.RGBA2GRAY);
    }
}
