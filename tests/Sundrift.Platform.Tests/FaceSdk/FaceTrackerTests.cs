/*
 * Checks the face tracker on photographs and on sequences rendered from them: finding a face,
 * following it, reporting its loss, and smoothing its landmarks. Since the sequences move a still
 * picture in a known way, landmarks predicted once on the still can be moved along and used as the
 * truth. Errors are mostly given as shares of the distance between the eyes, so the bounds do not
 * depend on the face's size. Frames must be tracked in order, because the tracker carries its
 * state from one to the next.
 */
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.FaceSdk;

public class FaceTrackerTests
{
    private static FaceTracker NewTracker(int width = 640, int height = 360, int faces = 1) =>
        new(new FaceTrackerSettings { ProcessingWidth = width, ProcessingHeight = height, MaxFaces = faces, CacheDirectory = null }, TestModel.Model);

    /// <summary>
    /// Copies the pixels as one block, which is right only for a picture of three bytes per pixel
    /// without padding between its rows.
    /// </summary>
    private static byte[] Bgr(Mat m)
    {
        var bytes = new byte[m.Width * m.Height * 3];
        System.Runtime.InteropServices.Marshal.Copy(m.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    [Fact]
    public void Follows_a_moving_scaled_and_rolled_face_and_reports_its_loss_within_two_frames()
    {
        using var still = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg"));
        var reference = new float[136];
        // Predicted once on the still picture in a fixed box. The sequence's own transform later
        // carries these points into each frame.
        new LandmarkPredictor(TestModel.Model).Predict(TestModel.LoadGrey(Fixtures.Image("grace_hopper.jpg")), FaceBox.FromRectangle(161, 137, 376, 352), reference);
        using var sequence = new SyntheticFaceSequence(still, 268, 245, 640, 360, 120) { BaseScale = 0.5, MaxRollDegrees = 45 };
        using var tracker = NewTracker();
        using var frame = new Mat();

        var errors = new List<double>();
        var detections = 0;
        int? found = null;
        for (var i = 0; i < sequence.FrameCount; i++)
        {
            sequence.Render(i, frame);
            tracker.Track(Bgr(frame), 640, 360, 3, 0);
            // Counts the frames in which the search ran. A face first found in frame 1 means
            // searches in frames 0 and 1, so two in all, and no later frame may add another.
            detections += tracker.DetectedLastFrame ? 1 : 0;
            var face = tracker.Faces[0];
            // The head starts tilted by 22°: the search tries turned pictures in turn.
            found ??= face.IsTracked ? i : null;
            // Frames 0 to 2 may pass without a face. From frame 3 on, or once it has been found, a
            // frame without it fails the test.
            if (found == null && i < 3)
            {
                continue;
            }
            Assert.True(face.IsTracked, $"lost at frame {i}");
            var m = sequence.Transform(i);
            // Landmarks are stored as x, y pairs, so 72 and 90 are the x values of points 36 and
            // 45, the outer corners of the eyes.
            var (ax, ay) = SyntheticFaceSequence.Apply(m, reference[72], reference[73]);
            var (bx, by) = SyntheticFaceSequence.Apply(m, reference[90], reference[91]);
            var eyes = Math.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));
            double sum = 0;
            for (var k = 0; k < 68; k++)
            {
                var (x, y) = SyntheticFaceSequence.Apply(m, reference[2 * k], reference[2 * k + 1]);
                sum += Math.Sqrt(Math.Pow(x - face.Landmarks[2 * k], 2) + Math.Pow(y - face.Landmarks[2 * k + 1], 2));
            }
            // The mean distance over the 68 points as a share of the eye distance: 3 pixels with
            // the eyes 60 apart gives 0.05.
            errors.Add(sum / 68 / eyes);
        }
        // Found once, then followed by its own landmarks through ±45° of roll.
        Assert.Equal(found + 1, detections);
        Assert.True(errors.Average() < 0.06, $"mean error {errors.Average():P1} of the eye distance");
        Assert.True(errors.Max() < 0.15, $"worst error {errors.Max():P1} of the eye distance");

        // The face leaves: a plain wall.
        using var wall = new Mat(360, 640, MatType.CV_8UC3, new Scalar(128, 128, 128));
        tracker.Track(Bgr(wall), 640, 360, 3, 0);
        // The loss may take until the second empty frame to be reported.
        tracker.Track(Bgr(wall), 640, 360, 3, 0);
        Assert.False(tracker.Faces[0].IsTracked);
    }

    [Fact]
    public void Detects_faces_in_picture_orientation_and_when_turned_a_quarter()
    {
        var (rgba, w, h) = TestModel.LoadRgba(Fixtures.Image("astronaut.png"));
        using var upright = NewTracker(w, h);
        // The upright and the turned picture are both tracked with code 1, so the same setting has
        // to cope with either.
        upright.Track(rgba, w, h, 4, 1);
        var face = upright.Faces[0];
        Assert.True(face.IsTracked);
        // Nose tip of the reference landmarks for this face is at (225, 127).
        Assert.InRange(face.Landmarks[60], 221, 229);
        Assert.InRange(face.Landmarks[61], 123, 131);

        // The same picture turned so the face's up points to the picture's right.
        using var mat = Mat.FromPixelData(h, w, MatType.CV_8UC4, rgba);
        using var turned = new Mat();
        Cv2.Rotate(mat, turned, RotateFlags.Rotate90Clockwise);
        var bytes = new byte[w * h * 4];
        System.Runtime.InteropServices.Marshal.Copy(turned.Data, bytes, 0, bytes.Length);
        // Width and height change places with the turn; the number of bytes stays the same.
        using var sideways = NewTracker(h, w);
        sideways.Track(bytes, h, w, 4, 1);
        Assert.True(sideways.Faces[0].IsTracked);
        // Turning clockwise sends (x, y) to (h − 1 − y, x).
        Assert.InRange(sideways.Faces[0].Landmarks[60], h - 1 - 131, h - 1 - 123);
        // The old x becomes the new y, so the bounds for x from the upright picture apply here
        // unchanged.
        Assert.InRange(sideways.Faces[0].Landmarks[61], 221, 229);
    }

    [Theory]
    [InlineData(35)]
    [InlineData(80)]
    public void A_face_that_stops_is_on_its_raw_fit_within_100_ms(int stop)
    {
        using var still = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg"));
        using var sequence = new SyntheticFaceSequence(still, 268, 245, 640, 360, 120) { BaseScale = 0.5, MaxRollDegrees = 20 };
        using var tracker = NewTracker();
        using var frame = new Mat();
        var gaps = new List<double>();
        for (var i = 0; i <= stop + 8; i++)
        {
            // From the stop on, the same picture is rendered again and again, so any movement left
            // in the landmarks comes from the tracker.
            sequence.Render(Math.Min(i, stop), frame);
            tracker.Track(Bgr(frame), 640, 360, 3, 0);
            var face = tracker.Faces[0];
            Assert.True(face.IsTracked, $"lost at frame {i}");
            // The first entry belongs to the stop frame itself. With eight more there are nine,
            // and skipping three leaves six that must be on the raw fit.
            if (i >= stop)
            {
                // The unsmoothed points give the scale, so a lagging result cannot change its own
                // yardstick.
                var eyes = Math.Abs(face.RawLandmarks[90] - face.RawLandmarks[72]);
                var sum = 0.0;
                for (var k = 0; k < 68; k++)
                {
                    sum += Math.Sqrt(Math.Pow(face.Landmarks[2 * k] - face.RawLandmarks[2 * k], 2) + Math.Pow(face.Landmarks[2 * k + 1] - face.RawLandmarks[2 * k + 1], 2));
                }
                gaps.Add(sum / 68 / eyes);
            }
        }
        // At 30 frames a second, 100 ms after the stop is the third still frame.
        Assert.All(gaps.Skip(3), g => Assert.True(g <= 0.005, $"{g:P2} of the eye distance off the raw fit; all: {string.Join(" ", gaps.Select(x => x.ToString("P2")))}"));
    }

    /// <summary>
    /// The cases run from slow to fast. Slow turns are the ones most easily taken for noise, and
    /// glasses change the picture around the eyes.
    /// </summary>
    public static TheoryData<HeadMotion, double, double, bool> Turns() => new()
    {
        // Motion, degrees per second, seconds, glasses drawn on.
        { HeadMotion.Tilt, 5, 2, false },
        { HeadMotion.Tilt, 10, 1.5, false },
        { HeadMotion.Tilt, 10, 1.5, true },
        { HeadMotion.Tilt, 20, 1, false },
        { HeadMotion.Tilt, 20, 1, true },
        { HeadMotion.Pan, 20, 1, false },
        { HeadMotion.Nod, 20, 0.75, true },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Smoothing_keeps_up_with_a_turning_head_and_is_on_the_fit_soon_after_it_stops(HeadMotion motion, double speed, double seconds, bool glasses)
    {
        using var portrait = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg"));
        var truth = new float[136];
        new LandmarkPredictor(TestModel.Model).Predict(TestModel.LoadGrey(Fixtures.Image("grace_hopper.jpg")), FaceBox.FromRectangle(161, 137, 376, 352), truth);
        // The clone gives both branches a picture of their own, so disposing of this one does not
        // touch the portrait.
        using var still = glasses ? HeadMotionSequence.WithGlasses(portrait, truth) : portrait.Clone();
        using var sequence = new HeadMotionSequence(still, 268, 245, 640, 360) { Motion = motion, DegreesPerSecond = speed, MovingSeconds = seconds };
        using var tracker = NewTracker();

        var result = HeadMotionTrial.Run(tracker, sequence, truth);

        Assert.Equal(0, result.Lost);
        // A slow tilt once counted as rest and left the mask several degrees behind the head; a
        // turn's first frames, before the window can tell it from noise, once left it 1.5–3° behind.
        Assert.True(result.WorstRollGap <= 1, result.ToString());
        // Smoothing must not cost accuracy: measured against the truth, its error may be no larger
        // than that of the raw fit.
        Assert.True(result.SmoothedError <= result.RawError, result.ToString());
        Assert.True(result.SettleMs <= 100, result.ToString());
    }

    [Fact]
    public void Smoothing_steadies_a_still_face_under_pixel_noise()
    {
        using var still = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg"));
        using var small = new Mat();
        Cv2.Resize(still, small, new Size(320, 375));
        // Returns how much the landmarks tremble on a still face, as a share of the eye distance.
        // A new tracker for each call keeps one run's smoothing state out of the next.
        double Jitter(bool smoothing, ulong seed)
        {
            using var tracker = new FaceTracker(new FaceTrackerSettings { ProcessingWidth = 320, ProcessingHeight = 375, CacheDirectory = null, Smoothing = smoothing }, TestModel.Model);
            // OpenCV's generator belongs to the thread, which the test runner reuses: seeded here,
            // both runs see the same noise every time.
            Cv2.SetTheRNG(seed);
            using var noisy = new Mat();
            var tracks = new List<float[]>();
            for (var i = 0; i < 40; i++)
            {
                // Signed 16-bit values can hold negative noise and sums above 255. Turning them
                // back into bytes clamps them, so 250 + 10 becomes 255 and does not wrap around.
                using var noise = new Mat(small.Size(), MatType.CV_16SC3);
                Cv2.Randn(noise, Scalar.All(0), Scalar.All(6));
                using var s16 = new Mat();
                small.ConvertTo(s16, MatType.CV_16SC3);
                Cv2.Add(s16, noise, s16);
                s16.ConvertTo(noisy, MatType.CV_8UC3);
                tracker.Track(Bgr(noisy), 320, 375, 3, 0);
                // The first ten frames let the tracker settle, which leaves 30 samples of the 40.
                if (i >= 10)
                {
                    // The copy keeps this frame's values, whatever the next Track call does with
                    // the array.
                    tracks.Add((float[])tracker.Faces[0].Landmarks.Clone());
                }
            }
            var eyes = Math.Abs(tracks[0][90] - tracks[0][72]);
            double sum = 0;
            // Adds up the variance of each coordinate over time. If all 136 were 0.02, the sum
            // would be 2.72; divided by 68 that is 0.04 per point, a tremble of 0.2 pixels, or 0.2
            // % with the eyes 100 pixels apart.
            for (var c = 0; c < 136; c++)
            {
                var mean = tracks.Average(t => t[c]);
                sum += tracks.Average(t => (t[c] - mean) * (t[c] - mean));
            }
            return Math.Sqrt(sum / 68) / eyes;
        }
        // One 30-picture window of noise is a rough sample of the jitter (0.2–0.42 % over
        // thirteen draws), so the bound is on the mean of several fixed draws.
        var seeds = new ulong[] { 1, 2, 3, 4, 5, 6 };
        // The same seeds serve both settings, so raw and smoothed runs differ only in the
        // smoothing.
        var raw = seeds.Average(seed => Jitter(false, seed));
        // Stored as an array because the values are used twice; a lazy query would run all the
        // trials again for the message.
        var each = seeds.Select(seed => Jitter(true, seed)).ToArray();
        var smooth = each.Average();
        var said = $"jitter {raw:P2} → {smooth:P2} of the eye distance (draws {string.Join(", ", each.Select(j => j.ToString("P2")))})";
        Assert.True(smooth < raw / 2, said);
        // A bound on the roll's lag that ignored the fit's own noise once doubled this (0.43 %).
        Assert.True(smooth <= 0.003, said);
    }
}
