/*
 * Nine consecutive floats inside NonRigidFaceData, whose later field offsets depend on their size.
 */
using System.Runtime.InteropServices;

[StructLayout(LayoutKind.Sequential)]
public struct RotationMatrix3
{
    public float x11, x12, x13, x21, x22, x23, x31, x32, x33;
}
