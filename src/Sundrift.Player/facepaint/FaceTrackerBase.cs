using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

/// <summary>
/// The face-tracking component's data, its camera switch, focus handling and dye colour.
/// <see cref="FaceTracker3D"/> adds the set-up, the per-frame work and the release.
/// </summary>
public abstract class FaceTrackerBase : SceneComponent
{
    public static readonly Color[] DyePalette =
    [
        new(1, 0, 0, 1),
        new(0, 0, 1, 1),
        new(0.5f, 0.5f, 0.5f, 1),
        new(0, 1, 0, 1),
    ];

    public SegmentationMode m_segmentationMode = SegmentationMode.ModeNone;
    public bool m_faceDetection = true;
    public bool m_detectEmotion;
    public bool m_trackEyesPositions;
    public bool m_displayActionUnits;
    public int m_nbMaxFaces = 1;
    public List<FacePivotLink> m_renderedFaceObjects = new();
    public Color m_dyeColor = new(0, 1, 0, 1);
    public CaptureParameters m_videoParameters = new();
    public bool m_screenDebug;
    public bool m_segmentationDebug;
    public int front;
    public bool isFront = true;
    public NativeCaptureOptions m_captureOptions;
    public TrackerInitParams m_initializationParams;
    public NetworkInitParams m_initSegParams;
    public NetworkInitParams m_initFaceEmotionsParams;
    public Texture2D? m_webcamTexture;
    public VideoCapturePlane? m_capturePlane;
    public int m_idx_color;
    public TrackedFaceSlot[] m_nonRigidData = [];
    public bool m_has_lost_focus;

    public event Action? SwitchCameraEvent;

    /// <summary>Front to back or back to front, always through the tracker's camera.</summary>
    public void SwitchCamera()
    {
        FinishTracking();
        isFront = !isFront;
        SwitchCameraEvent?.Invoke();
        FaceTrackerBridge.PauseTracker(1);
        front = 1 - m_captureOptions.m_frontal;
        FaceTrackerBridge.DeleteCamera();
        m_captureOptions.m_frontal = front;
        m_videoParameters.MirrorVideo = front != 0;
        m_videoParameters.UseFrontal = front != 0;
        FaceTrackerBridge.CreateCamera(m_captureOptions);
        if (m_capturePlane != null)
        {
            m_capturePlane.SetMirror(m_videoParameters);
        }
        PrepareRenderObjects();
        LoadTextureCoordinates();
        FaceTrackerBridge.PauseTracker(0);
    }

    /// <summary>Cycles the segmented region's dye through red, blue, grey and green.</summary>
    public void ChangeSegmentationMaskColor()
    {
        m_idx_color = (m_idx_color + 1) % DyePalette.Length;
        m_dyeColor = DyePalette[m_idx_color];
        m_capturePlane?.Renderer?.Material.SetColor("_Color", m_dyeColor);
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        Log.Info("==> Focus " + (hasFocus ? "True" : "False"));
        FinishTracking();
        // A webcam is given back while the player is away. A file is kept open and not read
        // (see OnFrame), so it goes on where it stopped instead of starting over.
        var file = !string.IsNullOrEmpty(Runtime.Media.Cameras.FaceFile);
        if (!hasFocus)
        {
            if (!file)
            {
                FaceTrackerBridge.DeleteCamera();
            }
            m_has_lost_focus = true;
        }
        else if (m_has_lost_focus)
        {
            if (!file)
            {
                FaceTrackerBridge.CreateCamera(m_captureOptions);
            }
            m_has_lost_focus = false;
        }
    }

    /// <summary>Waits for tracking still running off the frame loop, before the camera or the tracker changes.</summary>
    protected virtual void FinishTracking()
    {
    }

    protected abstract void PrepareRenderObjects();

    protected abstract void LoadTextureCoordinates();
}
