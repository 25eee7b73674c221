using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// What smoothing does to a face through a <see cref="HeadMotionSequence"/>, against the raw fit
/// of the same frames: the lag while it turns, how soon it is back on the fit after the stop,
/// and the error against the true landmarks with and without smoothing.
/// </summary>
/// <remarks>
/// Gaps while moving are means over the moving frames, with the worst roll gap beside them: the
/// mask is meant to stay within 1° of the fit on every moving frame, the fit's one-frame slips
/// included.
/// </remarks>
public readonly record struct HeadMotionResult(
    double RollGap, double WorstRollGap, double PoseGap, double Gap, double SettleMs, double RawError, double SmoothedError, int Lost)
{
    public override string ToString() => FormattableString.Invariant(
        $"moving: roll {RollGap:F2}° (worst {WorstRollGap:F2}°), pose {PoseGap:F2}°, landmarks {100 * Gap:F2} % off the raw fit; settled in {SettleMs:F0} ms; error raw {100 * RawError:F2} %, smoothed {100 * SmoothedError:F2} %; {Lost} frames lost");
}

public static class HeadMotionTrial
{
    /// <summary>Gaps after the stop must stay within these (of the eye distance, and degrees of roll) to count as settled.</summary>
    public const double SettledGap = 0.005;
    public const double SettledDegrees = 0.5;

    /// <summary>
    /// Tracks every frame of <paramref name="sequence"/> (the tracker's processing size is the
    /// frame's). <paramref name="truth"/> are the portrait's landmarks, mapped into each frame as the truth.
    /// </summary>
    public static HeadMotionResult Run(FaceTracker tracker, HeadMotionSequence sequence, ReadOnlySpan<float> truth)
    {
        var still = truth.ToArray();
        using var frame = new Mat();
        using var rawSolver = new HeadPoseSolver(sequence.Width, sequence.Height, tracker.Settings.FovVerticalDegrees);
        var bytes = new byte[sequence.Width * sequence.Height * 3];
        double rollLag = 0, worstRoll = 0, poseLag = 0, movingGap = 0, rawError = 0, smoothError = 0;
        var errorFrames = 0;
        var lost = 0;
        int? settledFrom = null;
        var expected = new float[still.Length];
        for (var i = 0; i < sequence.FrameCount; i++)
        {
            sequence.Render(i, frame);
            System.Runtime.InteropServices.Marshal.Copy(frame.Data, bytes, 0, bytes.Length);
            tracker.Track(bytes, sequence.Width, sequence.Height, 3, 0);
            var face = tracker.Faces[0];
            if (!face.IsTracked)
            {
                lost++;
                settledFrom = null;
                continue;
            }
            var raw = face.RawLandmarks;
            var smooth = face.Landmarks;
            var eyes = Distance(raw, 36, 45);
            var gap = MeanDistance(raw, smooth) / eyes;
            var roll = Math.Abs(Roll(tracker.Model.InitialShape, raw) - Roll(tracker.Model.InitialShape, smooth));
            var pose = Angle(rawSolver.Solve(raw).Rotation, face.Pose.Rotation);
            if (i > sequence.StartFrame && i <= sequence.StopFrame)
            {
                rollLag += roll;
                worstRoll = Math.Max(worstRoll, roll);
                poseLag += pose;
                movingGap += gap;
                var h = sequence.Homography(i);
                for (var k = 0; k < still.Length; k += 2)
                {
                    var (x, y) = HeadMotionSequence.Apply(h, still[k], still[k + 1]);
                    expected[k] = (float)x;
                    expected[k + 1] = (float)y;
                }
                var trueEyes = Distance(expected, 36, 45);
                rawError += MeanDistance(raw, expected) / trueEyes;
                smoothError += MeanDistance(smooth, expected) / trueEyes;
                errorFrames++;
            }
            if (i >= sequence.StopFrame)
            {
                var settled = gap <= SettledGap && roll <= SettledDegrees;
                settledFrom = settled ? settledFrom ?? i : null;
            }
        }
        var settle = settledFrom is { } s ? (s - sequence.StopFrame) * 1000 / sequence.FramesPerSecond : double.PositiveInfinity;
        var n = Math.Max(1, errorFrames);
        return new HeadMotionResult(rollLag / n, worstRoll, poseLag / n, movingGap / n, settle, rawError / n, smoothError / n, lost);
    }

    private static double Distance(ReadOnlySpan<float> l, int a, int b) =>
        Math.Sqrt(Math.Pow(l[2 * a] - l[2 * b], 2) + Math.Pow(l[2 * a + 1] - l[2 * b + 1], 2));

    private static double MeanDistance(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double sum = 0;
        for (var k = 0; k < a.Length; k += 2)
        {
            sum += Math.Sqrt(Math.Pow(a[k] - b[k], 2) + Math.Pow(a[k + 1] - b[k + 1], 2));
        }
        return sum / (a.Length / 2);
    }

    /// <summary>The roll of the mean face best placed on the landmarks, in degrees.</summary>
    private static double Roll(ReadOnlySpan<float> mean, ReadOnlySpan<float> l)
    {
        SimilarityFit.Fit(mean, l, out var a, out var b, out _, out _);
        return Math.Atan2(b, a) * 180 / Math.PI;
    }

    private static double Angle(in Matrix3x3 a, in Matrix3x3 b)
    {
        var trace = a.M11 * b.M11 + a.M12 * b.M12 + a.M13 * b.M13 + a.M21 * b.M21 + a.M22 * b.M22 + a.M23 * b.M23 + a.M31 * b.M31 + a.M32 * b.M32 + a.M33 * b.M33;
        return Math.Acos(Math.Clamp((trace - 1) / 2, -1, 1)) * 180 / Math.PI;
    }
}
