namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Smooths a face's landmarks in two parts. The whole face's placement (centre, size, roll:
/// the similarity fit of the mean shape) is known from 68 points at once, so it is filtered
/// lightly with a cut-off that opens with its speed: it follows a moving face closely and
/// lands where the face stops within a frame or two. Each landmark's offset in the face's own
/// frame (the expression and the model's noise) is filtered heavily, with a cut-off that opens
/// with that landmark's own speed, and the whole face's speed as a hint that the model's noise
/// is larger while the face moves. A still face then rests, a stopping face does not trail.
/// </summary>
public sealed class LandmarkSmoother
{
    private readonly float[] _mean;
    private readonly double _meanCx;
    private readonly double _meanCy;
    private readonly OneEuroFilter _pose = new(4, 1.0, 60.0, 2.0);
    private readonly OneEuroFilter _shape;
    private readonly float[] _offsets;
    private double _lastAngle;
    private bool _primed;

    public LandmarkSmoother(ReadOnlySpan<float> meanShape)
    {
        _mean = meanShape.ToArray();
        for (var i = 0; i < _mean.Length; i += 2)
        {
            _meanCx += _mean[i];
            _meanCy += _mean[i + 1];
        }
        _meanCx /= _mean.Length / 2;
        _meanCy /= _mean.Length / 2;
        _offsets = new float[_mean.Length];
        _shape = new OneEuroFilter(_mean.Length, 0.15, 4.0, 1.0) { SpeedDeadZone = 0.15 };
    }

    /// <summary>The whole face's filtered speed after the last call, in face sizes per second.</summary>
    public double FaceSpeed { get; private set; }

    public void Reset()
    {
        _pose.Reset();
        _shape.Reset();
        _primed = false;
        FaceSpeed = 0;
    }

    /// <summary>Filters <paramref name="points"/> (x, y pairs in pixels) in place, <paramref name="dt"/> seconds after the last call.</summary>
    public void Apply(Span<float> points, double dt)
    {
        SimilarityFit.Fit(_mean, points, out var a, out var b, out var tx, out var ty);
        var scale = Math.Sqrt(a * a + b * b);
        if (!(scale > 1e-6) || !double.IsFinite(scale))
        {
            return;
        }
        var angle = Math.Atan2(b, a);
        if (_primed)
        {
            // Keep the angle continuous across ±180°.
            angle = _lastAngle + Math.IEEERemainder(angle - _lastAngle, 2 * Math.PI);
        }
        _lastAngle = angle;
        _primed = true;
        var cx = a * _meanCx - b * _meanCy + tx;
        var cy = b * _meanCx + a * _meanCy + ty;
        // Offsets in the face's frame, from the raw placement, so they carry no placement lag.
        var inv = 1 / (scale * scale);
        for (var i = 0; i < points.Length; i += 2)
        {
            var dx = points[i] - tx;
            var dy = points[i + 1] - ty;
            _offsets[i] = (float)((a * dx + b * dy) * inv - _mean[i]);
            _offsets[i + 1] = (float)((-b * dx + a * dy) * inv - _mean[i + 1]);
        }
        // Placement in size-free units: centre in face sizes, log size, roll in radians.
        Span<float> pose = [(float)(cx / scale), (float)(cy / scale), (float)Math.Log(scale), (float)angle];
        var previous = _pose.Speed;
        _pose.Apply(pose, dt, 1.0, 0, joint: true);
        FaceSpeed = _pose.Speed;
        _shape.Apply(_offsets, dt, 1.0, Math.Max(0, previous - 0.3) * 0.1);
        var s = Math.Exp(pose[2]);
        var fa = s * Math.Cos(pose[3]);
        var fb = s * Math.Sin(pose[3]);
        var fcx = pose[0] * s;
        var fcy = pose[1] * s;
        var ftx = fcx - (fa * _meanCx - fb * _meanCy);
        var fty = fcy - (fb * _meanCx + fa * _meanCy);
        for (var i = 0; i < points.Length; i += 2)
        {
            double u = _mean[i] + _offsets[i];
            double v = _mean[i + 1] + _offsets[i + 1];
            points[i] = (float)(fa * u - fb * v + ftx);
            points[i + 1] = (float)(fb * u + fa * v + fty);
        }
    }
}
