/*
 * Delivers RGBA frames from a picture, a video file or a webcam through one read method. Start
 * opens either _still or _capture, and TryReadFrame uses whichever is set, converts it into reused
 * buffers and copies the pixels to the caller's frame. Stop releases the opened source but keeps
 * the buffers and the frame count, so Start may follow again; Dispose also frees the buffers.
 */
using OpenCvSharp;
using Sundrift.Platform.Media;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The tracker's own camera source until the shared one lands: a still picture (every read
/// is a new frame of it), a video file (looping), or a webcam by index. Reads happen on the
/// caller's thread.
/// </summary>
public sealed class CaptureFileSource : ICameraSource
{
    private static readonly string[] _stillExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff", ".ppm", ".pgm"];

    /// <summary>
    /// Null marks a webcam, and _device is used only then.
    /// </summary>
    private readonly string? _path;
    private readonly int _device;
    private VideoCapture? _capture;
    private Mat? _still;
    private readonly Mat _frame = new();
    private readonly Mat _rgba = new();
    private long _sequence;

    public CaptureFileSource(string path)
    {
        _path = path;
        Name = path;
    }

    public CaptureFileSource(int device)
    {
        _device = device;
        Name = "webcam " + device;
    }

    public string Name { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool IsFrontFacing => _path == null;

    public bool IsRunning { get; private set; }

    /// <summary>
    /// Goes by the extension alone, ignoring case, so "A.PNG" counts as a picture.
    /// </summary>
    public static bool IsStill(string path) => _stillExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    public void Start()
    {
        if (IsRunning)
        {
            return;
        }
        if (_path != null && IsStill(_path))
        {
            _still = Cv2.ImRead(_path, ImreadModes.Color);
            // ImRead returns an empty Mat for an unreadable file instead of throwing. IsRunning is
            // still false when this throws, so Start can be tried again.
            if (_still.Empty())
            {
                _still.Dispose();
                _still = null;
                throw new IOException("cannot read picture " + _path);
            }
            Width = _still.Width;
            Height = _still.Height;
        }
        else
        {
            _capture = _path != null ? new VideoCapture(_path) : new VideoCapture(_device);
            if (!_capture.IsOpened())
            {
                _capture.Dispose();
                _capture = null;
                throw new IOException("cannot open " + Name);
            }
            Width = _capture.FrameWidth;
            Height = _capture.FrameHeight;
        }
        IsRunning = true;
    }

    public void Stop()
    {
        IsRunning = false;
        _capture?.Dispose();
        _capture = null;
        _still?.Dispose();
        _still = null;
    }

    /// <summary>True while a video file has frames left (stills and webcams never end).</summary>
    public bool Ended { get; private set; }

    /// <summary>Loop video files from the start at their end.</summary>
    public bool Loop { get; set; } = true;

    public bool TryReadFrame(CameraFrame target)
    {
        if (!IsRunning)
        {
            return false;
        }
        var bgr = _still;
        if (bgr == null)
        {
            if (!_capture!.Read(_frame) || _frame.Empty())
            {
                // A webcam that gives no frame, or a video that does not loop, sets Ended here;
                // IsRunning stays true until Stop.
                if (!Loop || _path == null)
                {
                    Ended = true;
                    return false;
                }
                // Rewinds and tries just once more; a second failure means the file yields no
                // frame even from its start.
                _capture.Set(VideoCaptureProperties.PosFrames, 0);
                if (!_capture.Read(_frame) || _frame.Empty())
                {
                    Ended = true;
                    return false;
                }
            }
            bgr = _frame;
        }
        // OpenCV holds colour pictures as BGR, while the target takes four bytes per pixel in RGBA
        // order.
        Cv2.CvtColor(bgr, _rgba, ColorConversionCodes.BGR2RGBA);
        target.EnsureSize(_rgba.Width, _rgba.Height);
        // The length comes from the target's buffer, so EnsureSize has to run first and the buffer
        // must not exceed width × height × 4 bytes.
        System.Runtime.InteropServices.Marshal.Copy(_rgba.Data, target.Rgba, 0, target.Rgba.Length);
        target.Sequence = ++_sequence;
        // A still has no clock, so its reads are spaced as 30 per second: the third read gets 0.1
        // s. A looping video's time drops back on rewind, while Sequence keeps rising.
        target.Timestamp = _capture != null ? _capture.Get(VideoCaptureProperties.PosMsec) / 1000.0 : _sequence / 30.0;
        Width = _rgba.Width;
        Height = _rgba.Height;
        return true;
    }

    public void Dispose()
    {
        Stop();
        _frame.Dispose();
        _rgba.Dispose();
    }
}
