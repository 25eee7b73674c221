/*
 * Allocates four fixed-size arrays, pins them and puts their addresses in m_faceData, so landmarks
 * can be written through raw pointers straight into managed memory. The addresses hold from
 * construction until Dispose or the finalizer runs Release, so the slot must stay referenced while
 * the tracker uses them.
 */
using System.Runtime.InteropServices;

/// <summary>
/// One face slot: the record the tracker fills and the four buffers it writes the landmarks
/// into, pinned for the slot's whole life so their addresses in the record stay good.
/// </summary>
public sealed class TrackedFaceSlot : IDisposable
{
    public NonRigidFaceData m_faceData;
    public readonly float[] m_dataLandmarks2D = new float[200];
    public readonly float[] m_dataLandmarks3D = new float[2400];
    public readonly int[] m_dataTriangles = new int[500];
    public readonly float[] m_dataKeyLandmarks3D = new float[300];
    public GCHandle m_dataLandmarks2DHandle;
    public GCHandle m_dataLandmarks3DHandle;
    public GCHandle m_dataTrianglesHandle;
    public GCHandle m_dataKeyLandmarks3DHandle;

    public TrackedFaceSlot()
    {
        m_dataLandmarks2DHandle = GCHandle.Alloc(m_dataLandmarks2D, GCHandleType.Pinned);
        m_dataLandmarks3DHandle = GCHandle.Alloc(m_dataLandmarks3D, GCHandleType.Pinned);
        m_dataTrianglesHandle = GCHandle.Alloc(m_dataTriangles, GCHandleType.Pinned);
        m_dataKeyLandmarks3DHandle = GCHandle.Alloc(m_dataKeyLandmarks3D, GCHandleType.Pinned);
        m_faceData.m_landmarks = m_dataLandmarks2DHandle.AddrOfPinnedObject();
        m_faceData.m_landmarks3D = m_dataLandmarks3DHandle.AddrOfPinnedObject();
        m_faceData.m_triangles = m_dataTrianglesHandle.AddrOfPinnedObject();
        m_faceData.m_keyLandmarks3D = m_dataKeyLandmarks3DHandle.AddrOfPinnedObject();
        m_faceData.m_faceDetected = 0;
        m_faceData.m_facePoseComputed = 0;
    }

    /// <summary>
    /// A pinned handle keeps its array alive until freed, so a slot dropped without Dispose would
    /// otherwise leak its four arrays.
    /// </summary>
    ~TrackedFaceSlot() => Release();

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        Free(ref m_dataLandmarks2DHandle);
        Free(ref m_dataLandmarks3DHandle);
        Free(ref m_dataTrianglesHandle);
        Free(ref m_dataKeyLandmarks3DHandle);
        // Cleared with the handles, so the record doesn't keep addresses of memory the collector
        // may now move or reclaim.
        m_faceData.m_landmarks = m_faceData.m_landmarks3D = m_faceData.m_triangles = m_faceData.m_keyLandmarks3D = IntPtr.Zero;
    }

    /// <summary>
    /// Taken by ref because GCHandle is a struct: Free clears the caller's own field, so
    /// IsAllocated is false on a second Release and nothing is freed twice.
    /// </summary>
    private static void Free(ref GCHandle handle)
    {
        if (handle.IsAllocated)
        {
            handle.Free();
        }
    }
}
