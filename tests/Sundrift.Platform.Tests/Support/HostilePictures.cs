/*
 * Makes picture bytes for tests: headers that claim arbitrary sizes, and real pictures of one
 * known pattern. The header builders write format fields by hand at fixed offsets, while the real
 * ones go through Encode and OpenCV. JpegWithJunk and the two EXIF helpers start from finished
 * bytes and splice into a new array, leaving their input unchanged.
 */
using System.Buffers.Binary;
using OpenCvSharp;

namespace Sundrift.Platform.Tests.Support;

/// <summary>
/// Pictures whose headers promise far more pixels than their few bytes hold, the shape of a
/// decompression bomb, and small real pictures to build variants from.
/// </summary>
public static class HostilePictures
{
    /// <summary>A PNG whose header declares the size; the rest is one empty IDAT and IEND.</summary>
    public static byte[] Png(int width, int height)
    {
        // The 13 header bytes are width, height, 8 bits per channel and colour type 6 (RGBA); the
        // last three stay zero for the default methods and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(ms, "IHDR", ihdr);
        WriteChunk(ms, "IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>A lossless WebP header of the size, padded to a few KB.</summary>
    public static byte[] WebP(int width, int height)
    {
        var body = new byte[9800];
        "RIFF"u8.CopyTo(body);
        // Each length leaves out what precedes its payload: 9800 - 8 = 9792 for the RIFF
        // container, and 9800 - 20 = 9780 for the VP8L chunk.
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), body.Length - 8);
        "WEBPVP8L"u8.CopyTo(body.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(16), body.Length - 20);
        body[20] = 0x2F;
        // Lossless WebP stores each side minus one in 14 bits, width lowest, so sides from 1 to
        // 16384 fit; 16000 is stored as 15999.
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(21), (uint)(width - 1) | ((uint)(height - 1) << 14));
        return body;
    }

    /// <summary>A JPEG with <paramref name="junk"/> stray bytes before its frame header, as decoders tolerate.</summary>
    public static byte[] JpegWithJunk(int width, int height, int junk = 2)
    {
        // Only the size fields of this real picture are rewritten. Asking for 64 × 48 therefore
        // yields a picture that still decodes, while other sizes claim pixels the data does not
        // hold.
        var real = Jpeg(64, 48);
        // 0xC0 marks a baseline frame header; the stray bytes go directly in front of it.
        var sof = FindMarker(real, 0xC0);
        var bytes = real.Take(sof).Concat(Enumerable.Repeat((byte)0x20, junk)).Concat(real.Skip(sof)).ToArray();
        var at = sof + junk;
        // Height comes 5 bytes after the marker's start, past the marker (2), segment length (2)
        // and precision (1), and width follows it. Both are 16-bit fields.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at + 7), (ushort)width);
        return bytes;
    }

    public static byte[] Gif(int width, int height)
    {
        // Signature, a screen size at bytes 6 and 8, and the closing trailer byte; there is no
        // image block in between.
        var b = new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0, 0, 0, 0, 0, 0, 0, 0x3B };
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), (ushort)height);
        return b;
    }

    /// <summary>A little-endian TIFF with one strip claiming the size.</summary>
    public static byte[] Tiff(int width, int height)
    {
        // An 8-byte header, a 2-byte entry count, three entries of 12 bytes and a zero offset
        // meaning no further directory: 50 bytes in all.
        var b = new byte[8 + 2 + (3 * 12) + 4];
        "II*\0"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), 3);
        // Writes directory entry k as a single 32-bit number (type 4, count 1), which is small
        // enough to sit in the entry itself.
        void Entry(int k, ushort tag, int value)
        {
            var at = 10 + (k * 12);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), tag);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at + 2), 4);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at + 4), 1);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at + 8), value);
        }
        // Width, height and RGB colour, in the ascending tag order TIFF asks for. No pixel data
        // follows.
        Entry(0, 256, width);
        Entry(1, 257, height);
        Entry(2, 262, 2);
        return b;
    }

    /// <summary>A real JPEG of a colour pattern, so every orientation is told apart.</summary>
    public static byte[] Jpeg(int width, int height) => Encode(".jpg", width, height);

    public static byte[] RealPng(int width, int height) => Encode(".png", width, height);

    public static byte[] RealWebP(int width, int height) => Encode(".webp", width, height);

    /// <summary>The pattern: a red top-left quarter on a blue ground, with a green bottom row.</summary>
    public static Mat Pattern(int width, int height)
    {
        // Mat takes rows before columns, and the colours are in BGR order, so (255, 0, 0) is blue.
        // The caller owns the Mat and disposes it.
        var m = new Mat(height, width, MatType.CV_8UC3, new Scalar(255, 0, 0));
        Cv2.Rectangle(m, new Rect(0, 0, width / 2, height / 2), new Scalar(0, 0, 255), -1);
        // Drawn last and filled, it covers the bottom quarter of the height: rows 24 to 31 of 32.
        Cv2.Rectangle(m, new Rect(0, height - (height / 4), width, height / 4), new Scalar(0, 255, 0), -1);
        return m;
    }

    /// <summary>The JPEG with an EXIF block that carries <paramref name="orientation"/> right after its start.</summary>
    public static byte[] WithExifOrientation(byte[] jpeg, int orientation, bool bigEndian = false)
    {
        // Identifier (6), TIFF header (8), entry count (2), one entry (12) and next-directory
        // offset (4) make 32 bytes.
        var exif = new byte[6 + 8 + 2 + 12 + 4];
        "Exif\0\0"u8.CopyTo(exif);
        // Offsets inside EXIF count from the TIFF header, so the slice starts there and the
        // directory offset of 8 written below matches t[8..].
        var t = exif.AsSpan(6);
        if (bigEndian)
        {
            "MM\0*"u8.CopyTo(t);
            BinaryPrimitives.WriteInt32BigEndian(t[4..], 8);
            BinaryPrimitives.WriteUInt16BigEndian(t[8..], 1);
            BinaryPrimitives.WriteUInt16BigEndian(t[10..], 0x0112);
            BinaryPrimitives.WriteUInt16BigEndian(t[12..], 3);
            BinaryPrimitives.WriteInt32BigEndian(t[14..], 1);
            // A 16-bit value fills the first two of the four value bytes in either byte order,
            // hence offset 18 in both branches.
            BinaryPrimitives.WriteUInt16BigEndian(t[18..], (ushort)orientation);
        }
        else
        {
            "II*\0"u8.CopyTo(t);
            BinaryPrimitives.WriteInt32LittleEndian(t[4..], 8);
            BinaryPrimitives.WriteUInt16LittleEndian(t[8..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(t[10..], 0x0112);
            BinaryPrimitives.WriteUInt16LittleEndian(t[12..], 3);
            BinaryPrimitives.WriteInt32LittleEndian(t[14..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(t[18..], (ushort)orientation);
        }
        var segment = new byte[4 + exif.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        // A JPEG segment length counts its own two bytes but not the marker: 32 + 2 = 34.
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(exif.Length + 2));
        exif.CopyTo(segment, 4);
        // The first two bytes are the start marker, which must stay in front.
        return jpeg.Take(2).Concat(segment).Concat(jpeg.Skip(2)).ToArray();
    }

    /// <summary>The PNG with an eXIf chunk carrying <paramref name="orientation"/> right after its header chunk.</summary>
    public static byte[] WithPngExif(byte[] png, int orientation)
    {
        // Reuses the JPEG helper on a bare start marker, then cuts off that marker (2), the
        // segment head (4) and the EXIF identifier (6). What remains is the 26-byte TIFF block,
        // the form an eXIf chunk holds.
        var exif = WithExifOrientation([0xFF, 0xD8], orientation).AsSpan(2 + 4 + 6).ToArray();
        using var ms = new MemoryStream();
        // 33 bytes are the signature (8) and the whole header chunk: length (4), type (4), data
        // (13) and CRC (4).
        ms.Write(png, 0, 33);
        WriteChunk(ms, "eXIf", exif);
        ms.Write(png, 33, png.Length - 33);
        return ms.ToArray();
    }

    /// <summary>32 × 16 pixels, red left half, blue right half, stored as Adobe CMYK.</summary>
    public static byte[] CmykJpeg() => Convert.FromBase64String(
        "/9j/7gAOQWRvYmUAZAAAAAAC/9sAQwACAQEBAQECAQEBAgICAgIEAwICAgIFBAQDBAYFBgYGBQYGBgcJCAYHCQcGBggLCAkKCgoKCgYICwwLCgwJCgoK/9sAQwECAgICAgIFAwMFCgcGBwoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoK/8AAFAgAEAAgBAERAAIRAQMRAQQRAP/EABYAAQEBAAAAAAAAAAAAAAAAAAAICf/EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAWAQEBAQAAAAAAAAAAAAAAAAAACgj/xAAUEQEAAAAAAAAAAAAAAAAAAAAA/9oADgQBAAIRAxEEAAA/ALMasT/t/ABXiVNSoACQ1ViasAFeJU1KgAP/2Q==");

    private static byte[] Encode(string ext, int width, int height)
    {
        using var m = Pattern(width, height);
        // High JPEG quality keeps the pattern's colours close to pure, which the colour thresholds
        // in tests depend on.
        Cv2.ImEncode(ext, m, out var bytes, ext == ".jpg" ? [new ImageEncodingParam(ImwriteFlags.JpegQuality, 98)] : []);
        return bytes;
    }

    /// <summary>
    /// Returns the index of the first 0xFF byte followed by the marker, scanning byte by byte from
    /// behind the start marker. Throws when there is none, so callers need no check for a missing
    /// result.
    /// </summary>
    private static int FindMarker(byte[] jpeg, byte marker)
    {
        for (var i = 2; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker)
            {
                return i;
            }
        }
        throw new InvalidDataException("marker not found");
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data together, as PNG
    /// requires. An empty array gives a valid chunk of 12 bytes.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, Crc32([.. typeBytes, .. data]));
        s.Write(c);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit with the lowest bit first. The register starts
    /// as all ones and is inverted at the end, so empty input gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
