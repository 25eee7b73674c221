using OpenCvSharp;

namespace Sundrift.Platform.Rendering;

/// <summary>PNG encoding of our own pixels; pictures from outside decode through <see cref="ImageGate"/>.</summary>
public static class ImageCodec
{
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var mat = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);
        using var bgra = new Mat();
        Cv2.CvtColor(mat, bgra, ColorConversionCodes.RGBA2BGRA);
        Cv2.ImEncode(".png", bgra, out var bytes);
        return bytes;
    }
}
