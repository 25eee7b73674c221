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

    public ArSession(ArEngineOptions? options = null)
    {
        Engine = new ArEngine(options);
    }

    public ArEngine Engine { get; }

    /// <summary>The scene's main camera; content on the markers is drawn through it.</summary>
    public Camera3D? SceneCamera { get; set; }

    /// <summary>Chooses the camera when the device starts; by default a webcam or the virtual desk.</summary>
    public Func<ICameraSource>? CameraFactory { get; set; }

    public IReadOnlyList<ImageTarget> Targets => _targets;

    internal void Register(ImageTarget target) => _targets.Add(target);

    internal void Unregister(ImageTarget target) => _targets.Remove(target);

    public void InitialiseEngine() => Engine.Initialise();

    public void StartImageTracker() => Engine.StartImageTracker();

    /// <summary>The virtual desk when that is the camera, for steering it.</summary>
    public VirtualDeskSource? Desk { get; private set; }

    /// <summary>
    /// Starts the camera. A virtual desk makes its pictures on a thread of its own unless
    /// <see cref="DeskOnMainThread"/> is set (tests that step a manual clock want every picture).
    /// </summary>
    public void StartCameraDevice()
    {
        ICameraSource? camera = null;
        try
        {
            camera = CameraFactory?.Invoke();
        }
        catch (Exception e) when (e is IOException or OpenCvSharp.OpenCVException)
        {
            // A refused or unreadable camera file is the user's to fix; the scene goes on with
            // the next camera there is, so the content still shows.
            Log.Error("Camera not opened: " + e.Message);
        }
        camera ??= CameraSources.Open(null, []);
        Log.Info("Camera: " + camera.Name);
        if (camera is VirtualDeskSource desk)
        {
            Desk = desk;
            if (!DeskOnMainThread)
            {
                _threaded = new ThreadedCameraSource(desk, VirtualDeskSource.FramesPerSecond);
                camera = _threaded;
            }
        }
        Engine.StartCameraDevice(camera);
    }

    public static bool DeskOnMainThread { get; set; }

    /// <summary>Where a marker the desk shows first lies: in the middle, a little tilted.</summary>
    public static readonly DeskPose ShownPose = new(0.5, 0.5, 0.6, 15);

    /// <summary>
    /// The desk shows one marker at a time, so a marker that opens a page is not in view from
    /// the start; Tab shows the next one, the mouse moves and tilts it.
    /// </summary>
    public void ShowDeskMarker(int index) => ChangeDesk(d =>
    {
        for (var i = 0; i < d.Markers.Count; i++)
        {
            d.Markers[i].Pose = i == index ? ShownPose : null;
        }
        d.Selected = index;
    });

    private ThreadedCameraSource? _threaded;

    /// <summary>Runs a change of the desk while it is not drawing.</summary>
    public void ChangeDesk(Action<VirtualDeskSource> change)
    {
        if (Desk == null)
        {
            return;
        }
        if (_threaded != null)
        {
            lock (_threaded.Gate)
            {
                change(Desk);
            }
        }
        else
        {
            change(Desk);
        }
    }

    public void StartSession() => Engine.StartSession();

    protected override void OnFrame()
    {
        DriveDesk();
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

    /// <summary>The virtual desk follows the mouse: drag moves the marker, the wheel tilts it.</summary>
    private void DriveDesk()
    {
        if (Desk == null)
        {
            return;
        }
        var input = Runtime.Input;
        if (input.WasPressed(Input.Key.Tab) && Desk.Markers.Count > 0)
        {
            ShowDeskMarker((Desk.Selected + 1) % Desk.Markers.Count);
        }
        if (input.PointerHeld && !input.PointerPressed)
        {
            var delta = input.PointerPosition - _lastPointer;
            if (delta != Vector2.Zero)
            {
                // Screen pixels to picture pixels: the picture is shown scaled to cover the screen.
                var cover = SceneRendering.Cover(Desk.Width, Desk.Height, Runtime.Screen.Width, Runtime.Screen.Height);
                var k = Desk.Width / cover.Width;
                ChangeDesk(d => d.Drag(delta.X * k, delta.Y * k));
            }
        }
        _lastPointer = input.PointerPosition;
        var scroll = input.Scroll;
        if (scroll != 0f)
        {
            ChangeDesk(d => d.Wheel(scroll));
        }
    }

    private Vector2 _lastPointer;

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
        Engine.CameraDevice?.Dispose();
        Engine.Dispose();
    }
}
