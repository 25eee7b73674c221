namespace Sundrift.Platform.Rendering;

/// <summary>Picture containers the gate recognises; only PNG, JPEG and WebP are decoded.</summary>
public enum ImageFormat
{
    Unknown,
    Png,
    Jpeg,
    WebP,
    Gif,
    Tiff,
    Bmp,
    Other,
}
