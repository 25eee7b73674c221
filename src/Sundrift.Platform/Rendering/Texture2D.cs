namespace Sundrift.Platform.Rendering;

/// <summary>
/// A picture in RGBA, rows top to bottom. The pixels live in memory; a renderer keeps its
/// GPU copy and refreshes it when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private static int _nextId;

    public Texture2D(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }
        Width = width;
        Height = height;
        Pixels = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    /// <summary>Increases whenever the pixels change, so GPU copies know to refresh.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Marks the pixels changed after writing into <see cref="Pixels"/>.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a picture through <see cref="ImageGate"/>; false when it is refused or does not decode.</summary>
    public bool LoadImage(byte[] encoded)
    {
        var decoded = ImageGate.Decode(encoded, out _);
        if (decoded == null)
        {
            return false;
        }
        Width = decoded.Width;
        Height = decoded.Height;
        Pixels = decoded.Pixels;
        Version++;
        return true;
    }

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>
    /// Takes a one-byte-per-pixel picture (a mask) as white with that coverage, so a tint
    /// paints the covered part: rows of <paramref name="width"/> bytes, top to bottom.
    /// </summary>
    public void LoadAlpha(ReadOnlySpan<byte> values, int width, int height)
    {
        if (values.Length < width * height)
        {
            throw new ArgumentException("mask smaller than its size", nameof(values));
        }
        Resize(width, height);
        var px = Pixels;
        for (int i = 0, j = 0; i < width * height; i++, j += 4)
        {
            px[j] = 255;
            px[j + 1] = 255;
            px[j + 2] = 255;
            px[j + 3] = values[i];
        }
        Version++;
    }

    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, Pixels);

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A picture through <see cref="ImageGate"/>, or null when it is refused or does not decode.</summary>
    public static Texture2D? FromEncoded(byte[] encoded) => ImageGate.Decode(encoded, out _);

    public static Texture2D Solid(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        byte r = (byte)(color.R * 255), g = (byte)(color.G * 255), b = (byte)(color.B * 255), a = (byte)(color.A * 255);
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = r;
            t.Pixels[i + 1] = g;
            t.Pixels[i + 2] = b;
            t.Pixels[i + 3] = a;
        }
        return t;
    }

    public void Dispose()
    {
        IsDisposed = true;
        Version++;
    }
}
