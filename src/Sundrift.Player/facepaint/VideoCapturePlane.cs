using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media;
using Sundrift.Platform.Rendering;

/// <summary>
/// The camera picture as the scene's background: a quad far in front of the main camera,
/// sized each frame so the picture fills the screen by the fitting mode, turned by the
/// screen's roll, and mirrored when the material's "_Mirror" is set. The pixel buffer is
/// pinned for the tracker and is the video texture's own memory, so applying it copies nothing.
/// The material's "_ActivateSegmentation", "_MainTex2" (the mask in the picture's frame) and
/// "_Color" paint the segmented region in the dye colour over the picture.
/// </summary>
public class VideoCapturePlane : SceneComponent
{
    /// <summary>How far the plane stands; faces are tracked well inside it.</summary>
    public const float PlaneDistance = 500f;

    /// <summary>How strongly the dye covers the segmented region.</summary>
    public const float DyeStrength = 0.5f;

    public int m_captureWidth;
    public int m_captureHeight;

    private readonly Mesh _quad = Mesh.Quad();
    private readonly Mesh _dyeQuad = Mesh.Quad();
    private byte[] _pixels = [];
    private GCHandle _pin;
    private Texture2D? _texture;
    private MeshRenderer? _renderer;
    private MeshRenderer? _dye;
    private CaptureParameters? _parameters;
    private ICameraSource? _webcam;
    private CameraFrame? _webcamFrame;
    private int _mirrored = -1;
    private Camera3D? _camera;

    /// <summary>The pinned RGBA buffer of capture width × height × 4 bytes.</summary>
    public IntPtr PixelBuffer => _pin.IsAllocated ? _pin.AddrOfPinnedObject() : IntPtr.Zero;

    public Texture2D? VideoTexture => _texture;

    public MeshRenderer? Renderer => _renderer;

    public void CreateVideoCapturePlane(float scale, CaptureParameters parameters, SegmentationMode segmentationMode)
    {
        _ = scale;
        _ = segmentationMode;
        _parameters = parameters;
        m_captureWidth = parameters.GetVideoCaptureWidth();
        m_captureHeight = parameters.GetVideoCaptureHeight();
        ReleaseBuffer();
        _pixels = new byte[m_captureWidth * m_captureHeight * 4];
        _pin = GCHandle.Alloc(_pixels, GCHandleType.Pinned);
        _texture = new Texture2D(m_captureWidth, m_captureHeight, _pixels) { Name = "video" };
        _renderer = Object.GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        _renderer.Mesh = _quad;
        _renderer.Material = new Material { Name = "VideoPlane", Texture = _texture, Unlit = true, RenderQueue = Material.BackgroundQueue };
        var dyeObject = Object.FindChild("SegmentationDye") ?? new SceneObject(Runtime, "SegmentationDye", Object);
        _dye = dyeObject.GetComponent<MeshRenderer>() ?? dyeObject.AddComponent<MeshRenderer>();
        _dye.Mesh = _dyeQuad;
        _dye.Material = new Material { Name = "SegmentationDye", Unlit = true, RenderQueue = Material.BackgroundQueue + 1 };
        _dye.Enabled = false;
        SetMirror(parameters);
        Fit();
    }

    /// <summary>Opens the webcam for the webcam path; null when there is none.</summary>
    public Texture2D? OpenVideoCapture(CaptureParameters parameters)
    {
        _parameters = parameters;
        var (w, h) = (parameters.GetVideoCaptureWidth(), parameters.GetVideoCaptureHeight());
        var index = parameters.videoCaptureIndex >= 0 ? parameters.videoCaptureIndex : 0;
        try
        {
            _webcam = Runtime.Media.Cameras.OpenWebcam(index, w, h, parameters.UseFrontal);
            _webcam?.Start();
        }
        catch (Exception e) when (e is IOException or OpenCVException)
        {
            Log.Error("webcam: " + e.Message);
            _webcam = null;
        }
        if (_webcam == null)
        {
            return null;
        }
        // The mode follows what the device really delivers.
        parameters.videoCaptureMode = (_webcam.Width, _webcam.Height) switch
        {
            (1280, 720) => 2,
            (1920, 1080) => 3,
            (320, 240) => 0,
            _ => 1,
        };
        _webcamFrame = new CameraFrame(Math.Max(1, _webcam.Width), Math.Max(1, _webcam.Height));
        return _texture ?? new Texture2D(parameters.GetVideoCaptureWidth(), parameters.GetVideoCaptureHeight());
    }

    /// <summary>Copies a new webcam picture, scaled to the capture size, into the pixel buffer.</summary>
    public unsafe bool GetData()
    {
        if (_webcam == null || _webcamFrame == null || !_pin.IsAllocated || !_webcam.TryReadFrame(_webcamFrame))
        {
            return false;
        }
        var f = _webcamFrame;
        if (f.Width == m_captureWidth && f.Height == m_captureHeight)
        {
            f.Rgba.AsSpan(0, _pixels.Length).CopyTo(_pixels);
            return true;
        }
        fixed (byte* src = f.Rgba)
        {
            using var from = Mat.FromPixelData(f.Height, f.Width, MatType.CV_8UC4, (nint)src);
            using var to = Mat.FromPixelData(m_captureHeight, m_captureWidth, MatType.CV_8UC4, PixelBuffer);
            Cv2.Resize(from, to, new Size(m_captureWidth, m_captureHeight), 0, 0, InterpolationFlags.Area);
        }
        return true;
    }

    public void ApplyTexture() => _texture?.Apply();

    public void SetMirror(CaptureParameters parameters)
    {
        _renderer?.Material.SetInt("_Mirror", parameters.UseFrontal ? 1 : 0);
    }

    public void ReleaseVideoCapturePlane()
    {
        ReleaseBuffer();
        _webcam?.Dispose();
        _webcam = null;
    }

    protected override void OnFrame() => Fit();

    protected override void OnDestroy() => ReleaseVideoCapturePlane();

    /// <summary>
    /// Sizes and places the plane for the camera's field of view and the fitting mode, and
    /// keeps the dye quad and the mirrored texture coordinates in step with the material.
    /// </summary>
    private void Fit()
    {
        if (_renderer == null || _parameters == null || m_captureWidth <= 0)
        {
            return;
        }
        var material = _renderer.Material;
        var mirror = material.GetInt("_Mirror");
        if (mirror != _mirrored)
        {
            _mirrored = mirror;
            SetUv(_quad, mirror != 0);
            SetUv(_dyeQuad, mirror != 0);
        }
        if (_camera == null || _camera.IsDestroyed || !_camera.IsLive)
        {
            _camera = Camera3D.Main(Runtime);
        }
        var fov = _camera?.FieldOfView ?? _parameters.CameraVerticalFOV;
        var screenW = Math.Max(1, Runtime.Screen.Width);
        var screenH = Math.Max(1, Runtime.Screen.Height);
        var visibleH = 2f * PlaneDistance * MathF.Tan(fov * MathUtil.Deg2Rad / 2f);
        var visibleW = visibleH * screenW / screenH;
        var render = FaceTrackingTools.GetRenderOrientation(_parameters.UseFrontal);
        var quarter = render == 1 || render == 3;
        var roll = render switch { 1 => 90f, 2 => 0f, 3 => -90f, _ => 180f };
        // The picture's width and height as they stand on the screen.
        var aspect = quarter ? (float)m_captureHeight / m_captureWidth : (float)m_captureWidth / m_captureHeight;
        float w, h;
        if (_parameters.videoPlaneFittingMode == VideoPlaneFittingMode.FitScreenHorizontally)
        {
            w = visibleW;
            h = w / aspect;
        }
        else
        {
            h = visibleH;
            w = h * aspect;
        }
        Transform.LocalPosition = new Vector3(0f, 0f, PlaneDistance);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad);
        Transform.LocalScale = quarter ? new Vector3(h, w, 1f) : new Vector3(w, h, 1f);
        if (_dye != null)
        {
            var mask = material.GetTexture("_MainTex2");
            var on = material.GetInt("_ActivateSegmentation") != 0 && mask != null;
            _dye.Enabled = on;
            if (on)
            {
                var c = material.GetColor("_Color") ?? new Color(0, 1, 0, 1);
                _dye.Material.Texture = mask;
                _dye.Material.Color = c.WithAlpha(c.A * DyeStrength);
            }
        }
    }

    private static void SetUv(Mesh quad, bool mirror)
    {
        // Corners bottom-left, bottom-right, top-right, top-left; rows run top to bottom.
        quad.Uv = mirror ? [new(1, 1), new(0, 1), new(0, 0), new(1, 0)] : [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        quad.MarkChanged();
    }

    private void ReleaseBuffer()
    {
        if (_pin.IsAllocated)
        {
            _pin.Free();
        }
    }
}
