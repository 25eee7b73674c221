/*
 * Keeps the face camera's settings and derives sizes and aspect ratios from them. FaceTracker3D
 * calls CheckVideoCaptureParameters at the start of its set-up, before it reads the mode or the
 * mirror flag, because that call may change both. The sizes are looked up from the current mode on
 * every call, so they follow such a change.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;

/// <summary>The face camera's capture settings, as the scene sets them.</summary>
[Serializable]
public class CaptureParameters
{
    public bool useNativeCapture = true;
    public int videoCaptureIndex = -1;
    public int videoCaptureMode = 2;
    public bool UseFrontal;
    public bool MirrorVideo;
    public VideoPlaneFittingMode videoPlaneFittingMode;
    public float VideoPlaneScale = 1.0f;
    public float CameraVerticalFOV = 50.0f;
    public bool m_isVideoVerticallyFlipped;

    public int GetVideoCaptureWidth() => CaptureModes.CaptureSize(videoCaptureMode).Width;

    public int GetVideoCaptureHeight() => CaptureModes.CaptureSize(videoCaptureMode).Height;

    public int GetProcessingWidth() => CaptureModes.ProcessingSize(videoCaptureMode).Width;

    public int GetProcessingHeight() => CaptureModes.ProcessingSize(videoCaptureMode).Height;

    /// <summary>
    /// The cast comes before the division: 640 by 480 gives about 1.33, where integer division
    /// would give 1.
    /// </summary>
    public float GetVideoAspectRatio() => (float)GetVideoCaptureWidth() / GetVideoCaptureHeight();

    public float GetScreenAspectRatio() => (float)FaceTrackingTools.ScreenSize().Width / FaceTrackingTools.ScreenSize().Height;

    /// <summary>
    /// Mirroring follows the camera side, native capture delivers pictures upside down for the
    /// plane, and only modes 1 and 2 are used.
    /// </summary>
    public void CheckVideoCaptureParameters()
    {
        if (MirrorVideo != UseFrontal)
        {
            Log.Info("CaptureParameters: MirrorVideo set to " + UseFrontal + " to follow the camera side");
            MirrorVideo = UseFrontal;
        }
        // Without native capture the scene's own flip setting stays as it is.
        if (useNativeCapture)
        {
            m_isVideoVerticallyFlipped = true;
        }
        // The end modes move to their neighbours, 3 to 2 and 0 to 1; any other value passes
        // unchanged.
        if (videoCaptureMode == 3)
        {
            videoCaptureMode = 2;
        }
        else if (videoCaptureMode == 0)
        {
            videoCaptureMode = 1;
        }
    }
}
