/*
 * Six consecutive floats, left eye then right, embedded twice in NonRigidFaceData.
 */
using System.Runtime.InteropServices;

[StructLayout(LayoutKind.Sequential)]
public struct EyesPosition3D
{
    public float xLeft, yLeft, zLeft, xRight, yRight, zRight;
}
