using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Media;

/// <summary>
/// The cameras of one runtime, chosen once by the host: the marker experiences' camera, the face
/// tracker's, the webcam path of the face scene, and the virtual desk when that is the camera.
/// Tests replace the parts they need on their own runtime.
/// </summary>
public sealed class CameraService
{
    private readonly RuntimeSettings _settings;
    private readonly Func<double> _clock;
    private string? _faceFile;
    private bool _faceFileSet;

    public CameraService(RuntimeSettings settings, Func<double> clock)
    {
        _settings = settings;
        _clock = clock;
    }

    /// <summary>A video or image file that stands in for the camera ("desk": the virtual desk); null uses a webcam.</summary>
    public string? File { get; set; }

    /// <summary>The face tracker's file; the host's file unless set (the face video, when there is no webcam).</summary>
    public string? FaceFile
    {
        get => _faceFileSet ? _faceFile : File;
        set
        {
            _faceFile = value;
            _faceFileSet = true;
        }
    }

    /// <summary>Whether the machine has a video device a webcam could be opened on.</summary>
    public Func<bool> HasWebcam { get; set; } = () =>
        Directory.Exists("/dev") && Directory.EnumerateFiles("/dev", "video*").Any();

    /// <summary>Opens a webcam by index, size and side for the face scene's webcam path; null when there is none.</summary>
    public Func<int, int, int, bool, ICameraSource?> OpenWebcam { get; set; } =
        (index, width, height, front) => WebcamSource.Open(index, width, height, 30, front);

    /// <summary>Opens the back webcam for the marker experiences; null when there is none.</summary>
    public Func<ICameraSource?> MarkerWebcam { get; set; } = () => WebcamSource.Open(frontFacing: false);

    /// <summary>Opens the front webcam for the face tracker; null when there is none.</summary>
    public Func<ICameraSource?> FaceWebcam { get; set; } = () => WebcamSource.Open(frontFacing: true);

    /// <summary>The virtual desk once a camera opened it, for the scene's controls and tests to steer.</summary>
    public DeskCamera? Desk { get; private set; }

    /// <summary>
    /// The marker experiences' camera: the file when one is given (playing on the engine clock,
    /// looping), else the first back webcam, else the virtual desk.
    /// </summary>
    public ICameraSource OpenMarkerCamera(Func<double> clock)
    {
        if (!string.IsNullOrEmpty(File) && File != "desk")
        {
            return new FileCameraSource(File, clock) { Loop = true };
        }
        return File == "desk" ? OpenDesk() : MarkerWebcam() ?? OpenDesk();
    }

    /// <summary>The face tracker's camera: its file, else the front webcam; an error names the way out.</summary>
    public ICameraSource OpenFaceCamera()
    {
        var file = FaceFile;
        if (file == "desk")
        {
            return OpenDesk();
        }
        if (!string.IsNullOrEmpty(file))
        {
            return new FileCameraSource(file) { Loop = true };
        }
        return FaceWebcam()
            ?? throw new IOException("no webcam found; give a picture or video with --camera FILE");
    }

    /// <summary>
    /// A virtual desk with <paramref name="markers"/> on it. It draws on a thread of its own, as a
    /// real camera does; with deterministic workers it draws on the main thread at the same rate
    /// of engine time.
    /// </summary>
    public ICameraSource OpenDesk(IEnumerable<string>? markers = null) =>
        OpenDesk(CameraSources.Desk(markers ?? []));

    private ICameraSource OpenDesk(VirtualDeskSource desk)
    {
        Desk = _settings.DeterministicWorkers
            ? new DeskCamera(desk, new PacedCameraSource(desk, VirtualDeskSource.FramesPerSecond, _clock), null)
            : new DeskCamera(desk, null, new ThreadedCameraSource(desk, VirtualDeskSource.FramesPerSecond));
        return Desk.Camera;
    }
}
