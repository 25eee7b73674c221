using System.Runtime.InteropServices;

/// <summary>neutral, then happy, surprise, sad, angry, disgust, fear, contempt as e1 … e7.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct EmotionScores
{
    public float neutral, e1, e2, e3, e4, e5, e6, e7;
}
