using OpenCvSharp;

namespace Sundrift.Platform.Media;

/// <summary>
/// A video file or a still picture as a camera. Without a clock every read takes the next
/// picture (tools and tests see every picture, none twice); with one, pictures come at the
/// file's own rate on that clock. A still picture is one picture; a video ends, or starts
/// over when <see cref="Loop"/> is set.
/// </summary>
public sealed class FileCameraSource : ICameraSource
{
    private static readonly string[] _stillExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff", ".pgm", ".ppm"];
    private readonly Func<double>? _clock;
    private readonly Mat _picture = new();
    private readonly Mat? _still;
    private VideoCapture? _video;
    private double _startTime;
    private long _sequence;

    public FileCameraSource(string path, Func<double>? clock = null)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("camera file not found: " + path, path);
        }
        Path = path;
        _clock = clock;
        if (_stillExtensions.Contains(System.IO.Path.GetExtension(path).ToLowerInvariant()))
        {
            _still = Cv2.ImRead(path, ImreadModes.Color);
            if (_still.Empty())
            {
                throw new IOException("not a readable picture: " + path);
            }
            Width = _still.Cols;
            Height = _still.Rows;
            FramesPerSecond = 30;
            return;
        }
        using var probe = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        if (!probe.IsOpened())
        {
            throw new IOException("not a readable video: " + path);
        }
        Width = probe.FrameWidth;
        Height = probe.FrameHeight;
        var fps = probe.Fps;
        FramesPerSecond = fps is > 0 and < 1000 ? fps : 30;
    }

    public string Path { get; }

    public string Name => System.IO.Path.GetFileName(Path);

    public int Width { get; }

    public int Height { get; }

    public bool IsFrontFacing => false;

    public bool IsRunning { get; private set; }

    public bool IsStill => _still != null;

    public double FramesPerSecond { get; }

    /// <summary>Start the video over at its end instead of ending.</summary>
    public bool Loop { get; set; }

    /// <summary>True once the last picture has been read (never while looping).</summary>
    public bool Ended { get; private set; }

    public void Start()
    {
        if (IsRunning)
        {
            return;
        }
        if (_still == null)
        {
            _video = new VideoCapture(Path, VideoCaptureAPIs.FFMPEG);
        }
        _sequence = 0;
        Ended = false;
        _startTime = _clock?.Invoke() ?? 0;
        IsRunning = true;
    }

    public void Stop()
    {
        IsRunning = false;
        _video?.Dispose();
        _video = null;
    }

    public bool TryReadFrame(CameraFrame target)
    {
        if (!IsRunning || Ended)
        {
            return false;
        }
        if (_clock != null && _clock() - _startTime < _sequence / FramesPerSecond)
        {
            return false;
        }
        Mat picture;
        if (_still != null)
        {
            picture = _still;
            Ended = true;
        }
        else
        {
            if (!_video!.Read(_picture) || _picture.Empty())
            {
                if (!Loop || _sequence == 0)
                {
                    Ended = true;
                    return false;
                }
                _video.Set(VideoCaptureProperties.PosFrames, 0);
                if (!_video.Read(_picture) || _picture.Empty())
                {
                    Ended = true;
                    return false;
                }
            }
            picture = _picture;
        }
        FramePixels.Write(picture, target);
        target.Timestamp = _sequence / FramesPerSecond;
        target.Sequence = ++_sequence;
        return true;
    }

    public void Dispose()
    {
        Stop();
        _picture.Dispose();
        _still?.Dispose();
    }
}
