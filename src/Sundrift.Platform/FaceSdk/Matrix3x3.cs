using System.Numerics;

namespace Sundrift.Platform.FaceSdk;

/// <summary>A row-major 3 × 3 matrix: System.Numerics has none without a fourth row and column.</summary>
public struct Matrix3x3
{
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    public static Matrix3x3 Identity => new() { M11 = 1, M22 = 1, M33 = 1 };

    public readonly Vector3 Transform(Vector3 p) => new(
        M11 * p.X + M12 * p.Y + M13 * p.Z,
        M21 * p.X + M22 * p.Y + M23 * p.Z,
        M31 * p.X + M32 * p.Y + M33 * p.Z);

    public readonly Vector3 TransposeTransform(Vector3 p) => new(
        M11 * p.X + M21 * p.Y + M31 * p.Z,
        M12 * p.X + M22 * p.Y + M32 * p.Z,
        M13 * p.X + M23 * p.Y + M33 * p.Z);

    /// <summary>The same rotation seen with the y axis turned over (y down ↔ y up).</summary>
    public readonly Matrix3x3 FlipY() => new()
    {
        M11 = M11, M12 = -M12, M13 = M13,
        M21 = -M21, M22 = M22, M23 = -M23,
        M31 = M31, M32 = -M32, M33 = M33,
    };

    public readonly Quaternion ToQuaternion()
    {
        // System.Numerics stores row vectors, so its matrix is our transpose.
        var m = new Matrix4x4(M11, M21, M31, 0, M12, M22, M32, 0, M13, M23, M33, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Angles in degrees (x, y, z) such that the rotation is Ry(y)·Rx(x)·Rz(z):
    /// about z first, then x, then y.
    /// </summary>
    public readonly Vector3 ToEulerZxy()
    {
        var sx = Math.Clamp(-M23, -1f, 1f);
        var x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(M13, M33);
            z = MathF.Atan2(M21, M22);
        }
        else
        {
            y = MathF.Atan2(-M31, M11);
            z = 0;
        }
        const float toDegrees = 180f / MathF.PI;
        return new Vector3(x * toDegrees, y * toDegrees, z * toDegrees);
    }
}
