namespace Sundrift.Platform.Engine;

/// <summary>
/// Casiez's 1€ filter over a vector of values that share their settings: strong smoothing while a
/// value rests, almost none once it moves fast, so a still marker or face stops shimmering
/// without a moving one lagging. The face tracker steps it by a fixed frame time, the image-target
/// tracker by its pictures' timestamps.
/// </summary>
public sealed class OneEuroFilter
{
    private readonly double[] _value;
    private readonly double[] _speed;
    private bool _primed;
    private double _time;

    public OneEuroFilter(int count, double minCutoff, double beta, double speedCutoff = 1.0)
    {
        _value = new double[count];
        _speed = new double[count];
        MinCutoff = minCutoff;
        Beta = beta;
        SpeedCutoff = speedCutoff;
    }

    public double MinCutoff { get; set; }

    public double Beta { get; set; }

    public double SpeedCutoff { get; }

    /// <summary>Speeds below this (after scaling) count as rest: pixel noise alone must not open the filter.</summary>
    public double SpeedDeadZone { get; set; }

    public void Reset() => _primed = false;

    /// <summary>
    /// Filters <paramref name="values"/> in place, <paramref name="dt"/> seconds after the last
    /// call; <paramref name="scale"/> makes speeds size-free (e.g. the face size).
    /// <paramref name="sharedSpeed"/> is a speed common to all values, such as the whole face's,
    /// measured with far less noise than any one value's.
    /// </summary>
    public void Apply(Span<float> values, double dt, double scale = 1.0, double sharedSpeed = 0)
    {
        if (Prime(values.Length))
        {
            for (var i = 0; i < _value.Length; i++)
            {
                _value[i] = values[i];
            }
            return;
        }
        var speedAlpha = Alpha(SpeedCutoff, dt);
        for (var i = 0; i < _value.Length; i++)
        {
            values[i] = (float)Step(i, values[i], dt, speedAlpha, scale, sharedSpeed);
        }
    }

    /// <summary>
    /// Filters <paramref name="values"/> in place for a picture taken at <paramref name="time"/>
    /// seconds; a time not after the last one's gives the values held.
    /// </summary>
    public void Apply(Span<double> values, double time)
    {
        if (Prime(values.Length))
        {
            values.CopyTo(_value);
            _time = time;
            return;
        }
        if (time <= _time)
        {
            _time = time;
            _value.CopyTo(values);
            return;
        }
        var dt = time - _time;
        _time = time;
        var speedAlpha = Alpha(SpeedCutoff, dt);
        for (var i = 0; i < _value.Length; i++)
        {
            values[i] = Step(i, values[i], dt, speedAlpha, 1.0, 0);
        }
    }

    private bool Prime(int count)
    {
        if (count != _value.Length)
        {
            throw new ArgumentException($"the filter holds {_value.Length} values, not {count}");
        }
        if (_primed)
        {
            return false;
        }
        _primed = true;
        Array.Clear(_speed);
        return true;
    }

    private double Step(int i, double x, double dt, double speedAlpha, double scale, double sharedSpeed)
    {
        var speed = (x - _value[i]) / dt / scale;
        _speed[i] += speedAlpha * (speed - _speed[i]);
        var own = Math.Max(0, Math.Abs(_speed[i]) - SpeedDeadZone);
        var cutoff = MinCutoff + (Beta * Math.Max(own, sharedSpeed));
        _value[i] += Alpha(cutoff, dt) * (x - _value[i]);
        return _value[i];
    }

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + (tau / dt));
    }
}
