namespace Sundrift.Platform.Rendering;

/// <summary>
/// What a picture's container says before any pixel is decoded: its format, its stored size
/// and its EXIF orientation (1 to 8, 1 when none is given).
/// </summary>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height, int Orientation)
{
    /// <summary>Orientations 5 to 8 turn the picture a quarter, so the shown size is swapped.</summary>
    public bool SwapsSides => Orientation is >= 5 and <= 8;

    public int ShownWidth => SwapsSides ? Height : Width;

    public int ShownHeight => SwapsSides ? Width : Height;
}
