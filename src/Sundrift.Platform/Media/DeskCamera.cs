namespace Sundrift.Platform.Media;

/// <summary>
/// The virtual desk as a runtime's camera: the source consumers read (the desk itself, or the
/// desk on a thread of its own) and the way to change it while it is not drawing.
/// </summary>
public sealed class DeskCamera
{
    private readonly ICameraSource? _paced;
    private readonly ThreadedCameraSource? _threaded;

    public DeskCamera(VirtualDeskSource source, ICameraSource? paced, ThreadedCameraSource? threaded)
    {
        Source = source;
        _paced = paced;
        _threaded = threaded;
    }

    /// <summary>Where a marker the desk shows first lies: in the middle, a little tilted.</summary>
    public static readonly DeskPose ShownPose = new(0.5, 0.5, 0.6, 15);

    public VirtualDeskSource Source { get; }

    /// <summary>What a consumer reads pictures from.</summary>
    public ICameraSource Camera => _threaded ?? _paced ?? Source;

    /// <summary>Runs a change of the desk while it is not drawing.</summary>
    public void Change(Action<VirtualDeskSource> change)
    {
        if (_threaded == null)
        {
            change(Source);
            return;
        }
        lock (_threaded.Gate)
        {
            change(Source);
        }
    }

    /// <summary>
    /// The desk shows one marker at a time, so a marker that opens a page is not in view from
    /// the start; Tab shows the next one, the mouse moves and tilts it.
    /// </summary>
    public void Show(int index) => Change(d =>
    {
        for (var i = 0; i < d.Markers.Count; i++)
        {
            d.Markers[i].Pose = i == index ? ShownPose : null;
        }
        d.Selected = index;
    });

    /// <summary>Adds a marker and keeps the selected one in view.</summary>
    public void AddMarker(string name, string path) => AddMarker(name, path, null);

    /// <summary>Adds a marker from its file, or from its picture in memory when it has no file.</summary>
    public void AddMarker(string name, string? path, byte[]? bytes)
    {
        Change(d => d.AddMarker(name, path, bytes));
        Show(Source.Selected);
    }
}
