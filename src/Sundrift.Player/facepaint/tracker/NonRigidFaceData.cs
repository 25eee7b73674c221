using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>
/// One face slot, filled by the tracker in place. Position (centimetres) and the rotation
/// matrix are in the camera's frame with y down; the Euler angles (degrees, about z, then x,
/// then y) and the quaternion are the same rotation with y up. 3D landmarks are x, y, z
/// triples in the face's frame with y down.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct NonRigidFaceData
{
    public int m_faceDetected;
    public int m_facePoseComputed;
    public Vector3 m_position;
    public Vector3 m_euler;
    public Quaternion m_quatRot;
    public RotationMatrix3 m_matRot;
    public int m_nbLandmarks3D;
    public int m_nbLandmarks;
    public IntPtr m_landmarks3D;
    public IntPtr m_landmarks;
    public int m_nbTriangles;
    public IntPtr m_triangles;
    public IntPtr m_keyLandmarks3D;
    public EyesPosition2D m_eyesPosition2D;
    public EyesPosition3D m_eyesPosition3D;
    public EyesPosition3D m_eyesCenter3D;
    public EmotionScores m_emotions;
}
