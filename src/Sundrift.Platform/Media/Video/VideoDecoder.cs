using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Sundrift.Platform.Media.Video;

/// <summary>
/// Reads a video's pictures on a thread of its own (OpenCV's FFmpeg back end), a few
/// frames ahead of playback. Frames are RGBA buffers from a pool, handed over by index; the
/// pool is the caller's, so a looping video's next decoder takes the buffers of the last.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int Ahead = 4;
    private readonly string _source;
    private readonly object _gate = new();
    private readonly Queue<(long Index, byte[] Rgba)> _ready = new();
    private readonly FrameBufferPool _free;
    private readonly Thread _thread;
    private volatile bool _stop;

    public VideoDecoder(string source, FrameBufferPool? pool = null)
    {
        _source = source;
        _free = pool ?? new FrameBufferPool();
        _thread = new Thread(Run) { IsBackground = true, Name = "video decode" };
        _thread.Start();
    }

    /// <summary>Set once the source has opened (or failed); read on the main thread.</summary>
    public volatile bool Opened;

    public volatile bool Failed;

    public volatile bool Ended;

    public string Error { get; private set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double Fps { get; private set; } = 30;

    /// <summary>Takes the newest decoded frame at or before <paramref name="index"/>, recycling older ones.</summary>
    public bool TryTake(long index, out long frameIndex, out byte[] rgba)
    {
        frameIndex = -1;
        rgba = Array.Empty<byte>();
        lock (_gate)
        {
            while (_ready.Count > 0 && _ready.Peek().Index <= index)
            {
                if (frameIndex >= 0)
                {
                    _free.Return(rgba);
                }
                (frameIndex, rgba) = _ready.Dequeue();
            }
            Monitor.PulseAll(_gate);
            return frameIndex >= 0;
        }
    }

    public void Recycle(byte[] rgba)
    {
        _free.Return(rgba);
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until frame <paramref name="index"/> is decoded, the video ended, or the time passed.</summary>
    public void WaitFor(long index, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!Ended && (_ready.Count == 0 || _ready.Last().Index < index) && DateTime.UtcNow < until)
            {
                if (_ready.Count >= Ahead)
                {
                    return;
                }
                Monitor.Wait(_gate, 20);
            }
        }
    }

    public bool HasQueued
    {
        get
        {
            lock (_gate)
            {
                return _ready.Count > 0;
            }
        }
    }

    private void Run()
    {
        try
        {
            using var capture = new VideoCapture(_source, VideoCaptureAPIs.FFMPEG);
            if (!capture.IsOpened())
            {
                Error = "cannot open " + _source;
                Failed = true;
                Opened = true;
                return;
            }
            Width = capture.FrameWidth;
            Height = capture.FrameHeight;
            var fps = capture.Fps;
            Fps = fps is > 1 and < 240 ? fps : 30;
            using var frame = new Mat();
            using var rgba = new Mat();
            long index = 0;
            var first = true;
            while (!_stop)
            {
                if (!capture.Read(frame) || frame.Empty())
                {
                    break;
                }
                if (first)
                {
                    Width = frame.Width;
                    Height = frame.Height;
                    Opened = true;
                    first = false;
                }
                Cv2.CvtColor(frame, rgba, frame.Channels() == 4 ? ColorConversionCodes.BGRA2RGBA : ColorConversionCodes.BGR2RGBA);
                lock (_gate)
                {
                    while (!_stop && _ready.Count >= Ahead)
                    {
                        Monitor.Wait(_gate, 100);
                    }
                }
                var buffer = _free.Rent(Width * Height * 4);
                Marshal.Copy(rgba.Data, buffer, 0, buffer.Length);
                lock (_gate)
                {
                    _ready.Enqueue((index++, buffer));
                    Monitor.PulseAll(_gate);
                }
            }
            if (first)
            {
                Error = "no picture in " + _source;
                Failed = true;
                Opened = true;
            }
        }
        catch (Exception e)
        {
            Error = e.Message;
            Failed = true;
            Opened = true;
        }
        finally
        {
            Ended = true;
            lock (_gate)
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        lock (_gate)
        {
            // Queued frames go back to the pool for the next playback; one the thread is
            // still filling is enqueued after this and left to the collector.
            while (_ready.TryDequeue(out var frame))
            {
                _free.Return(frame.Rgba);
            }
            Monitor.PulseAll(_gate);
        }
    }
}
