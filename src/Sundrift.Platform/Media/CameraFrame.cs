namespace Sundrift.Platform.Media;

/// <summary>
/// One camera picture in RGBA, rows top to bottom. Owners allocate it once and
/// let sources copy into it, so the per-frame path allocates nothing.
/// </summary>
public sealed class CameraFrame
{
    public CameraFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Rgba { get; private set; }

    /// <summary>Seconds on the source's clock when the picture was taken.</summary>
    public double Timestamp { get; set; }

    /// <summary>Increases by one per new picture of a source; 0 means no picture yet.</summary>
    public long Sequence { get; set; }

    /// <summary>Reallocates only when the size changes.</summary>
    public void EnsureSize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }
}
