using OpenCvSharp;

namespace Sundrift.Platform.Rendering;

/// <summary>PNG and JPEG through OpenCV's codecs, in RGBA with rows top to bottom.</summary>
public static class ImageCodec
{
    /// <summary>Largest side accepted when decoding, so a hostile header cannot exhaust memory.</summary>
    public const int MaxSide = 8192;

    public static bool TryReadSize(byte[] encoded, out int width, out int height)
    {
        width = height = 0;
        // PNG: IHDR follows the 8-byte signature; JPEG needs its frame header, left to the decoder.
        if (encoded.Length >= 24 && encoded[0] == 0x89 && encoded[1] == (byte)'P' && encoded[2] == (byte)'N' && encoded[3] == (byte)'G')
        {
            width = (encoded[16] << 24) | (encoded[17] << 16) | (encoded[18] << 8) | encoded[19];
            height = (encoded[20] << 24) | (encoded[21] << 16) | (encoded[22] << 8) | encoded[23];
            return true;
        }
        if (encoded.Length >= 4 && encoded[0] == 0xFF && encoded[1] == 0xD8)
        {
            for (var i = 2; i + 9 < encoded.Length;)
            {
                if (encoded[i] != 0xFF)
                {
                    return false;
                }
                var marker = encoded[i + 1];
                var len = (encoded[i + 2] << 8) | encoded[i + 3];
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = (encoded[i + 5] << 8) | encoded[i + 6];
                    width = (encoded[i + 7] << 8) | encoded[i + 8];
                    return true;
                }
                i += 2 + len;
            }
        }
        return false;
    }

    public static bool TryDecode(byte[] encoded, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (encoded.Length == 0)
        {
            return false;
        }
        if (TryReadSize(encoded, out var w0, out var h0) && (w0 > MaxSide || h0 > MaxSide || w0 <= 0 || h0 <= 0))
        {
            return false;
        }
        using var mat = Cv2.ImDecode(encoded, ImreadModes.Unchanged);
        if (mat.Empty())
        {
            return false;
        }
        using var rgbaMat = new Mat();
        switch (mat.Channels())
        {
            case 1:
                Cv2.CvtColor(mat, rgbaMat, ColorConversionCodes.GRAY2RGBA);
                break;
            case 3:
                Cv2.CvtColor(mat, rgbaMat, ColorConversionCodes.BGR2RGBA);
                break;
            case 4:
                Cv2.CvtColor(mat, rgbaMat, ColorConversionCodes.BGRA2RGBA);
                break;
            default:
                return false;
        }
        Mat src = rgbaMat;
        using var eight = new Mat();
        if (rgbaMat.Depth() != MatType.CV_8U)
        {
            rgbaMat.ConvertTo(eight, MatType.CV_8UC4, 1.0 / 257.0);
            src = eight;
        }
        width = src.Width;
        height = src.Height;
        rgba = new byte[width * height * 4];
        System.Runtime.InteropServices.Marshal.Copy(src.Data, rgba, 0, rgba.Length);
        return true;
    }

    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var mat = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);
        using var bgra = new Mat();
        Cv2.CvtColor(mat, bgra, ColorConversionCodes.RGBA2BGRA);
        Cv2.ImEncode(".png", bgra, out var bytes);
        return bytes;
    }
}
