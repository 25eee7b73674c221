namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// One Euro filters over a vector of values that share their settings: heavy smoothing while
/// a value rests, little lag once it moves fast. Time advances by a fixed frame step, so the
/// filter behaves the same in tests and live.
/// </summary>
public sealed class OneEuroFilter
{
    private readonly double[] _value;
    private readonly double[] _speed;
    private bool _primed;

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

    public void Reset() => _primed = false;

    /// <summary>Speeds below this (after scaling) count as rest: pixel noise alone must not open the filter.</summary>
    public double SpeedDeadZone { get; set; }

    /// <summary>
    /// Filters <paramref name="values"/> in place; <paramref name="scale"/> makes speeds size-free
    /// (e.g. the face size). <paramref name="sharedSpeed"/> is a speed common to all values, such
    /// as the whole face's, measured with far less noise than any one value's.
    /// </summary>
    public void Apply(Span<float> values, double dt, double scale = 1.0, double sharedSpeed = 0)
    {
        if (!_primed)
        {
            for (var i = 0; i < _value.Length; i++)
            {
                _value[i] = values[i];
                _speed[i] = 0;
            }
            _primed = true;
            return;
        }
        var speedAlpha = Alpha(SpeedCutoff, dt);
        for (var i = 0; i < _value.Length; i++)
        {
            var speed = (values[i] - _value[i]) / dt / scale;
            _speed[i] += speedAlpha * (speed - _speed[i]);
            var own = Math.Max(0, Math.Abs(_speed[i]) - SpeedDeadZone);
            var cutoff = MinCutoff + Beta * Math.Max(own, sharedSpeed);
            _value[i] += Alpha(cutoff, dt) * (values[i] - _value[i]);
            values[i] = (float)_value[i];
        }
    }

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
