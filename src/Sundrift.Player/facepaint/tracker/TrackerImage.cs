using System.Runtime.InteropServices;

/// <summary>A picture handed to the tracker by address; the pixels stay pinned by the caller.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct TrackerImage
{
    public int m_width;
    public int m_height;
    public IntPtr m_imageData;
    public int m_iWStep;

    /// <summary>4 = RGBA, 0 = one byte per pixel.</summary>
    public int m_colorType;
    public int m_type;
    public int m_flippedHorizontaly;
}
