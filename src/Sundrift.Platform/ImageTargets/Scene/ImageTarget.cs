using Sundrift.Platform.Engine;

namespace Sundrift.Platform.ImageTargets.Scene;

/// <summary>
/// An image-target controller as a scene component: its found and lost events carry its
/// scene object. While tracked the session places the object on the marker: origin at the
/// image's centre, x right and y up along the image, one unit per image width.
/// </summary>
public class ImageTarget : SceneComponent
{
    private ImageTargetController? _controller;

    /// <summary>The session whose engine recognises this target; set in the scene.</summary>
    public ArSession? Session { get; set; }

    public ImageTargetController Controller => _controller ?? throw new InvalidOperationException($"{Object.Name}: the image target has no AR session");

    public event Action<SceneObject>? TargetFound;

    public event Action<SceneObject>? TargetLost;

    protected override void OnCreate()
    {
        if (Session == null)
        {
            Log.Error($"{Object.Name}: image target without an AR session");
            return;
        }
        _controller = Session.Engine.CreateController();
        _controller.Owner = Object;
        _controller.Found += _ => TargetFound?.Invoke(Object);
        _controller.Lost += _ => TargetLost?.Invoke(Object);
        Session.Register(this);
    }

    protected override void OnDestroy() => Session?.Unregister(this);

    /// <summary>Sets the image file source's target name; the path follows once the file is stored.</summary>
    public void SetTargetName(string name) => Controller.ImageFileSource.TargetName = name;

    public void SetPath(string path) => Controller.ImageFileSource.Path = path;

    /// <summary>Creates the target from its file, then loads it so it can be found.</summary>
    public void StartAndLoad()
    {
        Controller.Start();
        Controller.LoadIntoTracker();
        if (Runtime.Media.Cameras.Desk is { } desk && Controller.ImageFileSource.Path is { } path)
        {
            // The desk shows what the tracker knows, so there is always a marker to point at.
            var bytes = Controller.ImageFileSource.Bytes;
            desk.AddMarker(Controller.ImageFileSource.TargetName ?? Path.GetFileNameWithoutExtension(path), bytes == null ? path : null, bytes);
        }
    }
}
