using System.Numerics;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Where a tracked target is in camera space (engine convention: x right, y up, z forward).
/// The target's own frame has its origin at the image's centre, x along the image to the
/// right, y along the image upwards, z into the marker, so a marker facing the camera
/// squarely has no rotation. Units are those of the target's width.
/// </summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>Target-to-camera transform for row vectors, as System.Numerics composes them.</summary>
    public Matrix4x4 ToMatrix() => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, Rotation) + Position;
}
