using System.Runtime.InteropServices;

namespace Sundrift.Platform.FaceSdk;

/// <summary>A picture handed over by address: the SDK's view of the caller's image record.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct SdkImage
{
    public int Width;
    public int Height;
    public nint Data;

    /// <summary>Bytes per row; 0 means tightly packed.</summary>
    public int RowStep;

    /// <summary>4 = RGBA, 0 = one byte per pixel.</summary>
    public int ColorType;

    public int Type;

    /// <summary>Nonzero: the picture is (or is to be written) mirrored left to right.</summary>
    public int FlippedHorizontally;
}
