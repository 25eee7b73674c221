namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Smooths a face's landmarks in two parts: the whole face's placement (centre, size, roll: the
/// similarity fit of the mean shape) and each landmark's offset in the face's own frame
/// (expression, the turn of the head, and the model's noise).
/// <para>
/// Whether the head moves is judged over the last half second of fits: the least-squares slopes
/// of the centre, size and roll, each against its own noise (the line's residuals) and a small
/// floor, and the offsets' slopes together against theirs (a pan or a nod moves them all). A
/// head that moves, even a slow tilt, opens both parts to a fast cut-off that grows with its
/// speed, so the mask keeps up and is back on the fit soon after a stop (the window still holds
/// the motion then); a still head gets the heavy smoothing. A fit that has stopped changing
/// outright (a still picture) is taken at once; otherwise each offset moves by a share that
/// grows with its distance from its smoothed place against this frame's noise.
/// </para>
/// <para>
/// The smoothed roll never trails the fit's by more than <see cref="MaxRollLag"/>, or
/// <see cref="RollLagNoise"/> of the still fit's roll deviations where the camera is noisier, so
/// a turn's first frames keep up too.
/// </para>
/// </summary>
public sealed class LandmarkSmoother
{
    private readonly float[] _mean;
    private readonly double _meanCx;
    private readonly double _meanCy;
    private readonly float[] _offsets;
    private readonly double[] _smoothed;
    private readonly double[] _previous;
    private const int _window = 16;
    private const int _judgeFrom = 6;
    // Judged parts: centre x and y (face sizes), log size, roll (radians), then every landmark's
    // offset in the face (face sizes), which a pan, a nod or an expression moves together.
    private const int _placement = 4;
    private readonly int _parts;
    private readonly double[] _history;
    private readonly double[] _poseState = new double[_placement];
    private readonly double[] _restNoise = new double[_placement];
    private readonly double[] _part;
    // The raw placement's last steps: a fit that has stopped changing (a still picture under a
    // held box) has no noise, and the placement goes straight to it.
    private const int _steps = 2;
    private readonly double[] _stepSquares = new double[_steps * _placement];
    private readonly double[] _lastRaw = new double[_placement];
    private int _frames;
    // The still roll's noise (variance); the last frame the head moved or its roll was held to
    // the fit, and the first of that run of held rolls since the last moving frame.
    private double _rollNoise;
    private double _rollResidual;
    private int _held;
    private int _heldSince;
    private double _lastAngle;
    private bool _primed;

    // Slopes below these count as rest however steady: centre, size, roll, and the offsets' slopes together.
    private static readonly double[] _floors = [0.04, 0.04, 0.04, 1.5 * Math.PI / 180];
    private const double _shapeFloor = 0.1;
    private const double _shapeSignificance = 4;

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
        _parts = _placement + _mean.Length;
        _history = new double[_window * _parts];
        _part = new double[_parts];
        _smoothed = new double[_mean.Length];
        _previous = new double[_mean.Length];
    }

    /// <summary>The cut-off of a still head, in hertz.</summary>
    public double RestCutoff { get; set; } = 0.2;

    /// <summary>The cut-off of a moving head, in hertz.</summary>
    public double MovingCutoff { get; set; } = 8;

    /// <summary>How much further a moving head's cut-off opens with its speed: hertz per face size per second.</summary>
    public double Beta { get; set; } = 300;

    /// <summary>How many standard errors a slope must reach to count as motion.</summary>
    public double Significance { get; set; } = 4;

    /// <summary>How many noise variances a landmark's squared move must reach to be taken half-way.</summary>
    public double NoiseWeight { get; set; } = 300;

    /// <summary>How many rest-noise variances a placement's squared jump must reach to be taken half-way.</summary>
    public double JumpWeight { get; set; } = 25;

    /// <summary>The most the smoothed roll may differ from the fit's, in radians.</summary>
    public double MaxRollLag { get; set; } = 0.75 * Math.PI / 180;

    /// <summary>How many of a still fit's roll deviations the smoothed roll may trail it by, where that is more than <see cref="MaxRollLag"/>.</summary>
    public double RollLagNoise { get; set; } = 6;

    /// <summary>After the last call: how clearly the head moves (below 1 rest, from 2 fully moving).</summary>
    public double Motion { get; private set; }

    /// <summary>The placement's speed after the last call, in face sizes per second.</summary>
    public double FaceSpeed { get; private set; }

    public void Reset()
    {
        _primed = false;
        _frames = 0;
        Motion = 0;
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
        _part[0] = cx / scale;
        _part[1] = cy / scale;
        _part[2] = Math.Log(scale);
        _part[3] = angle;
        for (var i = 0; i < _offsets.Length; i++)
        {
            _part[_placement + i] = _offsets[i];
        }
        var open = Judge(dt);
        var moving = Alpha(RestCutoff + (MovingCutoff - RestCutoff + Beta * FaceSpeed) * open, dt);
        SmoothPose(moving, open);
        SmoothShape(first, moving);
        _primed = true;
        if (first)
        {
            // Nothing to smooth yet: the fit as it is, not its decomposition's rounding.
            return;
        }
        var s = Math.Exp(_part[2]);
        var fa = s * Math.Cos(_part[3]);
        var fb = s * Math.Sin(_part[3]);
        var ftx = _part[0] * s - (fa * _meanCx - fb * _meanCy);
        var fty = _part[1] * s - (fb * _meanCx + fa * _meanCy);
        for (var i = 0; i < points.Length; i += 2)
        {
            double u = _mean[i] + _offsets[i];
            double v = _mean[i + 1] + _offsets[i + 1];
            points[i] = (float)(fa * u - fb * v + ftx);
            points[i + 1] = (float)(fb * u + fa * v + fty);
        }
    }

    /// <summary>
    /// Adds this frame's parts to the window and returns how far the cut-off opens (0 rest, 1
    /// moving), from the part whose least-squares slope stands out most from its noise and floor.
    /// </summary>
    private double Judge(double dt)
    {
        var slot = _frames % _window;
        for (var i = 0; i < _parts; i++)
        {
            _history[slot * _parts + i] = _part[i];
        }
        _frames++;
        var count = Math.Min(_frames, _window);
        if (count < _judgeFrom)
        {
            // Too few fits to tell motion from noise: a face just found may well be moving, so it
            // is followed as it is until the window can tell.
            for (var i = 0; i < _placement; i++)
            {
                _restNoise[i] = 0;
            }
            // A face just found counts as moving: its roll's noise is learnt from the first window
            // wholly after that, and until then its roll is not bound.
            _rollNoise = double.NaN;
            _held = _heldSince = _frames;
            Motion = 2;
            FaceSpeed = 0;
            return 1;
        }
        var motion = 0.0;
        var speed2 = 0.0;
        double shapeSlope = 0, shapeError = 0;
        var oldest = _frames - count;
        for (var i = 0; i < _parts; i++)
        {
            double st = 0, sv = 0, stt = 0, stv = 0, svv = 0;
            var origin = _history[(oldest % _window) * _parts + i];
            for (var k = 0; k < count; k++)
            {
                var t = k * dt;
                var v = _history[((oldest + k) % _window) * _parts + i] - origin;
                st += t;
                sv += v;
                stt += t * t;
                stv += t * v;
                svv += v * v;
            }
            var sxx = stt - st * st / count;
            var sxy = stv - st * sv / count;
            var syy = svv - sv * sv / count;
            var slope = sxy / sxx;
            var residual = Math.Max(0, (syy - slope * sxy) / (count - 2));
            var error = Math.Sqrt(residual / sxx);
            if (i >= _placement)
            {
                shapeSlope += slope * slope;
                shapeError += error * error;
                continue;
            }
            motion = Math.Max(motion, Math.Abs(slope) / Math.Max(_floors[i], Significance * error));
            if (i == 3)
            {
                _rollResidual = Motion < 1 ? residual : double.NaN;
            }
            if (Motion < 1)
            {
                // The noise of a still head, for telling its jumps from its jitter.
                _restNoise[i] = _restNoise[i] == 0 ? residual : _restNoise[i] + 0.1 * (residual - _restNoise[i]);
            }
            {
                // Size and roll weighted by how far they move a landmark: about a third of the face size.
                var w = i < 2 ? slope : 0.3 * slope;
                speed2 += w * w;
            }
        }
        FaceSpeed = Math.Sqrt(speed2);
        // Summed over all offsets, white noise gives squared slopes about equal to their squared
        // errors; the model's noise is not white (a held box keeps fits alike), so motion needs four times that.
        motion = Math.Max(motion, Math.Sqrt(shapeSlope) / Math.Max(_shapeFloor, Math.Sqrt(_shapeSignificance * shapeError)));
        Motion = motion;
        if (motion >= 1)
        {
            // A run of held rolls is counted from the last frame judged moving.
            _held = _heldSince = _frames;
        }
        return Math.Clamp(motion - 1, 0, 1);
    }

    private void SmoothPose(double moving, double open)
    {
        if (_frames == 1)
        {
            for (var i = 0; i < _placement; i++)
            {
                _poseState[i] = _lastRaw[i] = _part[i];
            }
            Array.Clear(_stepSquares);
            return;
        }
        var slot = ((_frames - 2) % _steps) * _placement;
        var filled = Math.Min(_frames - 1, _steps);
        for (var i = 0; i < _placement; i++)
        {
            var step = _part[i] - _lastRaw[i];
            _lastRaw[i] = _part[i];
            _stepSquares[slot + i] = step * step;
            var recent = 0.0;
            for (var k = 0; k < filled; k++)
            {
                recent += _stepSquares[k * _placement + i];
            }
            // White noise steps by √2 σ. At rest only a fit that has stopped changing outright (a
            // still picture) counts as noiseless: a camera's noise keeps it moving a little.
            var noise = recent / filled / 2;
            var d = _part[i] - _poseState[i];
            var jump = open > 0 || noise < 1e-4 * _restNoise[i] ? d * d / (d * d + JumpWeight * noise + 1e-18) : 0;
            _poseState[i] += Math.Max(moving, jump) * d;
            if (i == 3)
            {
                // However sure the window is that the head is still, the mask's roll never trails
                // the fit by more than a bound or than the still fit's own noise allows: a turn is
                // followed from its first frame, before the window can tell it from noise. A face
                // whose still noise is not known yet is not bound.
                var lag = double.IsNaN(_rollNoise) ? double.PositiveInfinity : Math.Max(MaxRollLag, RollLagNoise * Math.Sqrt(_rollNoise));
                if (Math.Abs(_poseState[i] - _part[i]) > lag)
                {
                    Hold();
                }
                if (!double.IsNaN(_rollResidual) && (_frames - _held > _window || _frames - _heldSince > 2 * _window))
                {
                    // Not from windows that may hold a turn's start or end, those where the head
                    // moved or the roll was held to the fit; but a roll held for long is the fit's
                    // noise, and the bound must learn it.
                    _rollNoise = double.IsNaN(_rollNoise) ? _rollResidual : _rollNoise + 0.2 * (_rollResidual - _rollNoise);
                }
                _poseState[i] = Math.Clamp(_poseState[i], _part[i] - lag, _part[i] + lag);
            }
            _part[i] = _poseState[i];
        }
    }

    private void SmoothShape(bool first, double moving)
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
        var noise = sum / n / 2;
        for (var i = 0; i < n; i += 2)
        {
            var dx = _offsets[i] - _smoothed[i];
            var dy = _offsets[i + 1] - _smoothed[i + 1];
            var d2 = dx * dx + dy * dy;
            var gain = Math.Max(moving, d2 / (d2 + NoiseWeight * 2 * noise + 1e-12));
            _smoothed[i] += gain * dx;
            _smoothed[i + 1] += gain * dy;
            _previous[i] = _offsets[i];
            _previous[i + 1] = _offsets[i + 1];
            _offsets[i] = (float)_smoothed[i];
            _offsets[i + 1] = (float)_smoothed[i + 1];
        }
    }

    private void Hold()
    {
        if (_frames - _held > _window)
        {
            _heldSince = _frames;
        }
        _held = _frames;
    }

    private static double Alpha(double cutoff, double dt) => 1.0 / (1.0 + 1.0 / (2 * Math.PI * cutoff * dt));
}
