namespace Sundrift.Platform.Rendering;

/// <summary>The pixel layout a decoded picture is handed over in.</summary>
public enum ImageColor
{
    /// <summary>Four bytes a pixel, red first, alpha kept.</summary>
    Rgba,

    /// <summary>OpenCV's three bytes a pixel, blue first.</summary>
    Bgr,

    /// <summary>One grey byte a pixel.</summary>
    Gray,
}
