using OpenCvSharp;

namespace Sundrift.Platform.Media;

/// <summary>Copies between OpenCV pictures and <see cref="CameraFrame"/>'s RGBA buffer.</summary>
public static class FramePixels
{
    /// <summary>Writes a BGR, BGRA or grey picture into the frame, resizing the frame's buffer only when needed.</summary>
    public static void Write(Mat picture, CameraFrame frame)
    {
        frame.EnsureSize(picture.Cols, picture.Rows);
        using var rgba = Mat.FromPixelData(picture.Rows, picture.Cols, MatType.CV_8UC4, frame.Rgba);
        var code = picture.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => ColorConversionCodes.BGR2RGBA,
        };
        Cv2.CvtColor(picture, rgba, code);
    }

    /// <summary>The frame's grey picture, into <paramref name="gray"/> (reallocated only on a size change).</summary>
    public static void ToGray(CameraFrame frame, Mat gray)
    {
        using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, frame.Rgba);
        Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
    }
}
