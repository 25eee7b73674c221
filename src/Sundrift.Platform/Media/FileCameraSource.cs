using OpenCvSharp;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Media;

/// <summary>
/// A video or a still picture as a camera, for every experience and tool. A still is a
/// camera that shows the same picture at 30 pictures a second for ever, so whatever starts
/// after the first picture (targets loading, a tracker warming up) still sees it. Without a
/// clock every read takes the next picture (tools and tests see every picture, none twice);
/// with one, pictures come at the file's own rate on that clock. A video ends, or starts
/// over when <see cref="Loop"/> is set. Stills pass the decode gate; an address passes the
/// address rule before the video decoder sees it.
/// </summary>
public sealed class FileCameraSource : ICameraSource
{
    public const double StillFramesPerSecond = 30;

    private readonly Func<double>? _clock;
    private readonly Mat _picture = new();
    private readonly Mat? _still;
    private VideoCapture? _video;
    private double _startTime;
    private long _sequence;

    /// <summary>Opens a picture or video file, or an http(s) video address; throws <see cref="IOException"/> with the reason otherwise.</summary>
    public FileCameraSource(string path, Func<double>? clock = null)
    {
        Path = path;
        _clock = clock;
        var local = File.Exists(path);
        if (!local)
        {
            if (!WebAddress.LooksLikeAddress(path))
            {
                throw new FileNotFoundException("camera file not found: " + path, path);
            }
            if (!WebAddress.IsAllowed(path, out var refusal))
            {
                throw new IOException("camera address refused: " + refusal);
            }
        }
        if (local && IsPicture(path))
        {
            // Kept in the frame's own layout: every picture of it is then one plain copy.
            _still = ImageGate.DecodeFile(path, ImageColor.Rgba, out var error) ?? throw new IOException("not a readable picture: " + error);
            Width = _still.Cols;
            Height = _still.Rows;
            FramesPerSecond = StillFramesPerSecond;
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

    /// <summary>True once a video's last picture has been read (never while looping, never for a still).</summary>
    public bool Ended { get; private set; }

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".webp", ".gif", ".bmp", ".tif", ".tiff", ".pgm", ".ppm"];

    /// <summary>
    /// True when the file is a picture by its name or its first bytes; a picture in a format
    /// the gate refuses counts too, so it is refused with its reason, never played as a video.
    /// </summary>
    public static bool IsPicture(string path)
    {
        if (PictureExtensions.Contains(System.IO.Path.GetExtension(path).ToLowerInvariant()))
        {
            return true;
        }
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[16];
            var n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return ImageGate.Sniff(head[..n]) != ImageFormat.Unknown;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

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
        if (_still != null)
        {
            target.EnsureSize(_still.Cols, _still.Rows);
            System.Runtime.InteropServices.Marshal.Copy(_still.Data, target.Rgba, 0, target.Rgba.Length);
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
            FramePixels.Write(_picture, target);
        }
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
