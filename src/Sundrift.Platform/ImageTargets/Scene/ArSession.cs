using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.ImageTargets.Scene;

/// <summary>
/// The AR engine as a scene component. Each frame it steps the engine (whose found and lost
/// events arrive here, on the main thread), places every tracked target's scene object on its
/// marker, and shows the camera picture behind the scene camera, whose field of view it keeps
/// equal to what the picture shows on screen.
/// </summary>
public sealed class ArSession : SceneComponent
{
    private readonly List<ImageTarget> _targets = new();
    private Texture2D? _background;
    private long _shownSequence = -1;

    private readonly ArEngineOptions _options;
    private ArEngine? _engine;

    public ArSession(ArEngineOptions? options = null)
    {
        _options = options ?? new ArEngineOptions();
    }

    /// <summary>The engine; with deterministic workers it recognises without a worker thread.</summary>
    public ArEngine Engine => _engine ??= new ArEngine(Runtime.Settings.DeterministicWorkers ? _options with { UseWorker = false } : _options);

    /// <summary>The scene's main camera; content on the markers is drawn through it.</summary>
    public Camera3D? SceneCamera { get; set; }

    public IReadOnlyList<ImageTarget> Targets => _targets;

    internal void Register(ImageTarget target) => _targets.Add(target);

    internal void Unregister(ImageTarget target) => _targets.Remove(target);

    public void InitialiseEngine() => Engine.Initialise();

    public void StartImageTracker() => Engine.StartImageTracker();

    /// <summary>
    /// Starts the runtime's marker camera: a file plays on the engine clock, looping. A virtual
    /// desk gets its controls (Tab, drag, wheel) unless the scene already has them.
    /// </summary>
    public void StartCameraDevice()
    {
        var cameras = Runtime.Media.Cameras;
        ICameraSource? camera = null;
        try
        {
            camera = cameras.OpenMarkerCamera(() => Runtime.Clock.Time);
        }
        catch (Exception e) when (e is IOException or OpenCvSharp.OpenCVException)
        {
            // A refused or unreadable camera file is the user's to fix; the scene goes on with
            // the next camera there is, so the content still shows.
            Log.Error("Camera not opened: " + e.Message);
        }
        camera ??= cameras.MarkerWebcam() ?? cameras.OpenDesk();
        Log.Info("Camera: " + camera.Name);
        if (cameras.Desk != null && ReferenceEquals(cameras.Desk.Camera, camera) && Runtime.Scenes.FindComponent<DeskControls>() == null)
        {
            Object.AddComponent<DeskControls>();
        }
        Engine.StartCameraDevice(camera);
    }

    public void StartSession() => Engine.StartSession();

    protected override void OnFrame()
    {
        Engine.Update();
        ShowPicture();
        foreach (var t in _targets)
        {
            if (t.Controller.IsTracked)
            {
                Place(t);
            }
        }
    }

    private void ShowPicture()
    {
        var frame = Engine.Frame;
        if (SceneCamera == null || frame.Sequence == 0 || frame.Sequence == _shownSequence || frame.Width <= 1)
        {
            return;
        }
        _shownSequence = frame.Sequence;
        if (_background == null || _background.Width != frame.Width || _background.Height != frame.Height)
        {
            _background = new Texture2D(frame.Width, frame.Height) { Name = "camera" };
        }
        Buffer.BlockCopy(frame.Rgba, 0, _background.Pixels, 0, _background.Pixels.Length);
        _background.Apply();
        SceneCamera.Background = _background;
        SceneCamera.FieldOfView = VisibleFov(Engine.Camera, Runtime.Screen.Width, Runtime.Screen.Height);
    }

    /// <summary>
    /// The picture fills the screen and is cropped; the scene camera's vertical field of view is
    /// the part of the camera's that stays visible, so 3D content lines up with the picture.
    /// </summary>
    public static float VisibleFov(CameraModel camera, int screenWidth, int screenHeight)
    {
        var cover = SceneRendering.Cover(camera.Width, camera.Height, screenWidth, screenHeight);
        var visible = Math.Min(1.0, screenHeight / cover.Height);
        var half = Math.Atan(Math.Tan(camera.VerticalFovDegrees * Math.PI / 360.0) * visible);
        return (float)(half * 360.0 / Math.PI);
    }

    private void Place(ImageTarget t)
    {
        var pose = t.Controller.Pose;
        var cam = SceneCamera?.Transform;
        var rotation = cam != null ? cam.Rotation * pose.Rotation : pose.Rotation;
        var position = cam != null ? cam.Position + Vector3.Transform(pose.Position, cam.Rotation) : pose.Position;
        t.Transform.Position = position;
        t.Transform.Rotation = rotation;
    }

    protected override void OnDestroy()
    {
        if (_engine == null)
        {
            return;
        }
        _engine.CameraDevice?.Dispose();
        _engine.Dispose();
    }
}
