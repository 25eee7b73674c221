using System.Numerics;
using System.Runtime.InteropServices;
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

/// <summary>
/// Paints the tracked faces in the live camera picture: the set-up before the first frame,
/// every frame through the tracker's flat interface (mesh, pose, helmet, sliders, eye markers,
/// mouth trigger, segmentation) and the release when disabled.
/// </summary>
public class FaceTracker3D : FaceTrackerBase, IFaceTrackerControls
{
    public const int FaceVertexCount = 730;
    public const string MouthMaskName = "mask1_3d";
    public const string OpenMouthPrompt = "OPEN YOUR MOUTH!";
    public const float MouthOpenMeasure = 250f;

    public SceneObject? m_custom3DObject;

    /// <summary>Shades each painted face by the camera picture's brightness under it; off, the paint is drawn flat at full brightness.</summary>
    public bool m_shadeByPicture;

    /// <summary>
    /// Tracks each picture on a worker while the frames go on: a picture goes on screen with its
    /// faces once tracked, so the paint stays on its picture, and a slow search for faces holds
    /// up the picture rather than the window. Off, every frame tracks its picture itself.
    /// </summary>
    public bool m_trackOnWorker;

    private Task? _tracking;
    private Task? _opening;
    private int _trackedOrientation;
    private byte[] _trackPixels = [];
    private GCHandle _trackPin;

    private readonly List<PictureShading> _shading = new();
    private Camera3D? _eye;

    SceneObject? IFaceTrackerControls.FaceLayer => m_renderedFaceObjects.Count > 0 ? m_renderedFaceObjects[0].m_renderPivot : null;

    SceneObject? IFaceTrackerControls.Custom3DObject => m_custom3DObject;

    bool IFaceTrackerControls.UseFrontal => m_videoParameters.UseFrontal;

    bool IFaceTrackerControls.isFront => isFront;
    public byte[] m_segmentationBytes = [];
    public GCHandle m_segBytesHandle;
    public TrackerImage m_image;
    public TrackerImage m_segmentationImage;
    public Texture2D? m_segTexture;
    public Texture2D? m_segTexture_gray;
    public int m_inWidth = 128;
    public int m_inHeight = 176;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly Dictionary<string, SceneObject> _named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _missing = new(StringComparer.Ordinal);
    private byte[] _rotatedMask = [];
    private float[] _actionUnits = [];
    private bool _setUp;
    private bool _noCamera;

    /// <summary>The mouth measure of the last frame with a face in slot 0 (for the debug overlay and tests).</summary>
    public float MouthMeasure { get; private set; }

    /// <summary>How long the last frame step took, tracker calls included (for the debug overlay and benchmarks).</summary>
    public double LastStepMilliseconds { get; private set; }

    // A desktop window keeps the shape the host gave it; a phone would be turned to portrait here.
    protected override void OnStart()
    {
        CheckParameters();
        if (m_videoParameters.useNativeCapture)
        {
            m_captureOptions.m_resolutionMode = m_videoParameters.videoCaptureMode;
            m_captureOptions.m_frontal = m_videoParameters.UseFrontal ? 1 : 0;
            m_captureOptions.m_focusMode = 2;
            m_captureOptions.m_exposureMode = -1;
            m_captureOptions.m_whileBalanceMode = 2;
            Log.Info("m_videoParameters: " + m_videoParameters.VideoPlaneScale + " , " + m_videoParameters.GetVideoCaptureWidth() + " , " + m_videoParameters.GetVideoCaptureHeight());
            m_capturePlane = Object.GetComponent<VideoCapturePlane>() ?? Object.AddComponent<VideoCapturePlane>();
            m_capturePlane.CreateVideoCapturePlane(m_videoParameters.VideoPlaneScale, m_videoParameters, m_segmentationMode);
        }
        else
        {
            if (m_capturePlane == null)
            {
                m_capturePlane = Object.GetComponent<VideoCapturePlane>() ?? Object.AddComponent<VideoCapturePlane>();
                m_webcamTexture = m_capturePlane.OpenVideoCapture(m_videoParameters);
                if (m_webcamTexture != null)
                {
                    m_capturePlane.CreateVideoCapturePlane(m_videoParameters.VideoPlaneScale, m_videoParameters, m_segmentationMode);
                    m_webcamTexture = m_capturePlane.VideoTexture;
                }
            }
            if (m_webcamTexture == null)
            {
                Log.Error("Error - No camera detected!");
                _noCamera = true;
                _setUp = true;
                return;
            }
        }
        // Opening the camera and reading the tracker's model take up to a second: with the
        // worker they are done beside the first frames, which show the scene meanwhile.
        // A host that runs workers in step with the frames (the headless one) tracks in the frame.
        var onWorker = m_trackOnWorker && !Runtime.Settings.DeterministicWorkers;
        if (onWorker)
        {
            _opening = Task.Run(OpenCameraAndTracker);
        }
        else
        {
            OpenCameraAndTracker();
        }
        PrepareCamera();
        PrepareRenderObjects();
        LoadTextureCoordinates();
        m_image = new TrackerImage
        {
            m_width = m_capturePlane.m_captureWidth,
            m_height = m_capturePlane.m_captureHeight,
            m_imageData = m_capturePlane.PixelBuffer,
            m_iWStep = 0,
            m_colorType = 4,
            m_type = 0,
            m_flippedHorizontaly = 0,
        };
        PrepareSegmentation();
        Deactivate("Canvas-AU-WIP", !m_displayActionUnits);
        Deactivate("Canvas-Emotions", !m_detectEmotion);
        for (var i = 0; i < m_renderedFaceObjects.Count; i++)
        {
            SetRenderers(m_renderedFaceObjects[i].m_renderPivot, false);
        }
        SetRenderers(m_custom3DObject, false);
        if (onWorker && m_videoParameters.useNativeCapture)
        {
            _trackPixels = new byte[m_capturePlane.m_captureWidth * m_capturePlane.m_captureHeight * 4];
            _trackPin = GCHandle.Alloc(_trackPixels, GCHandleType.Pinned);
        }
        _setUp = true;
    }

    private void OpenCameraAndTracker()
    {
        if (m_videoParameters.useNativeCapture && FaceTrackerBridge.CreateCamera(m_captureOptions) <= 0 && FaceVideo.UseInsteadOfWebcam(Runtime.Media.Cameras))
        {
            FaceTrackerBridge.CreateCamera(m_captureOptions);
        }
        InitializeTracking();
    }

    private void CheckParameters()
    {
        m_videoParameters.CheckVideoCaptureParameters();
        foreach (var slot in m_nonRigidData)
        {
            slot.Dispose();
        }
        m_nonRigidData = new TrackedFaceSlot[Math.Max(0, m_nbMaxFaces)];
        for (var i = 0; i < m_nonRigidData.Length; i++)
        {
            m_nonRigidData[i] = new TrackedFaceSlot();
        }
        for (var i = m_nbMaxFaces; i < m_renderedFaceObjects.Count; i++)
        {
            SetRenderers(m_renderedFaceObjects[i].m_renderPivot, false);
        }
    }

    private void InitializeTracking()
    {
        var model = BuiltinResources.Load<byte[]>("models-68-BS") ?? [];
        var modelPin = GCHandle.Alloc(model, GCHandleType.Pinned);
        var result = 0;
        try
        {
            m_initializationParams = new TrackerInitParams
            {
                m_3DFacialFeatures = 1,
                m_processingWidth = m_videoParameters.GetProcessingWidth(),
                m_processingHeight = m_videoParameters.GetProcessingHeight(),
                m_nbFacialFeatures = 68,
                m_nbMaxFaceObjects = m_nbMaxFaces,
                m_fovVerticalDegree = m_videoParameters.CameraVerticalFOV,
                m_trackEyesPositions = m_trackEyesPositions ? 1 : 0,
                m_detectEmotions = 0,
                m_faceClassifier = modelPin.AddrOfPinnedObject(),
            };
            result = FaceTrackerBridge.InitializeTracker(ref m_initializationParams);
            if (m_segmentationMode != SegmentationMode.ModeNone)
            {
                InitializeNetwork(SegmentationResource(m_segmentationMode), ref m_initSegParams, segmentation: true);
            }
            if (m_detectEmotion)
            {
                InitializeNetwork("ENET50-32-EMO-CPU", ref m_initFaceEmotionsParams, segmentation: false);
            }
            if (result <= 0)
            {
                Log.Error("==> (E) -- Initialization failed!");
            }
        }
        finally
        {
            modelPin.Free();
        }
    }

    /// <summary>
    /// The segmentation network for a mode. The robust body mode has a resource of its own:
    /// given the hair network, as it once was, it segmented hair.
    /// </summary>
    public static string SegmentationResource(SegmentationMode mode) => mode switch
    {
        SegmentationMode.ModeBodySegmentation => "rdm_176x128_rec_q_body",
        SegmentationMode.ModeBodySegmentationRobust => "rdm_176x128_rec_q_body_robust",
        _ => "rdm_176x128_rec_q",
    };

    private static void InitializeNetwork(string resource, ref NetworkInitParams parameters, bool segmentation)
    {
        var weights = BuiltinResources.Load<byte[]>(resource) ?? [];
        var pin = GCHandle.Alloc(weights, GCHandleType.Pinned);
        try
        {
            parameters = segmentation
                ? new NetworkInitParams
                {
                    m_inWidth = 128, m_inHeight = 176, m_in_channels = 4, m_compressionMode = 0, m_netType = 7, m_quantized = 1,
                    m_num_threads = 4, m_norm = 0, m_rcnnWeight = 0.65f, m_cnnWeights = pin.AddrOfPinnedObject(),
                }
                : new NetworkInitParams
                {
                    m_inWidth = 48, m_inHeight = 48, m_in_channels = 1, m_compressionMode = 0, m_netType = 0, m_quantized = 0,
                    m_num_threads = 1, m_cnnWeights = pin.AddrOfPinnedObject(),
                };
            if (segmentation)
            {
                Log.Info(FaceTrackerBridge.InitializeSegmentation(ref parameters) > 0
                    ? "==> (I) -- Segmentation engine Initialized!"
                    : "==> (E) -- Segmentation engine initialization failed!");
            }
            else
            {
                Log.Info(FaceTrackerBridge.InitializeEmotions(ref parameters) > 0
                    ? "==> (I) --  Face emotions Initialized!"
                    : "==> (E) --  Face emotions failed!");
            }
        }
        finally
        {
            pin.Free();
        }
    }

    private void PrepareCamera()
    {
        var camera = Camera3D.Main(Runtime);
        if (camera == null || m_capturePlane == null)
        {
            return;
        }
        var planeAspect = (float)m_capturePlane.m_captureWidth / m_capturePlane.m_captureHeight;
        camera.FieldOfView = FaceTrackingTools.CameraVerticalFieldOfView(m_videoParameters, planeAspect);
        camera.Object.SetParent(null);
        camera.Transform.LocalPosition = Vector3.Zero;
        camera.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void PrepareRenderObjects()
    {
        var faceModel = BuiltinResources.Load<FaceModelAsset>("face-model");
        var shared = faceModel?.FindChildMesh("default");
        foreach (var link in m_renderedFaceObjects)
        {
            if (link.m_renderPivot == null)
            {
                link.m_renderPivot = new SceneObject(Runtime, "FaceLayer");
            }
            var pivot = link.m_renderPivot;
            pivot.Transform.LocalRotation = pivot.Parent == null ? Quaternion.Identity : Quaternion.Inverse(pivot.Parent.Transform.Rotation);
            pivot.Transform.LocalPosition = Vector3.Zero;
            pivot.Transform.LocalScale = Vector3.One;
            var renderer = pivot.GetComponent<MeshRenderer>();
            if (renderer == null)
            {
                renderer = pivot.AddComponent<MeshRenderer>();
                renderer.Material = FaceMaterial("FaceLayer");
            }
            if (!string.IsNullOrEmpty(link.m_renderShader))
            {
                renderer.Material = FaceMaterial(link.m_renderShader);
            }
            else if (link.m_renderMode == FaceRenderMode.NonRigidFaceWireframe)
            {
                // No line drawing here: the wire shader shows the mesh as a see-through cyan skin.
                renderer.Material = FaceMaterial("Custom/FaceWire3DShader");
                renderer.Material.Color = new Color(0.2f, 0.9f, 1f, 0.45f);
            }
            if (shared == null)
            {
                Log.Error("==> (E) problems when loading the model mesh");
                return;
            }
            // Each pivot deforms a mesh of its own; the shared one stays neutral.
            renderer.Mesh = new Mesh
            {
                Name = shared.Name,
                Vertices = (Vector3[])shared.Vertices.Clone(),
                Uv = shared.Uv,
                Triangles = WithoutMouthBridges(shared),
            };
            if (link.m_renderMode == FaceRenderMode.NonRigidFace && link.m_renderTexture != null && renderer.Material.Texture == null)
            {
                renderer.Material.Texture = link.m_renderTexture;
            }
        }
    }

    /// <summary>
    /// The face mesh's triangles less those that bridge the lips: the mesh's triangulation
    /// joins points above the mouth line to points below it, and those triangles stretch over
    /// an open mouth like skin. In the neutral mesh (y up, the mouth centre at the origin) they
    /// are the ones between the mouth corners (landmarks 60 and 64) with a corner above the
    /// line and one below it.
    /// </summary>
    public static int[] WithoutMouthBridges(Mesh neutral)
    {
        var v = neutral.Vertices;
        var t = neutral.Triangles;
        if (v.Length <= 64)
        {
            return (int[])t.Clone();
        }
        var halfWidth = MathF.Max(MathF.Abs(v[60].X), MathF.Abs(v[64].X)) + 0.05f;
        var line = (v[60].Y + v[64].Y) / 2;
        var kept = new List<int>(t.Length);
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var inMouth = MathF.Abs(a.X) <= halfWidth && MathF.Abs(b.X) <= halfWidth && MathF.Abs(c.X) <= halfWidth;
            var above = a.Y > line + 1e-3f || b.Y > line + 1e-3f || c.Y > line + 1e-3f;
            var below = a.Y < line - 1e-3f || b.Y < line - 1e-3f || c.Y < line - 1e-3f;
            if (!(inMouth && above && below))
            {
                kept.Add(t[i]);
                kept.Add(t[i + 1]);
                kept.Add(t[i + 2]);
            }
        }
        return kept.ToArray();
    }

    /// <summary>A face material: its own light, blended over the picture, hidden behind nearer meshes.</summary>
    public static Material FaceMaterial(string name) =>
        new() { Name = name, Unlit = true, RenderQueue = Material.TransparentQueue, DepthTest = true };

    protected override void LoadTextureCoordinates()
    {
        foreach (var link in m_renderedFaceObjects)
        {
            if (link.m_renderPivot?.GetComponent<MeshRenderer>()?.Mesh is not { } mesh || !m_videoParameters.MirrorVideo)
            {
                continue;
            }
            Array.Reverse(mesh.Triangles);
            mesh.Triangles = mesh.Triangles;
            mesh.MarkChanged();
        }
    }

    private void PrepareSegmentation()
    {
        var maskObject = Find("Mask");
        if (m_segmentationMode == SegmentationMode.ModeNone)
        {
            maskObject?.SetActive(false);
            return;
        }
        int w = m_inWidth, h = m_inHeight;
        m_segmentationBytes = new byte[w * h];
        m_segBytesHandle = GCHandle.Alloc(m_segmentationBytes, GCHandleType.Pinned);
        // Asked for unflipped: the plane mirrors the mask together with the picture.
        m_segmentationImage = new TrackerImage
        {
            m_width = w, m_height = h, m_imageData = m_segBytesHandle.AddrOfPinnedObject(), m_iWStep = 0, m_colorType = 0, m_type = 0, m_flippedHorizontaly = 0,
        };
        m_segTexture = new Texture2D(w, h) { Name = "segmentation" };
        m_segTexture_gray = new Texture2D(h, w) { Name = "segmentation mask" };
        _rotatedMask = new byte[w * h];
        var material = m_capturePlane?.Renderer?.Material;
        material?.SetTexture("_MainTex2", m_segTexture_gray);
        if (maskObject != null)
        {
            maskObject.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f * h / w);
        }
        material?.SetInt("_ActivateSegmentation", 1);
        material?.SetColor("_Color", m_dyeColor);
    }

    private void Deactivate(string name, bool deactivate)
    {
        if (deactivate)
        {
            Find(name)?.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        // Paused while the window is away: the picture and the paint stay as they were.
        if (!_setUp || _noCamera || m_capturePlane == null || m_has_lost_focus)
        {
            return;
        }
        if (_opening != null)
        {
            if (!_opening.IsCompleted)
            {
                return;
            }
            if (_opening.IsFaulted)
            {
                Log.Error("face tracking could not start: " + _opening.Exception?.GetBaseException().Message);
            }
            _opening = null;
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        FollowFirstFace();
        Step(m_capturePlane);
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// The screen's controls choose the mask on the first face's layer only; every other
    /// textured face layer wears the same mask and is shown or hidden with it (the helmet,
    /// one model, stays on the first face).
    /// </summary>
    private void FollowFirstFace()
    {
        if (m_renderedFaceObjects.Count < 2 || m_renderedFaceObjects[0].m_renderPivot?.GetComponent<MeshRenderer>() is not { } lead)
        {
            return;
        }
        for (var i = 1; i < m_renderedFaceObjects.Count && i < m_nbMaxFaces; i++)
        {
            var link = m_renderedFaceObjects[i];
            if (link.m_renderMode != FaceRenderMode.NonRigidFace || !string.IsNullOrEmpty(link.m_renderShader) || link.m_renderPivot?.GetComponent<MeshRenderer>() is not { } follower)
            {
                continue;
            }
            follower.Material.Texture = lead.Material.Texture;
            if (follower.Object.ActiveSelf != lead.Object.ActiveSelf)
            {
                follower.Object.SetActive(lead.Object.ActiveSelf);
            }
        }
    }

    private void Step(VideoCapturePlane plane)
    {
        if (_trackPin.IsAllocated)
        {
            StepOnWorker(plane);
            return;
        }
        if (m_videoParameters.useNativeCapture)
        {
            FaceTrackerBridge.GetCameraImage(plane.PixelBuffer);
        }
        else if (!plane.GetData())
        {
            return;
        }
        var orientation = FaceTrackingTools.GetDeviceCurrentOrientation(0, m_videoParameters.UseFrontal);
        if (m_faceDetection)
        {
            FaceTrackerBridge.TrackFaces(ref m_image, orientation);
            PlaceFaces();
        }
        if (m_segmentationMode != SegmentationMode.ModeNone)
        {
            FaceTrackerBridge.ProcessSegmentation(ref m_image, orientation);
            Segment(orientation);
        }
        plane.ApplyTexture();
    }

    private void PlaceFaces()
    {
        for (var i = 0; i < m_nonRigidData.Length; i++)
        {
            FaceTrackerBridge.GetFaceData(i, ref m_nonRigidData[i].m_faceData);
        }
        for (var i = 0; i < m_nonRigidData.Length; i++)
        {
            if (m_nonRigidData[i].m_faceData.m_faceDetected >= 1)
            {
                OnFaceDetected(i);
            }
            else
            {
                OnFaceMissing(i);
            }
        }
    }

    /// <summary>
    /// The worker's frame: once the last picture is tracked, it goes on screen with its faces
    /// and the newest camera picture goes to the worker. While the worker is busy the screen
    /// keeps the tracked picture and the frame goes on.
    /// </summary>
    private void StepOnWorker(VideoCapturePlane plane)
    {
        if (_tracking != null)
        {
            if (!_tracking.IsCompleted)
            {
                return;
            }
            var done = _tracking;
            _tracking = null;
            if (done.IsFaulted)
            {
                Log.Error("face tracking: " + done.Exception?.GetBaseException().Message);
            }
            else
            {
                _trackPixels.CopyTo(plane.VideoTexture!.Pixels, 0);
                var orientation = _trackedOrientation;
                if (m_faceDetection)
                {
                    PlaceFaces();
                }
                if (m_segmentationMode != SegmentationMode.ModeNone)
                {
                    Segment(orientation);
                }
                plane.ApplyTexture();
            }
        }
        if (FaceTrackerBridge.GetCameraImage(_trackPin.AddrOfPinnedObject()) <= 0)
        {
            return;
        }
        var image = m_image;
        image.m_imageData = _trackPin.AddrOfPinnedObject();
        var turn = FaceTrackingTools.GetDeviceCurrentOrientation(0, m_videoParameters.UseFrontal);
        var detect = m_faceDetection;
        var segment = m_segmentationMode != SegmentationMode.ModeNone;
        _trackedOrientation = turn;
        _tracking = Task.Run(() =>
        {
            if (detect)
            {
                FaceTrackerBridge.TrackFaces(ref image, turn);
            }
            if (segment)
            {
                FaceTrackerBridge.ProcessSegmentation(ref image, turn);
            }
        });
    }

    /// <summary>Waits for a picture still on the worker and drops its result: the camera or the tracker is about to change.</summary>
    protected override void FinishTracking()
    {
        try
        {
            _opening?.Wait();
            _tracking?.Wait();
        }
        catch (AggregateException e)
        {
            Log.Error("face tracking: " + e.GetBaseException().Message);
        }
        _tracking = null;
    }

    private void OnFaceDetected(int i)
    {
        var slot = m_nonRigidData[i];
        var data = slot.m_faceData;
        var mirror = m_videoParameters.MirrorVideo;
        var scale = m_videoParameters.VideoPlaneScale;
        if (i < m_renderedFaceObjects.Count && m_renderedFaceObjects[i].m_renderPivot is { } pivot)
        {
            if (pivot.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
            {
                if (mesh.Vertices.Length != FaceVertexCount)
                {
                    mesh.Vertices = new Vector3[FaceVertexCount];
                }
                var v = mesh.Vertices;
                var l = slot.m_dataLandmarks3D;
                // The buffers hold 800 points; a mesh of ours has 730.
                var n = Math.Clamp(data.m_nbLandmarks3D, 0, FaceVertexCount);
                for (var k = 0; k < n; k++)
                {
                    var x = l[3 * k];
                    v[k] = new Vector3(mirror ? -x : x, -l[(3 * k) + 1], l[(3 * k) + 2]);
                }
                Array.Clear(v, n, FaceVertexCount - n);
                mesh.MarkChanged();
            }
            FaceTrackingTools.UpdateObjectPosition(data, pivot, scale, mirror, m_videoParameters.UseFrontal);
            SetRenderers(pivot, true);
            ShadeByPicture(i, pivot);
        }
        if (i == 0 && m_custom3DObject != null)
        {
            FaceTrackingTools.UpdateObjectPosition(data, m_custom3DObject, scale, mirror, m_videoParameters.UseFrontal);
            SetRenderers(m_custom3DObject, true);
        }
        if (m_displayActionUnits)
        {
            ShowActionUnits(i);
        }
        if (m_detectEmotion)
        {
            ShowEmotions(i);
        }
        if (m_trackEyesPositions)
        {
            var eyes = data.m_eyesPosition3D;
            if (Find("LeftEye") is { } left)
            {
                left.Transform.LocalPosition = new Vector3(-eyes.xLeft, -eyes.yLeft, eyes.zLeft);
            }
            if (Find("RightEye") is { } right)
            {
                right.Transform.LocalPosition = new Vector3(-eyes.xRight, -eyes.yRight, eyes.zRight);
            }
            SetRenderers(m_custom3DObject, true);
        }
        MouthTrigger();
    }

    private void ShadeByPicture(int slot, SceneObject pivot)
    {
        if (pivot.GetComponent<MeshRenderer>() is not { } face)
        {
            return;
        }
        if (!m_shadeByPicture || m_capturePlane?.Renderer is not { } plane || m_capturePlane.VideoTexture is not { } picture)
        {
            face.Material.TriangleBrightness = null;
            return;
        }
        if (_eye == null || _eye.IsDestroyed)
        {
            _eye = Camera3D.Main(Runtime);
        }
        while (_shading.Count <= slot)
        {
            _shading.Add(new PictureShading());
        }
        _shading[slot].Shade(face, plane, picture.Pixels, picture.Width, picture.Height, _eye?.Transform.Position ?? Vector3.Zero);
    }

    /// <summary>
    /// Hides the slot's face layer, and the helmet when it is the first face's: hiding it for
    /// any missing slot would keep it off the one face in view whenever a second slot is empty.
    /// </summary>
    private void OnFaceMissing(int i)
    {
        if (i < m_renderedFaceObjects.Count)
        {
            SetRenderers(m_renderedFaceObjects[i].m_renderPivot, false);
            if (i == 0)
            {
                SetRenderers(m_custom3DObject, false);
            }
        }
    }

    private unsafe void ShowActionUnits(int i)
    {
        var n = FaceTrackerBridge.GetActionUnitCount();
        if (n > 0)
        {
            Log.Info(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (n <= 0)
        {
            return;
        }
        if (_actionUnits.Length < n)
        {
            _actionUnits = new float[n];
        }
        fixed (float* units = _actionUnits)
        {
            FaceTrackerBridge.GetActionUnits(i, (IntPtr)units);
        }
        for (var k = 1; k <= n; k++)
        {
            if (Find("Slider-" + k) is { } o)
            {
                if (o.GetComponent<Slider>() is { } slider)
                {
                    slider.Value = _actionUnits[k - 1];
                }
                o.SetActive(true);
            }
        }
    }

    private void ShowEmotions(int i)
    {
        FaceTrackerBridge.ProcessEmotions(i, 0.5f);
        var e = m_nonRigidData[i].m_faceData.m_emotions;
        Span<float> scores = [e.neutral, e.e1, e.e2, e.e3, e.e4, e.e5, e.e6, e.e7];
        for (var k = 1; k <= 8; k++)
        {
            if (Find("Emotion-" + k) is { } o)
            {
                if (o.GetComponent<Slider>() is { } slider)
                {
                    slider.Value = scores[k - 1];
                }
                o.SetActive(true);
            }
        }
    }

    /// <summary>Opening the mouth wide plays the helmet mask's animation once; until then the prompt shows.</summary>
    private void MouthTrigger()
    {
        var selection = IMaskSelection.Current;
        if (selection == null || m_nonRigidData.Length == 0)
        {
            return;
        }
        if (!selection.maskname.Contains(MouthMaskName, StringComparison.Ordinal))
        {
            selection.InstructionText = "";
            return;
        }
        var l = m_nonRigidData[0].m_dataLandmarks3D;
        var d = MathF.Abs((l[703] - l[701]) * 100f);
        MouthMeasure = d;
        var sequence = selection.imageSequence;
        if (d > MouthOpenMeasure)
        {
            selection.InstructionText = "";
            if (sequence != null && !sequence.playAnimation)
            {
                sequence.playAnimation = true;
                sequence.playAnimationReverse = false;
                sequence.animationEverPlayed = true;
            }
        }
        else if (sequence == null || !sequence.animationEverPlayed)
        {
            selection.InstructionText = OpenMouthPrompt;
        }
    }

    /// <summary>The segmentation mask of the picture just processed, turned into the picture's frame.</summary>
    private void Segment(int orientation)
    {
        FaceTrackerBridge.GetSegmentationImage(ref m_segmentationImage);
        int w = m_inWidth, h = m_inHeight;
        var (rw, rh) = RotateMask(m_segmentationBytes, w, h, orientation, _rotatedMask);
        m_segTexture_gray?.LoadAlpha(_rotatedMask, rw, rh);
        var maskObject = Find("Mask");
        if (m_segmentationDebug)
        {
            FillSegmentationMask(maskObject);
        }
        else
        {
            SetRenderers(maskObject, false);
        }
    }

    /// <summary>
    /// Turns the upright mask (rows of <paramref name="w"/> bytes) back into the picture's frame:
    /// the tracker turned the picture by the orientation code's quarter turns to make faces
    /// upright, so the mask turns back clockwise by as many. For a phone held upright that is
    /// a clockwise turn with the front camera (code 1) and a counter-clockwise one with the back
    /// (code 3). Returns the turned mask's width and height.
    /// </summary>
    public static (int Width, int Height) RotateMask(ReadOnlySpan<byte> m, int w, int h, int orientation, Span<byte> r)
    {
        switch (((orientation % 4) + 4) % 4)
        {
            case 1:
                for (var i = 0; i < h; i++)
                {
                    for (var j = 0; j < w; j++)
                    {
                        r[(j * h) + (h - 1 - i)] = m[(i * w) + j];
                    }
                }
                return (h, w);
            case 3:
                for (var i = 0; i < h; i++)
                {
                    for (var j = 0; j < w; j++)
                    {
                        r[(j * h) + i] = m[(i * w) + (w - 1 - j)];
                    }
                }
                return (h, w);
            case 2:
                for (var k = 0; k < w * h; k++)
                {
                    r[k] = m[(w * h) - 1 - k];
                }
                return (w, h);
            default:
                m[..(w * h)].CopyTo(r);
                return (w, h);
        }
    }

    private void FillSegmentationMask(SceneObject? maskObject)
    {
        if (m_segTexture == null)
        {
            return;
        }
        if (maskObject?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material.Texture = m_segTexture;
        }
        var px = m_segTexture.Pixels;
        for (var k = 0; k < m_inWidth * m_inHeight; k++)
        {
            var v = m_segmentationBytes[k];
            px[4 * k] = v;
            px[(4 * k) + 1] = v;
            px[(4 * k) + 2] = v;
            px[(4 * k) + 3] = 255;
        }
        m_segTexture.Apply();
    }

    protected override void OnGui(DebugGui gui)
    {
        if (!m_screenDebug)
        {
            return;
        }
        var y = 10f;
        void Line(string text)
        {
            gui.Label(new RectF(10, y, 520, 24), text);
            y += 26f;
        }
        var face = m_nonRigidData.Length > 0 ? m_nonRigidData[0].m_faceData : default;
        Line("Face#: " + face.m_faceDetected + " - Land#: " + face.m_nbLandmarks);
        Line(m_videoParameters.useNativeCapture ? "Native Capture ON" : "Native Capture OFF");
        Line("Native resolution: " + FaceTrackerBridge.GetCaptureWidth() + " x " + FaceTrackerBridge.GetCaptureHeight());
        Line("Screen/Device Orientations = " + FaceTrackingTools.GetRenderOrientation(m_videoParameters.UseFrontal) + " / "
            + FaceTrackingTools.GetDeviceCurrentOrientation(0, m_videoParameters.UseFrontal));
        if (m_trackEyesPositions)
        {
            var e = face.m_eyesPosition3D;
            Line(FormattableString.Invariant($"Eyes positions = ({e.xLeft:F1}, {e.yLeft:F1}, {e.zLeft:F1}) ({e.xRight:F1}, {e.yRight:F1}, {e.zRight:F1})"));
        }
    }

    protected override void OnDisable()
    {
        if (!_setUp)
        {
            return;
        }
        FinishTracking();
        if (_trackPin.IsAllocated)
        {
            _trackPin.Free();
        }
        _setUp = false;
        m_capturePlane?.ReleaseVideoCapturePlane();
        m_capturePlane = null;
        if (m_segmentationMode != SegmentationMode.ModeNone && m_segBytesHandle.IsAllocated)
        {
            m_segBytesHandle.Free();
        }
        if (m_videoParameters.useNativeCapture)
        {
            FaceTrackerBridge.DeleteCamera();
        }
        FaceTrackerBridge.ReleaseTracker();
        foreach (var slot in m_nonRigidData)
        {
            slot.Dispose();
        }
    }

    private void SetRenderers(SceneObject? root, bool enabled)
    {
        if (root == null)
        {
            return;
        }
        _renderers.Clear();
        root.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers)
        {
            r.Enabled = enabled;
        }
    }

    /// <summary>A scene object by name, active or not, anywhere in the loaded scenes; found ones are remembered.</summary>
    private SceneObject? Find(string name)
    {
        if (_named.TryGetValue(name, out var known) && !known.IsDestroyed)
        {
            return known;
        }
        // An absent object is looked for again only now and then: the optional ones are
        // asked for every frame.
        var frame = Runtime.Clock.FrameCount;
        if (_missing.TryGetValue(name, out var since) && frame - since < 30)
        {
            return null;
        }
        foreach (var root in Runtime.Scenes.Roots)
        {
            if (Search(root, name) is { } found)
            {
                _named[name] = found;
                _missing.Remove(name);
                return found;
            }
        }
        _missing[name] = frame;
        return null;
    }

    private static SceneObject? Search(SceneObject o, string name)
    {
        if (o.IsDestroyed)
        {
            return null;
        }
        if (o.Name == name)
        {
            return o;
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            if (Search(o.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
