/*
 * Five ints passed by address to CreateCamera; their order is the layout.
 */
using System.Runtime.InteropServices;

[StructLayout(LayoutKind.Sequential)]
public struct NativeCaptureOptions
{
    public int m_resolutionMode;
    public int m_frontal;
    public int m_focusMode;
    public int m_exposureMode;
    public int m_whileBalanceMode;
}
