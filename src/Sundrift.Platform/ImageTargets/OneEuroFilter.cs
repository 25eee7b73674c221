namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Casiez's 1€ filter for one value: strong smoothing while the value rests, almost none
/// while it moves, so a still marker stops shimmering without a moving one lagging.
/// </summary>
public sealed class OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
{
    private bool _primed;
    private double _value;
    private double _derivative;
    private double _time;

    public double Filter(double x, double time)
    {
        if (!_primed || time <= _time)
        {
            var restart = !_primed;
            _primed = true;
            _time = time;
            if (restart)
            {
                _value = x;
                _derivative = 0;
            }
            return _value;
        }
        var dt = time - _time;
        _time = time;
        var dx = (x - _value) / dt;
        _derivative += Alpha(derivativeCutoff, dt) * (dx - _derivative);
        var cutoff = minCutoff + beta * Math.Abs(_derivative);
        _value += Alpha(cutoff, dt) * (x - _value);
        return _value;
    }

    public void Reset() => _primed = false;

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
