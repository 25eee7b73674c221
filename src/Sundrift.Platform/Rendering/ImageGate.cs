using System.Buffers.Binary;
using System.Globalization;
using OpenCvSharp;

namespace Sundrift.Platform.Rendering;

/// <summary>
/// The one door for pictures from outside (downloads, cached files, marker images, bundle
/// art, model textures, camera stills). The container's own header is read first; a format
/// we do not use, or a size over <see cref="MaxSide"/> on a side or over
/// <see cref="MaxPixels"/>, is refused before the decoder allocates anything. Decoded
/// pictures come out as viewers show them: EXIF orientation applied, CMYK JPEGs in colour.
/// </summary>
public static class ImageGate
{
    public const int MaxSide = 8192;

    /// <summary>
    /// 4096 × 4096 (a 16-megapixel photo): its RGBA copy is 64 MB, and the decoder's BGR picture
    /// beside it keeps a decode at 112 MB, so the player stays under 300 MB.
    /// </summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Largest picture file read from disk.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The header of <paramref name="encoded"/> when the gate lets it through; else false with the reason.</summary>
    public static bool TryInspect(ReadOnlySpan<byte> encoded, out ImageHeader header, out string error)
    {
        header = default;
        error = "";
        var format = Sniff(encoded);
        bool read;
        switch (format)
        {
            case ImageFormat.Png:
                read = TryReadPng(encoded, out header);
                break;
            case ImageFormat.Jpeg:
                read = TryReadJpeg(encoded, out header);
                break;
            case ImageFormat.WebP:
                read = TryReadWebP(encoded, out header);
                break;
            case ImageFormat.Unknown:
                error = encoded.Length == 0 ? "Image is empty" : "Image is not a PNG, JPEG or WebP picture";
                return false;
            default:
                error = $"Image format {FormatName(format)} is not accepted (PNG, JPEG or WebP only)";
                return false;
        }
        if (!read)
        {
            error = $"Image has no readable {FormatName(format)} size header";
            return false;
        }
        if (header.Width <= 0 || header.Height <= 0)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"Image of {header.Width} × {header.Height} pixels has no pixels");
            return false;
        }
        if (header.Width > MaxSide || header.Height > MaxSide)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"Image of {header.Width} × {header.Height} pixels is over the limit of {MaxSide} pixels on a side");
            return false;
        }
        if ((long)header.Width * header.Height > MaxPixels)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"Image of {header.Width} × {header.Height} pixels is over the budget of {MaxPixels:N0} pixels");
            return false;
        }
        return true;
    }

    /// <summary>The picture as an RGBA texture, or null with the reason; never throws on bad bytes.</summary>
    public static Texture2D? Decode(byte[] encoded, out string error)
    {
        using var picture = DecodeOriented(encoded, out error);
        if (picture == null)
        {
            return null;
        }
        // Converted straight into the texture's own buffer: one copy of the pixels fewer.
        var rgba = GC.AllocateUninitializedArray<byte>(picture.Width * picture.Height * 4);
        using var target = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, rgba);
        if (!Convert(picture, target, ImageColor.Rgba))
        {
            error = "Image has an unexpected channel count";
            return null;
        }
        return new Texture2D(picture.Width, picture.Height, rgba);
    }

    /// <summary>
    /// The picture as an OpenCV picture in <paramref name="color"/> (8 bits a channel), or null
    /// with the reason. The caller owns the result.
    /// </summary>
    public static Mat? DecodeMat(byte[] encoded, ImageColor color, out string error)
    {
        var picture = DecodeOriented(encoded, out error);
        if (picture == null || picture.Channels() == (color == ImageColor.Gray ? 1 : 3) && color != ImageColor.Rgba)
        {
            return picture;
        }
        using (picture)
        {
            var converted = new Mat();
            if (!Convert(picture, converted, color))
            {
                converted.Dispose();
                error = "Image has an unexpected channel count";
                return null;
            }
            return converted;
        }
    }

    private static bool Convert(Mat picture, Mat target, ImageColor color)
    {
        ColorConversionCodes? code = (picture.Channels(), color) switch
        {
            (1, ImageColor.Rgba) => ColorConversionCodes.GRAY2RGBA,
            (1, ImageColor.Bgr) => ColorConversionCodes.GRAY2BGR,
            (3, ImageColor.Rgba) => ColorConversionCodes.BGR2RGBA,
            (3, ImageColor.Gray) => ColorConversionCodes.BGR2GRAY,
            (4, ImageColor.Rgba) => ColorConversionCodes.BGRA2RGBA,
            (4, ImageColor.Bgr) => ColorConversionCodes.BGRA2BGR,
            (4, ImageColor.Gray) => ColorConversionCodes.BGRA2GRAY,
            _ => null,
        };
        if (code == null)
        {
            return false;
        }
        Cv2.CvtColor(picture, target, code.Value);
        return true;
    }

    // Grey, BGR or BGRA with 8 bits a channel, turned as the EXIF orientation says.
    private static Mat? DecodeOriented(byte[] encoded, out string error)
    {
        if (!TryInspect(encoded, out var header, out error))
        {
            return null;
        }
        try
        {
            var mat = DecodeChecked(encoded, header);
            if (mat == null)
            {
                error = $"Image does not decode as {FormatName(header.Format)}";
            }
            return mat;
        }
        catch (OpenCVException e)
        {
            error = $"Image does not decode as {FormatName(header.Format)}: {e.ErrMsg}";
            return null;
        }
    }

    /// <summary>Reads a picture file through the gate, refusing files over <see cref="MaxFileBytes"/>.</summary>
    public static Mat? DecodeFile(string path, ImageColor color, out string error)
    {
        var bytes = ReadFile(path, out error);
        if (bytes == null)
        {
            return null;
        }
        var mat = DecodeMat(bytes, color, out error);
        if (mat == null)
        {
            error = path + ": " + error;
        }
        return mat;
    }

    /// <summary>The bytes of a picture file, or null with the reason when it is missing, unreadable or too large.</summary>
    public static byte[]? ReadFile(string path, out string error)
    {
        error = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "No such picture file: " + path;
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"Picture file {path} of {info.Length} bytes is over the limit of {MaxFileBytes} bytes");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Picture file {path} cannot be read: {e.Message}";
            return null;
        }
    }

    public static string FormatName(ImageFormat format) => format switch
    {
        ImageFormat.Png => "PNG",
        ImageFormat.Jpeg => "JPEG",
        ImageFormat.WebP => "WebP",
        ImageFormat.Gif => "GIF",
        ImageFormat.Tiff => "TIFF",
        ImageFormat.Bmp => "BMP",
        ImageFormat.Other => "other than PNG, JPEG or WebP",
        _ => "unknown",
    };

    /// <summary>The container by its signature, including formats the decoder reads and we refuse.</summary>
    public static ImageFormat Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return ImageFormat.Png;
        }
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            return ImageFormat.Jpeg;
        }
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8))
        {
            return ImageFormat.WebP;
        }
        if (b.Length >= 4 && b[..4].SequenceEqual("GIF8"u8))
        {
            return ImageFormat.Gif;
        }
        if (b.Length >= 4 && (b[..4].SequenceEqual("II*\0"u8) || b[..4].SequenceEqual("MM\0*"u8) || b[..4].SequenceEqual("II+\0"u8) || b[..4].SequenceEqual("MM\0+"u8)))
        {
            return ImageFormat.Tiff;
        }
        if (b.Length >= 2 && b[0] == 'B' && b[1] == 'M')
        {
            return ImageFormat.Bmp;
        }
        // The decoder's other readers: PNM/PAM/PFM, Radiance, EXR, JPEG 2000, Sun raster, AVIF.
        if ((b.Length >= 2 && b[0] == 'P' && (b[1] is (>= (byte)'1' and <= (byte)'7') or (byte)'F' or (byte)'f'))
            || b.StartsWith("#?"u8)
            || b.StartsWith((ReadOnlySpan<byte>)[0x76, 0x2F, 0x31, 0x01])
            || b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0x4F, 0xFF, 0x51])
            || b.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0x00, 0x0C, 0x6A, 0x50, 0x20, 0x20])
            || b.StartsWith((ReadOnlySpan<byte>)[0x59, 0xA6, 0x6A, 0x95])
            || IsStillImageBox(b))
        {
            return ImageFormat.Other;
        }
        return ImageFormat.Unknown;
    }

    // An ISO media file holds a still (AVIF, HEIF) only by its brand: MP4 and QuickTime
    // videos share the same "ftyp" box.
    private static bool IsStillImageBox(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[4..8].SequenceEqual("ftyp"u8))
        {
            return false;
        }
        var brand = b[8..12];
        return brand.SequenceEqual("avif"u8) || brand.SequenceEqual("avis"u8) || brand.SequenceEqual("mif1"u8)
            || brand.SequenceEqual("msf1"u8) || brand.SequenceEqual("heic"u8) || brand.SequenceEqual("heix"u8);
    }

    private static Mat? DecodeChecked(byte[] encoded, ImageHeader header)
    {
        // JPEG always decodes to colour: the decoder turns CMYK into BGR only in that mode.
        // Orientation is applied here for every format, so the decoder is told to leave it.
        var mode = header.Format == ImageFormat.Jpeg ? ImreadModes.Color | ImreadModes.IgnoreOrientation : ImreadModes.Unchanged;
        var decoded = Cv2.ImDecode(encoded, mode);
        if (decoded.Empty())
        {
            decoded.Dispose();
            return null;
        }
        // The header was the promise; a decoder that saw another size read another picture.
        if (decoded.Width != header.Width || decoded.Height != header.Height)
        {
            decoded.Dispose();
            return null;
        }
        Mat? picture = decoded;
        try
        {
            if (picture.Depth() != MatType.CV_8U)
            {
                var eight = new Mat();
                picture.ConvertTo(eight, MatType.MakeType(MatType.CV_8U, picture.Channels()), picture.Depth() == MatType.CV_16U ? 1.0 / 257.0 : 1.0);
                picture.Dispose();
                picture = eight;
            }
            var turned = Orient(picture, header.Orientation);
            if (!ReferenceEquals(turned, picture))
            {
                picture.Dispose();
                picture = turned;
            }
            var result = picture;
            picture = null;
            return result;
        }
        finally
        {
            picture?.Dispose();
        }
    }

    // EXIF orientation as viewers apply it: 2 mirror, 3 half turn, 4 flip, 5 transpose,
    // 6 quarter turn clockwise, 7 transverse, 8 quarter turn anticlockwise.
    private static Mat Orient(Mat picture, int orientation)
    {
        if (orientation is < 2 or > 8)
        {
            return picture;
        }
        var result = new Mat();
        switch (orientation)
        {
            case 2:
                Cv2.Flip(picture, result, FlipMode.Y);
                break;
            case 3:
                Cv2.Rotate(picture, result, RotateFlags.Rotate180);
                break;
            case 4:
                Cv2.Flip(picture, result, FlipMode.X);
                break;
            case 5:
                Cv2.Transpose(picture, result);
                break;
            case 6:
                Cv2.Rotate(picture, result, RotateFlags.Rotate90Clockwise);
                break;
            case 7:
                Cv2.Transpose(picture, result);
                Cv2.Flip(result, result, FlipMode.XY);
                break;
            case 8:
                Cv2.Rotate(picture, result, RotateFlags.Rotate90Counterclockwise);
                break;
        }
        return result;
    }

    private static bool TryReadPng(ReadOnlySpan<byte> b, out ImageHeader header)
    {
        header = default;
        // The decoder insists on IHDR as the first chunk.
        if (b.Length < 33 || !b[12..16].SequenceEqual("IHDR"u8))
        {
            return false;
        }
        var width = BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
        var orientation = 1;
        // eXIf sits before the first IDAT when viewers are to honour it.
        var at = 8;
        while (at + 12 <= b.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
            var type = b.Slice(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8) || length > (uint)(b.Length - at - 12))
            {
                break;
            }
            if (type.SequenceEqual("eXIf"u8))
            {
                orientation = ExifOrientation(b.Slice(at + 8, (int)length));
                break;
            }
            at += 12 + (int)length;
        }
        header = new ImageHeader(ImageFormat.Png, Clamp(width), Clamp(height), orientation);
        return true;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> b, out ImageHeader header)
    {
        header = default;
        var orientation = 1;
        var i = 2;
        while (true)
        {
            // The decoder skips any bytes that are not a marker, and fill bytes before one,
            // so this reader does the same and cannot be led to another frame header.
            while (i < b.Length && b[i] != 0xFF)
            {
                i++;
            }
            while (i < b.Length && b[i] == 0xFF)
            {
                i++;
            }
            if (i >= b.Length)
            {
                return false;
            }
            var marker = b[i++];
            if (marker == 0x00 || marker == 0x01 || marker is >= 0xD0 and <= 0xD8)
            {
                continue;
            }
            if (marker is 0xD9 or 0xDA)
            {
                // End of picture or start of scan data before a frame header: nothing to decode.
                return false;
            }
            if (i + 2 > b.Length)
            {
                return false;
            }
            var length = (b[i] << 8) | b[i + 1];
            if (length < 2)
            {
                return false;
            }
            var end = Math.Min(b.Length, i + length);
            var segment = b[(i + 2)..end];
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (segment.Length < 5)
                {
                    return false;
                }
                var height = (segment[1] << 8) | segment[2];
                var width = (segment[3] << 8) | segment[4];
                header = new ImageHeader(ImageFormat.Jpeg, width, height, orientation);
                return true;
            }
            if (marker == 0xE1 && orientation == 1 && segment.StartsWith("Exif\0\0"u8))
            {
                orientation = ExifOrientation(segment[6..]);
            }
            i += length;
        }
    }

    private static bool TryReadWebP(ReadOnlySpan<byte> b, out ImageHeader header)
    {
        header = default;
        if (b.Length < 30)
        {
            return false;
        }
        var chunk = b.Slice(12, 4);
        var p = b[20..];
        if (chunk.SequenceEqual("VP8 "u8))
        {
            if (p[3] != 0x9D || p[4] != 0x01 || p[5] != 0x2A)
            {
                return false;
            }
            header = new ImageHeader(ImageFormat.WebP, BinaryPrimitives.ReadUInt16LittleEndian(p[6..]) & 0x3FFF, BinaryPrimitives.ReadUInt16LittleEndian(p[8..]) & 0x3FFF, 1);
            return true;
        }
        if (chunk.SequenceEqual("VP8L"u8))
        {
            if (p[0] != 0x2F)
            {
                return false;
            }
            var bits = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]);
            header = new ImageHeader(ImageFormat.WebP, (int)(bits & 0x3FFF) + 1, (int)((bits >> 14) & 0x3FFF) + 1, 1);
            return true;
        }
        if (chunk.SequenceEqual("VP8X"u8))
        {
            // The canvas bounds every frame the decoder may allocate, still or animated.
            var width = p[4] | (p[5] << 8) | (p[6] << 16);
            var height = p[7] | (p[8] << 8) | (p[9] << 16);
            header = new ImageHeader(ImageFormat.WebP, width + 1, height + 1, 1);
            return true;
        }
        return false;
    }

    /// <summary>The orientation tag of a TIFF-structured EXIF block; 1 when absent or damaged.</summary>
    private static int ExifOrientation(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8)
        {
            return 1;
        }
        var little = tiff[0] == 'I' && tiff[1] == 'I';
        if (!little && !(tiff[0] == 'M' && tiff[1] == 'M'))
        {
            return 1;
        }
        var ifd = little ? BinaryPrimitives.ReadUInt32LittleEndian(tiff[4..]) : BinaryPrimitives.ReadUInt32BigEndian(tiff[4..]);
        if (ifd > tiff.Length - 2)
        {
            return 1;
        }
        int count = U16(tiff, (int)ifd, little);
        for (var k = 0; k < count; k++)
        {
            var entry = (int)ifd + 2 + (k * 12);
            if (entry + 12 > tiff.Length)
            {
                break;
            }
            if (U16(tiff, entry, little) == 0x0112)
            {
                int value = U16(tiff, entry + 8, little);
                return value is >= 1 and <= 8 ? value : 1;
            }
        }
        return 1;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(b[at..]) : BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    private static int Clamp(uint side) => side > int.MaxValue ? int.MaxValue : (int)side;
}
