using System.Diagnostics;
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;

namespace Sundrift.Bench;

/// <summary>
/// Face tracker figures: model load, landmark inference per face on one thread, a 640 × 360
/// frame while tracking and while detecting with 1 and 4 faces, jitter on a still face under
/// noise before and after smoothing, and the error over a synthetic moving sequence.
/// </summary>
internal static class FaceBench
{
    private const int _width = 640;
    private const int _height = 360;

    public static int Run(string[] args)
    {
        var images = FindImages();
        // Parts: all (default), detection, smoothing.
        var part = args.Length > 0 && args[0] is "all" or "detection" or "smoothing" ? args[0] : "all";
        args = args.Length > 0 && args[0] == part ? args[1..] : args;
        var modelPath = args.Length > 0 ? args[0] : FaceTrackerSettings.DefaultModelPath;
        if (part == "smoothing")
        {
            using var m = ShapeModel.Parse(File.ReadAllBytes(modelPath));
            Jitter(m, images);
            SequenceError(m, images);
            StopAndSettle(m, images);
            return 0;
        }
        var cache = Directory.CreateTempSubdirectory("sundrift-face-bench-");
        try
        {
            Report("model parse (original file)", Time(() => ShapeModel.Parse(File.ReadAllBytes(modelPath)).Dispose(), 1), "ms");
            ShapeModelCache.Load(modelPath, cache.FullName).Dispose();
            var loads = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                loads.Add(Time(() => ShapeModelCache.Load(modelPath, cache.FullName).Dispose(), 1));
            }
            Report("model load (our cache)", Median(loads), "ms (goal ≤ 700)");
            Report("tracker start: cached model, cascade, face mesh built (first in process)",
                Time(() => new FaceTracker(new FaceTrackerSettings { ModelPath = modelPath, CacheDirectory = cache.FullName }).Dispose(), 1), "ms");

            using var model = ShapeModelCache.Load(modelPath, cache.FullName);
            Inference(model, images);
            Tracking(model, images);
            Jitter(model, images);
            SequenceError(model, images);
            StopAndSettle(model, images);
        }
        finally
        {
            cache.Delete(true);
        }
        return 0;
    }

    private static void Inference(ShapeModel model, string images)
    {
        var predictor = new LandmarkPredictor(model);
        var landmarks = new float[136];
        foreach (var (file, box) in new[]
        {
            ("astronaut.png", FaceBox.FromRectangle(179, 83, 266, 170)),
            ("grace_hopper.jpg", FaceBox.FromRectangle(161, 137, 376, 352)),
            ("messi5.jpg", FaceBox.FromRectangle(226, 98, 264, 136)),
        })
        {
            var grey = Grey(Path.Combine(images, file));
            for (var i = 0; i < 500; i++)
            {
                predictor.Predict(grey, box, landmarks);
            }
            var runs = new List<double>();
            for (var r = 0; r < 5; r++)
            {
                runs.Add(Time(() => predictor.Predict(grey, box, landmarks), 1000));
            }
            Report($"landmark inference, {file}", Median(runs), "ms per face, one thread (goal ≤ 0.5)");
        }
    }

    private static void Tracking(ShapeModel model, string images)
    {
        using var grace = Cv2.ImRead(Path.Combine(images, "grace_hopper.jpg"));
        using var astronaut = Cv2.ImRead(Path.Combine(images, "astronaut.png"));
        using var one = new Mat();
        using (var seq = new SyntheticFaceSequence(grace, 268, 245, _width, _height, 1) { BaseScale = 0.5, MaxShift = 0, MinScale = 1, MaxScale = 1, MaxRollDegrees = 0 })
        {
            seq.Render(0, one);
        }
        using var four = FourFaces(grace, astronaut);
        using var wall = new Mat(_height, _width, MatType.CV_8UC3, new Scalar(120, 120, 120));

        foreach (var (name, frame, faces) in new[] { ("1 face", one, 1), ("4 faces", four, 4) })
        {
            var rgba = Rgba(frame);
            using var tracker = NewTracker(model, faces);
            var detect = Time(() => tracker.Track(rgba, _width, _height, 4, 0), 1);
            var found = tracker.Faces.Count(f => f.IsTracked);
            for (var i = 0; i < 30; i++)
            {
                tracker.Track(rgba, _width, _height, 4, 0);
            }
            var runs = new List<double>();
            for (var r = 0; r < 5; r++)
            {
                runs.Add(Time(() => tracker.Track(rgba, _width, _height, 4, 0), 60));
            }
            Report($"TrackFaces 640x360 tracking, {name} ({found} found)", Median(runs), "ms per frame" + (faces == 1 ? " (goal ≤ 4)" : ""));
            Report($"TrackFaces 640x360 first frame (detect + settle), {name}", detect, "ms");
        }
        using (var hd = new Mat())
        {
            // A 1280 × 720 capture tracked at 640 × 360, as mode 2 runs.
            Cv2.Resize(one, hd, new Size(1280, 720));
            var rgba = Rgba(hd);
            using var tracker = NewTracker(model, 1);
            for (var i = 0; i < 30; i++)
            {
                tracker.Track(rgba, 1280, 720, 4, 0);
            }
            Report("TrackFaces 1280x720 capture tracked at 640x360, 1 face", Time(() => tracker.Track(rgba, 1280, 720, 4, 0), 60), "ms per frame");
        }
        var empty = Rgba(wall);
        using (var searching = NewTracker(model, 1))
        {
            for (var i = 0; i < 10; i++)
            {
                searching.Track(empty, _width, _height, 4, 1);
            }
            Report("TrackFaces 640x360 detecting, no face (two orientations)", Time(() => searching.Track(empty, _width, _height, 4, 1), 30), "ms per frame");
        }
        using (var spare = NewTracker(model, 2))
        {
            var rgba = Rgba(one);
            var detecting = new List<double>();
            var plain = new List<double>();
            for (var i = 0; i < 300; i++)
            {
                var ms = Time(() => spare.Track(rgba, _width, _height, 4, 0), 1);
                (spare.DetectedLastFrame ? detecting : plain).Add(ms);
            }
            Report("TrackFaces 640x360, 1 face + free slot: frames with detection", Median(detecting.Skip(1).ToList()), $"ms ({detecting.Count} of 300 frames)");
            Report("TrackFaces 640x360, 1 face + free slot: other frames", Median(plain), "ms");
        }
    }

    private static void Jitter(ShapeModel model, string images)
    {
        using var grace = Cv2.ImRead(Path.Combine(images, "grace_hopper.jpg"));
        using var frame = new Mat();
        using (var seq = new SyntheticFaceSequence(grace, 268, 245, _width, _height, 1) { BaseScale = 0.5, MaxShift = 0, MinScale = 1, MaxScale = 1, MaxRollDegrees = 0 })
        {
            seq.Render(0, frame);
        }
        foreach (var smoothing in new[] { false, true })
        {
            using var tracker = new FaceTracker(new FaceTrackerSettings { CacheDirectory = null, Smoothing = smoothing }, model);
            var rng = new Random(11);
            var tracks = new List<float[]>();
            var restarts = 0;
            using var s16 = new Mat();
            frame.ConvertTo(s16, MatType.CV_16SC3);
            for (var i = 0; i < 300; i++)
            {
                using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
                Cv2.Randn(noise, Scalar.All(0), Scalar.All(6));
                using var noisy16 = new Mat();
                Cv2.Add(s16, noise, noisy16);
                using var noisy = new Mat();
                noisy16.ConvertTo(noisy, MatType.CV_8UC3);
                tracker.Track(Bgr(noisy), _width, _height, 3, 0);
                if (i >= 60 && tracker.Faces[0].IsTracked)
                {
                    tracks.Add((float[])tracker.Faces[0].Landmarks.Clone());
                    restarts += tracker.Faces[0].TrackedFrames == 1 ? 1 : 0;
                }
            }
            var eyes = Distance(tracks[0], 36, 45);
            double sum = 0;
            for (var c = 0; c < 136; c++)
            {
                var mean = tracks.Average(t => t[c]);
                sum += tracks.Average(t => (t[c] - mean) * (t[c] - mean));
            }
            var rms = Math.Sqrt(sum / 68);
            Report($"jitter, still face + noise σ=6, {(smoothing ? "smoothed" : "raw")}", 100 * rms / eyes, $"% of eye distance ({eyes:F0} px, {tracks.Count} of 240 frames tracked, {restarts} restarts; goal smoothed ≤ 0.3)");
        }
    }

    private static void SequenceError(ShapeModel model, string images)
    {
        var path = Path.Combine(images, "grace_hopper.jpg");
        using var still = Cv2.ImRead(path);
        var reference = new float[136];
        new LandmarkPredictor(model).Predict(Grey(path), FaceBox.FromRectangle(161, 137, 376, 352), reference);
        foreach (var smoothing in new[] { false, true })
        {
            using var seq = new SyntheticFaceSequence(still, 268, 245, _width, _height, 150) { BaseScale = 0.5, MaxRollDegrees = 45 };
            using var tracker = new FaceTracker(new FaceTrackerSettings { CacheDirectory = null, Smoothing = smoothing }, model);
            using var frame = new Mat();
            var errors = new List<double>();
            var lost = 0;
            for (var i = 0; i < seq.FrameCount; i++)
            {
                seq.Render(i, frame);
                tracker.Track(Bgr(frame), _width, _height, 3, 0);
                var face = tracker.Faces[0];
                if (!face.IsTracked)
                {
                    lost++;
                    continue;
                }
                var m = seq.Transform(i);
                var truth = new float[136];
                for (var k = 0; k < 68; k++)
                {
                    var (x, y) = SyntheticFaceSequence.Apply(m, reference[2 * k], reference[2 * k + 1]);
                    truth[2 * k] = (float)x;
                    truth[2 * k + 1] = (float)y;
                }
                double e = 0;
                for (var k = 0; k < 68; k++)
                {
                    e += Math.Sqrt(Math.Pow(truth[2 * k] - face.Landmarks[2 * k], 2) + Math.Pow(truth[2 * k + 1] - face.Landmarks[2 * k + 1], 2));
                }
                errors.Add(e / 68 / Distance(truth, 36, 45));
            }
            Report($"synthetic sequence (±80 px, 0.8–1.2×, ±45° roll, 150 frames), {(smoothing ? "smoothed" : "raw")}",
                100 * errors.Average(), $"% of eye distance mean error, {lost} frames without the face (the search while it starts tilted 24°)");
        }
    }

    /// <summary>
    /// The face moves along the synthetic path and stops dead at six points of it: how long until
    /// the smoothed landmarks stay within 0.5 % of the eye distance of the raw fit of the still
    /// face (the mean of the still part's last second; the tracker holds the box while the face
    /// holds still, so the fit then stays put), and the gap on the stopping frame.
    /// </summary>
    private static void StopAndSettle(ShapeModel model, string images)
    {
        using var still = Cv2.ImRead(Path.Combine(images, "grace_hopper.jpg"));
        var settles = new List<double>();
        var gaps = new List<double>();
        var worst = 0.0;
        foreach (var stop in new[] { 20, 35, 50, 65, 80, 95 })
        {
            using var seq = new SyntheticFaceSequence(still, 268, 245, _width, _height, 120) { BaseScale = 0.5, MaxRollDegrees = 20 };
            using var tracker = new FaceTracker(new FaceTrackerSettings { CacheDirectory = null }, model);
            using var frame = new Mat();
            // The raw fit the still face lands at: its mean over the still part's last second.
            var smoothed = new List<float[]>();
            var target = new double[136];
            var n = 0;
            for (var i = 0; i < stop + 45; i++)
            {
                seq.Render(Math.Min(i, stop), frame);
                tracker.Track(Bgr(frame), _width, _height, 3, 0);
                var face = tracker.Faces[0];
                if (i < stop)
                {
                    continue;
                }
                smoothed.Add(face.IsTracked ? (float[])face.Landmarks.Clone() : new float[136]);
                if (i >= stop + 15 && face.IsTracked)
                {
                    for (var k = 0; k < 136; k++)
                    {
                        target[k] += face.RawLandmarks[k];
                    }
                    n++;
                }
            }
            var raw = target.Select(v => (float)(v / Math.Max(n, 1))).ToArray();
            int? settled = null;
            for (var j = 0; j < smoothed.Count; j++)
            {
                var gap = Gap(smoothed[j], raw);
                if (j == 0)
                {
                    gaps.Add(gap);
                }
                if (j > 3)
                {
                    worst = Math.Max(worst, gap);
                }
                settled = gap <= 0.005 ? settled ?? j : null;
            }
            settles.Add((settled ?? 45) * 1000.0 / 30);
        }
        Report("stop and settle: time to stay within 0.5 % of the still face's raw fit (median of 6 stops)", Median(settles), $"ms (worst {settles.Max():F0}; goal ≤ 100)");
        Report("stop and settle: gap to the raw fit on the stopping frame (median)", 100 * Median(gaps), "% of eye distance");
        Report("stop and settle: worst gap from 100 ms after the stop on", 100 * worst, "% of eye distance");
    }

    private static double Gap(float[] smoothed, float[] raw)
    {
        double e = 0;
        for (var k = 0; k < 68; k++)
        {
            e += Math.Sqrt(Math.Pow(smoothed[2 * k] - raw[2 * k], 2) + Math.Pow(smoothed[2 * k + 1] - raw[2 * k + 1], 2));
        }
        return e / 68 / Distance(raw, 36, 45);
    }

    private static FaceTracker NewTracker(ShapeModel model, int faces) =>
        new(new FaceTrackerSettings { CacheDirectory = null, MaxFaces = faces }, model);

    private static Mat FourFaces(Mat grace, Mat astronaut)
    {
        var frame = new Mat(_height, _width, MatType.CV_8UC3, new Scalar(90, 90, 90));
        var crops = new[] { (grace, new Rect(120, 90, 300, 330)), (astronaut, new Rect(150, 50, 150, 165)) };
        for (var i = 0; i < 4; i++)
        {
            var (src, rect) = crops[i % 2];
            using var crop = new Mat(src, rect);
            using var cell = new Mat();
            Cv2.Resize(crop, cell, new Size(150, 165));
            if (i >= 2)
            {
                Cv2.Flip(cell, cell, FlipMode.Y);
            }
            cell.CopyTo(frame[new Rect(10 + i * 158, 100, 150, 165)]);
        }
        return frame;
    }

    private static double Distance(float[] l, int a, int b) => Math.Sqrt(Math.Pow(l[2 * a] - l[2 * b], 2) + Math.Pow(l[2 * a + 1] - l[2 * b + 1], 2));

    private static byte[] Bgr(Mat m)
    {
        var bytes = new byte[m.Width * m.Height * 3];
        System.Runtime.InteropServices.Marshal.Copy(m.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    private static byte[] Rgba(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Width * rgba.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    private static GreyImage Grey(string file)
    {
        using var m = Cv2.ImRead(file);
        var g = new GreyImage(m.Width, m.Height);
        g.SetFrom(Bgr(m), m.Width, m.Height, 3);
        return g;
    }

    private static double Time(Action action, int repeats)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < repeats; i++)
        {
            action();
        }
        return sw.Elapsed.TotalMilliseconds / repeats;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static void Report(string what, double value, string unit) => Console.WriteLine($"| {what} | {value:F3} | {unit} |");

    private static string FindImages()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sundrift.sln")))
            {
                return Path.Combine(dir.FullName, ".fixtures", "img");
            }
        }
        throw new DirectoryNotFoundException("run scripts/fixtures.sh first");
    }
}
