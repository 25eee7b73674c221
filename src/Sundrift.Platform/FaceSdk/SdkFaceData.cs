using System.Numerics;
using System.Runtime.InteropServices;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// One face slot's results, written in place. Position and rotation matrix are in the
/// camera's frame (x right, y down, z forward, centimetres); Euler angles (degrees, applied
/// about z, then x, then y) and the quaternion are of the same rotation seen with y up.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct SdkFaceData
{
    public int FaceDetected;
    public int PoseComputed;
    public Vector3 Position;
    public Vector3 Euler;
    public Quaternion Rotation;
    public Matrix3x3 RotationMatrix;
    public int Landmark3DCount;
    public int LandmarkCount;

    /// <summary>Caller buffers: 2400 floats (x, y, z per vertex, face frame) and 200 floats (x, y in picture pixels).</summary>
    public nint Landmarks3D;
    public nint Landmarks;
    public int TriangleCount;

    /// <summary>Caller buffers: 500 ints (landmark triangles) and 300 floats (the 68 landmarks in 3D).</summary>
    public nint Triangles;
    public nint KeyLandmarks3D;

    /// <summary>Left x, y then right x, y, in picture pixels; left is the subject's left eye.</summary>
    public fixed float Eyes2D[4];

    /// <summary>Eye centres in the camera's frame, then in the face's frame (left x, y, z, right x, y, z).</summary>
    public fixed float Eyes3D[6];
    public fixed float EyesCenter3D[6];

    /// <summary>neutral, then e1 … e7.</summary>
    public fixed float Emotions[8];
}
