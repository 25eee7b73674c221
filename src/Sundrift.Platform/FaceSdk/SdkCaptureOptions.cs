/*
 * Carries capture settings as five consecutive ints; their order is the memory layout.
 */
using System.Runtime.InteropServices;

namespace Sundrift.Platform.FaceSdk;

[StructLayout(LayoutKind.Sequential)]
public struct SdkCaptureOptions
{
    public int ResolutionMode;
    public int Frontal;
    public int FocusMode;
    public int ExposureMode;
    public int WhiteBalanceMode;
}
