using System.Runtime.InteropServices;

namespace Sundrift.Platform.FaceSdk;

[StructLayout(LayoutKind.Sequential)]
public struct SdkTrackerInit
{
    public int FacialFeatures3D;
    public int ProcessingWidth;
    public int ProcessingHeight;
    public int FacialFeatureCount;
    public int MaxFaces;
    public float FovVerticalDegrees;
    public int TrackEyes;
    public int DetectEmotions;

    /// <summary>Address of the model settings text (NUL-terminated), valid only during the call.</summary>
    public nint Model;
}
