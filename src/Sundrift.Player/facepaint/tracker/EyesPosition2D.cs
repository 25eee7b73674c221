using System.Runtime.InteropServices;

/// <summary>Eye centres in picture pixels; left is the subject's left eye.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct EyesPosition2D
{
    public float xLeft, yLeft, xRight, yRight;
}
