using System.Runtime.InteropServices;

[StructLayout(LayoutKind.Sequential)]
public struct NetworkInitParams
{
    public int m_inWidth;
    public int m_inHeight;
    public int m_in_channels;
    public int m_compressionMode;
    public int m_netType;
    public int m_quantized;
    public int m_num_threads;
    public int m_norm;
    public float m_rcnnWeight;

    /// <summary>Address of the weight bytes, pinned only during the initialisation call.</summary>
    public IntPtr m_cnnWeights;
}
