namespace Sundrift.Platform.Media;

/// <summary>
/// Hands out a new picture of a source that makes one on every read (the virtual desk) only at
/// its frame rate on a clock, as a camera does: a runtime whose workers are deterministic steps
/// the desk on the engine clock at the rate its own thread would.
/// </summary>
public sealed class PacedCameraSource : ICameraSource
{
    private readonly ICameraSource _inner;
    private readonly double _period;
    private readonly Func<double> _clock;
    private double _due = double.NegativeInfinity;

    public PacedCameraSource(ICameraSource inner, double framesPerSecond, Func<double> clock)
    {
        _inner = inner;
        _period = 1 / framesPerSecond;
        _clock = clock;
    }

    public string Name => _inner.Name;

    public int Width => _inner.Width;

    public int Height => _inner.Height;

    public bool IsFrontFacing => _inner.IsFrontFacing;

    public bool IsRunning => _inner.IsRunning;

    public void Start() => _inner.Start();

    public void Stop() => _inner.Stop();

    public bool TryReadFrame(CameraFrame target)
    {
        var now = _clock();
        if (now < _due || !_inner.TryReadFrame(target))
        {
            return false;
        }
        // The next picture is due a period after this one was; a clock that jumped ahead gets
        // one picture now, not a burst.
        _due = Math.Max(_due + _period, now + (_period / 2));
        return true;
    }

    public void Dispose() => _inner.Dispose();
}
