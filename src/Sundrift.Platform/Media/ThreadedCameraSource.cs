namespace Sundrift.Platform.Media;

/// <summary>
/// Runs a source that makes its pictures on the caller's thread (the virtual desk renders
/// each one) on a thread of its own at its frame rate, as a real camera would, so the main
/// thread only copies the newest picture. Changes to the inner source go through <see cref="Gate"/>.
/// </summary>
public sealed class ThreadedCameraSource : ICameraSource
{
    private readonly ICameraSource _inner;
    private readonly double _fps;
    private readonly object _frameGate = new();
    private CameraFrame _latest = new(1, 1);
    private CameraFrame _spare = new(1, 1);
    private Thread? _thread;
    private volatile bool _running;

    public ThreadedCameraSource(ICameraSource inner, double framesPerSecond)
    {
        _inner = inner;
        _fps = framesPerSecond;
    }

    public ICameraSource Inner => _inner;

    /// <summary>Held while the inner source makes a picture; hold it to change the source.</summary>
    public object Gate { get; } = new();

    public string Name => _inner.Name;

    public int Width => _inner.Width;

    public int Height => _inner.Height;

    public bool IsFrontFacing => _inner.IsFrontFacing;

    public bool IsRunning => _running;

    public void Start()
    {
        if (_running)
        {
            return;
        }
        lock (Gate)
        {
            _inner.Start();
        }
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "camera " + _inner.Name };
        _thread.Start();
    }

    public void Stop()
    {
        _running = false;
        _thread?.Join(1000);
        lock (Gate)
        {
            _inner.Stop();
        }
    }

    private void Loop()
    {
        var period = TimeSpan.FromSeconds(1.0 / _fps);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (_running)
        {
            bool fresh;
            lock (Gate)
            {
                fresh = _inner.TryReadFrame(_spare);
            }
            if (fresh)
            {
                lock (_frameGate)
                {
                    (_latest, _spare) = (_spare, _latest);
                }
            }
            next += period;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
            else
            {
                next = watch.Elapsed;
            }
        }
    }

    public bool TryReadFrame(CameraFrame target)
    {
        lock (_frameGate)
        {
            if (_latest.Sequence == 0 || _latest.Sequence == target.Sequence)
            {
                return false;
            }
            target.EnsureSize(_latest.Width, _latest.Height);
            Buffer.BlockCopy(_latest.Rgba, 0, target.Rgba, 0, _latest.Width * _latest.Height * 4);
            target.Timestamp = _latest.Timestamp;
            target.Sequence = _latest.Sequence;
            return true;
        }
    }

    public void Dispose()
    {
        Stop();
        _inner.Dispose();
    }
}
