using System.Numerics;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// A head pose in the camera's frame (x right, y down, z forward, centimetres):
/// a face point p sits at Rotation·p + Position.
/// </summary>
public struct HeadPose
{
    public Vector3 Position;

    /// <summary>Row-major rotation matrix, camera frame.</summary>
    public Matrix3x3 Rotation;

    public Vector3 Apply(Vector3 p) => Rotation.Transform(p) + Position;

    /// <summary>p in the face's frame for a camera-frame point.</summary>
    public Vector3 ToFace(Vector3 camera) => Rotation.TransposeTransform(camera - Position);
}
