/*
 * Grabs pictures from a V4L2 device on a background thread and hands the latest one to whoever
 * asks. Open makes the only instances, Start launches CaptureLoop, and Stop ends it and waits for
 * the thread. The loop decodes into a spare image outside the lock, then swaps it with the newest
 * one under the lock, where TryReadFrame copies it out. A running sequence number tells a reader
 * whether its frame is already up to date.
 */
using System.Diagnostics;
using OpenCvSharp;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Media;

/// <summary>
/// A V4L2 webcam through OpenCV. A capture thread of its own keeps only the newest
/// picture, so a slow reader never sees stale video; reads copy it under a lock.
/// The size is the one the device actually delivers, which may differ from the request.
/// </summary>
public sealed class WebcamSource : ICameraSource
{
    private readonly object _gate = new();
    private readonly VideoCapture _capture;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Mat _newest = new();
    /// <summary>
    /// Only the capture thread touches this image between swaps, so a slow device read never holds
    /// up a reader waiting for the lock.
    /// </summary>
    private Mat _spare = new();
    private long _sequence;
    private double _timestamp;
    private Thread? _thread;
    private volatile bool _running;

    private WebcamSource(int index, VideoCapture capture, bool frontFacing)
    {
        Index = index;
        _capture = capture;
        IsFrontFacing = frontFacing;
        Width = capture.FrameWidth;
        Height = capture.FrameHeight;
    }

    public int Index { get; }

    public string Name => $"webcam {Index}";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool IsFrontFacing { get; }

    public bool IsRunning => _running;

    /// <summary>Opens device <paramref name="index"/> at the requested size and rate; null when there is no such camera.</summary>
    public static WebcamSource? Open(int index = 0, int width = 1280, int height = 720, double fps = 30, bool frontFacing = true)
    {
        if (!File.Exists($"/dev/video{index}"))
        {
            return null;
        }
        var capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            return null;
        }
        // The size is requested before the constructor reads FrameWidth and FrameHeight, so those
        // start from the device's answer rather than from the arguments.
        capture.Set(VideoCaptureProperties.FrameWidth, width);
        capture.Set(VideoCaptureProperties.FrameHeight, height);
        capture.Set(VideoCaptureProperties.Fps, fps);
        return new WebcamSource(index, capture, frontFacing);
    }

    public void Start()
    {
        if (_running)
        {
            return;
        }
        _running = true;
        _thread = new Thread(CaptureLoop) { IsBackground = true, Name = Name };
        _thread.Start();
    }

    public void Stop()
    {
        // The flag must fall before Join, or the loop would never end; Join then waits out a read
        // or sleep in progress.
        _running = false;
        _thread?.Join();
        _thread = null;
    }

    public bool TryReadFrame(CameraFrame target)
    {
        lock (_gate)
        {
            // A frame already holding picture 7 gets false until picture 8 arrives; before the
            // first capture the count is 0.
            if (_sequence <= target.Sequence)
            {
                return false;
            }
            FramePixels.Write(_newest, target);
            target.Sequence = _sequence;
            target.Timestamp = _timestamp;
            return true;
        }
    }

    private void CaptureLoop()
    {
        var failures = 0;
        while (_running)
        {
            if (!_capture.Read(_spare) || _spare.Empty())
            {
                // Warns once per run of failures: the count passes 30 without matching again until
                // a good picture resets it.
                if (++failures == 30)
                {
                    Log.Warning($"{Name}: no pictures from the device");
                }
                Thread.Sleep(10);
                continue;
            }
            failures = 0;
            // Taken before waiting for the lock, so a reader's copying time does not shift the
            // timestamp.
            var time = _clock.Elapsed.TotalSeconds;
            lock (_gate)
            {
                (_newest, _spare) = (_spare, _newest);
                Width = _newest.Cols;
                Height = _newest.Rows;
                _timestamp = time;
                _sequence++;
            }
        }
    }

    public void Dispose()
    {
        // The thread must have ended before the capture and images it uses are freed.
        Stop();
        _capture.Dispose();
        _newest.Dispose();
        _spare.Dispose();
    }
}
