namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// An 8-bit grey picture the landmark model reads. The grey level of a colour pixel is the
/// integer mean of red, green and blue: the model was trained on that, not on weighted luma.
/// </summary>
public sealed class GreyImage
{
    public GreyImage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = GC.AllocateArray<byte>(width * height, pinned: true);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    public void EnsureSize(int width, int height)
    {
        if (width != Width || height != Height)
        {
            Width = width;
            Height = height;
            Pixels = GC.AllocateArray<byte>(width * height, pinned: true);
        }
    }

    /// <summary>Fills from interleaved 8-bit pixels; <paramref name="channels"/> is 1, 3 or 4 (alpha ignored).</summary>
    public unsafe void SetFrom(ReadOnlySpan<byte> pixels, int width, int height, int channels, int stride = 0)
    {
        EnsureSize(width, height);
        if (stride == 0)
        {
            stride = width * channels;
        }
        fixed (byte* src = pixels)
        fixed (byte* dst = Pixels)
        {
            for (var y = 0; y < height; y++)
            {
                var s = src + (long)y * stride;
                var d = dst + y * width;
                if (channels == 1)
                {
                    Buffer.MemoryCopy(s, d, width, width);
                    continue;
                }
                for (var x = 0; x < width; x++, s += channels)
                {
                    // floor(sum / 3) for sums up to 765, without a division.
                    d[x] = (byte)(((uint)(s[0] + s[1] + s[2]) * 43691u) >> 17);
                }
            }
        }
    }
}
