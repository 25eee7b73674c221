namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Smooths a face's landmarks in two parts. The whole face's placement (centre, size, roll:
/// the similarity fit of the mean shape) is filtered with a cut-off that opens with its speed,
/// the landmarks' common motion. Each landmark's offset in the face's own frame (expression plus the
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
    // Half a second of fits: the speed's noise falls with the window, and a stop keeps the
    // cut-off open until the window has passed it, which is when the fit has settled.
    private const int _window = 16;
    private readonly double[] _history = new double[_window * 4];
    private readonly double[] _poseState = new double[4];
    private double _noise;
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
    }

    /// <summary>The placement's cut-off at rest, in hertz.</summary>
    public double PoseMinCutoff { get; set; } = 0.2;

    /// <summary>How fast the cut-off opens with speed: hertz per face size per second.</summary>
    public double PoseBeta { get; set; } = 300;

    /// <summary>How many noise variances a landmark's squared move must reach to be taken half-way.</summary>
    public double NoiseWeight { get; set; } = 300;

    /// <summary>Placement speeds (face sizes per second) below this count as rest.</summary>
    public double PoseDeadZone { get; set; } = 0.12;


    /// <summary>The whole face's filtered speed after the last call, in face sizes per second.</summary>
    public double FaceSpeed { get; private set; }

    public void Reset()
    {
        _primed = false;
        _noise = 0;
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
        if (first)
        {
            // Nothing to smooth yet: the fit as it is, not its decomposition's rounding.
            return;
        }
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

    /// <summary>
    /// Placement: a low-pass whose cut-off opens with the placement's speed, measured as the
    /// least-squares slope over the last half second of fits: far steadier than one frame's step, so the
    /// fit's noise keeps the cut-off low while a real motion (or the end of one, until the
    /// slope has died away) opens it.
    /// </summary>
    private void SmoothPose(Span<float> pose, double dt)
    {
        var slot = _poseFrames % _window;
        for (var i = 0; i < 4; i++)
        {
            _history[slot * 4 + i] = pose[i];
        }
        _poseFrames++;
        if (_poseFrames == 1)
        {
            for (var i = 0; i < 4; i++)
            {
                _poseState[i] = pose[i];
            }
            FaceSpeed = 0;
            return;
        }
        var count = Math.Min(_poseFrames, _window);
        double speed2 = 0;
        for (var i = 0; i < 4; i++)
        {
            // Least-squares line through the last `count` samples, oldest first.
            double st = 0, sv = 0, stt = 0, stv = 0;
            for (var k = 0; k < count; k++)
            {
                var t = k * dt;
                var v = _history[((_poseFrames - count + k) % _window) * 4 + i];
                st += t;
                sv += v;
                stt += t * t;
                stv += t * v;
            }
            var sxx = stt - st * st / count;
            var slope = (stv - st * sv / count) / sxx;
            speed2 += slope * slope;
        }
        FaceSpeed = Math.Sqrt(speed2);
        var cutoff = PoseMinCutoff + PoseBeta * Math.Max(0, FaceSpeed - PoseDeadZone);
        var alpha = 1.0 / (1.0 + 1.0 / (2 * Math.PI * cutoff * dt));
        for (var i = 0; i < 4; i++)
        {
            _poseState[i] += alpha * (pose[i] - _poseState[i]);
            pose[i] = (float)_poseState[i];
        }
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
        _noise = sum / n / 2;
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
