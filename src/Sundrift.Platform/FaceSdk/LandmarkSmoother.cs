namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Smooths a face's landmarks in two parts. The whole face's placement (centre, size, roll:
/// the similarity fit of the mean shape) is filtered with a cut-off that opens with its speed
/// beyond its own noise. Each landmark's offset in the face's own frame (expression plus the
/// model's noise) moves towards the new fit by a share that grows with how far that landmark
/// has moved from its smoothed place compared with the noise (estimated afresh each frame from
/// all 68 offsets' frame-to-frame changes): noise is averaged away, while a real move, or a
/// fit that stays put once the face stops, is taken at once.
/// </summary>
public sealed class LandmarkSmoother
{
    private readonly float[] _mean;
    private readonly double _meanCx;
    private readonly double _meanCy;
    private readonly float[] _offsets;
    private readonly double[] _smoothed;
    private readonly double[] _previous;
    private readonly float[] _pose1 = new float[4];
    private readonly float[] _pose2 = new float[4];
    private readonly OneEuroFilter _pose;
    private double _noise;
    private double _poseNoise;
    private int _poseFrames;
    private double _lastAngle;
    private const double _spread = 0.3;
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
        _smoothed = new double[_mean.Length];
        _previous = new double[_mean.Length];
        _pose = new OneEuroFilter(4, PoseMinCutoff, PoseBeta, 2.0);
    }

    public const double PoseMinCutoff = 0.3;

    public const double PoseBeta = 100;

    /// <summary>How many noise variances a landmark's squared move must reach to be taken half-way.</summary>
    public double NoiseWeight { get; set; } = 60;

    /// <summary>Placement speeds (face sizes per second) below this count as rest.</summary>
    public double PoseDeadZone { get; set; } = 0.1;

    /// <summary>Placement speeds below this many noise-sized steps per frame count as rest.</summary>
    public double PoseNoiseSpeeds { get; set; } = 0;

    /// <summary>The whole face's filtered speed after the last call, in face sizes per second.</summary>
    public double FaceSpeed { get; private set; }

    public void Reset()
    {
        _pose.Reset();
        _primed = false;
        _noise = 0;
        _poseNoise = 0;
        _poseFrames = 0;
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
        var first = !_primed;
        var angle = Math.Atan2(b, a);
        if (!first)
        {
            // Keep the angle continuous across ±180°.
            angle = _lastAngle + Math.IEEERemainder(angle - _lastAngle, 2 * Math.PI);
        }
        _lastAngle = angle;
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
        // Placement in size-free units that move the landmarks alike: centre in face sizes; size
        // and roll weighted by how far they move a landmark (about a third of the face size).
        Span<float> pose = [(float)(cx / scale), (float)(cy / scale), (float)(_spread * Math.Log(scale)), (float)(_spread * angle)];
        SmoothPose(pose, dt);
        SmoothShape(first);
        _primed = true;
        var s = Math.Exp(pose[2] / _spread);
        var fa = s * Math.Cos(pose[3] / _spread);
        var fb = s * Math.Sin(pose[3] / _spread);
        var ftx = pose[0] * s - (fa * _meanCx - fb * _meanCy);
        var fty = pose[1] * s - (fb * _meanCx + fa * _meanCy);
        for (var i = 0; i < points.Length; i += 2)
        {
            double u = _mean[i] + _offsets[i];
            double v = _mean[i + 1] + _offsets[i + 1];
            points[i] = (float)(fa * u - fb * v + ftx);
            points[i + 1] = (float)(fb * u + fa * v + fty);
        }
    }

    private void SmoothPose(Span<float> pose, double dt)
    {
        if (_poseFrames >= 2)
        {
            // Second differences: a steady motion cancels out, the noise does not.
            double sum = 0;
            for (var i = 0; i < 4; i++)
            {
                var d2 = pose[i] - 2 * _pose1[i] + _pose2[i];
                sum += d2 * d2 / 6;
            }
            var sample = sum / 4;
            // A stop or start is one big second difference, not noise.
            _poseNoise = _poseFrames == 2 ? sample : 0.9 * _poseNoise + 0.1 * Math.Min(sample, 4 * _poseNoise + 1e-12);
        }
        _pose1.AsSpan().CopyTo(_pose2);
        pose.CopyTo(_pose1);
        _poseFrames++;
        _pose.SpeedDeadZone = PoseDeadZone + PoseNoiseSpeeds * Math.Sqrt(_poseNoise) / dt;
        _pose.Apply(pose, dt, 1.0, 0, joint: true);
        FaceSpeed = _pose.Speed;
    }

    private void SmoothShape(bool first)
    {
        var n = _offsets.Length;
        if (first)
        {
            for (var i = 0; i < n; i++)
            {
                _smoothed[i] = _previous[i] = _offsets[i];
            }
            return;
        }
        // Noise variance per value from this frame's changes (white noise changes by √2 σ).
        double sum = 0;
        for (var i = 0; i < n; i++)
        {
            var d = _offsets[i] - _previous[i];
            sum += d * d;
        }
        _noise = 0.5 * _noise + 0.5 * (sum / n / 2);
        for (var i = 0; i < n; i += 2)
        {
            var dx = _offsets[i] - _smoothed[i];
            var dy = _offsets[i + 1] - _smoothed[i + 1];
            var d2 = dx * dx + dy * dy;
            var gain = d2 / (d2 + NoiseWeight * 2 * _noise + 1e-12);
            _smoothed[i] += gain * dx;
            _smoothed[i + 1] += gain * dy;
            _previous[i] = _offsets[i];
            _previous[i + 1] = _offsets[i + 1];
            _offsets[i] = (float)_smoothed[i];
            _offsets[i + 1] = (float)_smoothed[i + 1];
        }
    }
}
