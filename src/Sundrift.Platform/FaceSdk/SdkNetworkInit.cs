using System.Runtime.InteropServices;

namespace Sundrift.Platform.FaceSdk;

[StructLayout(LayoutKind.Sequential)]
public struct SdkNetworkInit
{
    public int InputWidth;
    public int InputHeight;
    public int InputChannels;
    public int CompressionMode;
    public int NetType;
    public int Quantized;
    public int Threads;
    public int Norm;
    public float RcnnWeight;

    /// <summary>Address of the method settings text (NUL-terminated), valid only during the call.</summary>
    public nint Weights;
}
