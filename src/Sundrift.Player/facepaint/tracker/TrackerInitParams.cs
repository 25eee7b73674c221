using System.Runtime.InteropServices;

[StructLayout(LayoutKind.Sequential)]
public struct TrackerInitParams
{
    public int m_3DFacialFeatures;
    public int m_processingWidth;
    public int m_processingHeight;
    public int m_nbFacialFeatures;
    public int m_nbMaxFaceObjects;
    public float m_fovVerticalDegree;
    public int m_trackEyesPositions;
    public int m_detectEmotions;

    /// <summary>Address of the model bytes, pinned only during the initialisation call.</summary>
    public IntPtr m_faceClassifier;
}
