/*
 * Runs the face benchmarks and prints each figure as a table row. Run takes an optional part name
 * and model path from the arguments, then either hands over to one of the other bench classes or
 * calls the measuring methods here. Detection works from the HOG data, while the landmark and
 * tracking methods share one ShapeModel that Run loads and disposes. Measurements pass through
 * Time, often Median, and end in Report. Pictures reach the SDK as packed byte arrays made by Bgr,
 * Rgba and Grey, so their sizes and channel counts must match the arguments passed beside them.
 */
using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.FaceSdk.Hog;

namespace Sundrift.Bench;

/// <summary>
/// Face tracker figures: the HOG detector's search on textured pictures without a face (one
/// thread and all cores, wall and CPU time), its boxes on the golden pictures against the
/// reference detector's, recall and false detections of new faces in the tracker; model load,
/// landmark inference per face on one thread, a 640 × 360 frame while tracking and while
/// detecting with 1 and 4 faces, jitter on a still face under noise before and after
/// smoothing, the error over a synthetic moving sequence, and the settle time after a stop.
/// With SUNDRIFT_DLIB_REFERENCE naming a program built against dlib (see README), the same
/// searches and inference are timed with dlib's own code in the same run.
/// Parts: `face [all|detection|smoothing|kernels|startup|motion] [MODEL]`.
/// </summary>
internal static class FaceBench
{
    /// <summary>
    /// Size of the rendered frames, and of the buffers passed to Track. FourFaces lays out its
    /// cells in fixed pixels that need this much room, and the detection pictures use the same size
    /// as literals, so a change here has to be carried there.
    /// </summary>
    private const int _width = 640;
    private const int _height = 360;

    public static int Run(string[] args)
    {
        var images = FindImages();
        // Parts: all (default), detection, smoothing.
        var part = args.Length > 0 && args[0] is "all" or "detection" or "smoothing" or "kernels" or "startup" or "motion" ? args[0] : "all";
        // Drops the part name if one was given. "smoothing m.dat" leaves m.dat as the first
        // argument; plain "m.dat" selects "all", equals no part name and stays in place to be read
        // as the model path.
        args = args.Length > 0 && args[0] == part ? args[1..] : args;
        // An argument starting with "--" is not taken as a path, so the default model is used and
        // the option still reaches the benches that receive args.
        var modelPath = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : FaceTrackerSettings.DefaultModelPath;
        if (part == "kernels")
        {
            FaceKernelBench.Run(images, modelPath, args);
            return 0;
        }
        if (part == "startup")
        {
            FaceStartBench.Run(images, modelPath, args);
            return 0;
        }
        // "all" carries on after this step, while "detection" returns before the model at
        // modelPath is read.
        if (part is "all" or "detection")
        {
            Detection(images);
        }
        if (part == "detection")
        {
            return 0;
        }
        // The full run further down does not include FaceMotionBench; it is reached from here and
        // from "smoothing".
        if (part == "motion")
        {
            using var m = ShapeModel.Parse(File.ReadAllBytes(modelPath));
            FaceMotionBench.Run(m, images);
            return 0;
        }
        if (part == "smoothing")
        {
            using var m = ShapeModel.Parse(File.ReadAllBytes(modelPath));
            Jitter(m, images);
            SequenceError(m, images);
            StopAndSettle(m, images);
            FaceMotionBench.Run(m, images);
            return 0;
        }
        // A new, empty folder, so no cache file from an earlier run can influence the load
        // figures.
        var cache = Directory.CreateTempSubdirectory("sundrift-face-bench-");
        try
        {
            // The timed action covers reading the file, parsing it and disposing the model, and it
            // runs once with no warm-up.
            Report("model parse (original file)", Time(() => ShapeModel.Parse(File.ReadAllBytes(modelPath)).Dispose(), 1), "ms");
            // Untimed, so the cost of the first load into the empty folder stays out of the five
            // timings that follow.
            ShapeModelCache.Load(modelPath, cache.FullName).Dispose();
            var loads = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                loads.Add(Time(() => ShapeModelCache.Load(modelPath, cache.FullName).Dispose(), 1));
            }
            Report("model load (our cache)", Median(loads), "ms (goal ≤ 700)");
            Report("tracker start: cached model, cascade, face mesh built (first in process)",
                Time(() => new FaceTracker(new FaceTrackerSettings { ModelPath = modelPath, CacheDirectory = cache.FullName }).Dispose(), 1), "ms");

            // Declared inside the try block, so the model is disposed before the finally block
            // deletes the folder it was loaded from.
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

    /// <summary>
    /// Null when the variable is unset. Callers test this before RunReference, which relies on it
    /// being set.
    /// </summary>
    internal static readonly string? DlibReference = Environment.GetEnvironmentVariable("SUNDRIFT_DLIB_REFERENCE");

    /// <summary>Textured 640 × 360 pictures without a face: where a search costs most.</summary>
    private static List<(string Name, Mat Picture)> NoFacePictures(string images)
    {
        // The caller owns the pictures and must dispose each one.
        var list = new List<(string, Mat)>();
        foreach (var file in new[] { "building.jpg", "starry_night.jpg", "box_in_scene.png", "graf1.png" })
        {
            using var src = Cv2.ImRead(Path.Combine(images, file), ImreadModes.Color);
            // Cover 640 × 360 and crop the middle, as a camera picture fills the frame.
            var scale = Math.Max(640.0 / src.Width, 360.0 / src.Height);
            using var scaled = new Mat();
            // The larger of the two ratios makes both sides cover the target, and rounding up
            // keeps the crop inside the picture. A 1280 × 960 source gets max(0.5, 0.375) = 0.5,
            // becomes 640 × 480 and is cropped from y = 60.
            Cv2.Resize(src, scaled, new Size((int)Math.Ceiling(src.Width * scale), (int)Math.Ceiling(src.Height * scale)), 0, 0, InterpolationFlags.Area);
            // The crop is a view into scaled, which is disposed at the end of this pass. Clone
            // gives it memory of its own, with rows stored back to back as Bgr needs.
            var crop = new Mat(scaled, new Rect((scaled.Width - 640) / 2, (scaled.Height - 360) / 2, 640, 360)).Clone();
            list.Add((file, crop));
        }
        return list;
    }

    private static void Detection(string images)
    {
        var header = HogFaceModel.FindHeader();
        // Returning here skips the golden pictures too, since they need the same detector data.
        if (header == null)
        {
            Console.WriteLine("| HOG detector | – | data/dlib/frontal_face_detector.h missing: run scripts/setup.sh |");
            return;
        }
        // Started after the header has been located, so the search for the file is not part of the
        // figure.
        var load = Stopwatch.StartNew();
        var model = HogFaceModel.FromHeader(header);
        Report("HOG detector data: read, decompress, parse the header", load.Elapsed.TotalMilliseconds, "ms (once per process)");
        var scanner = new HogScanner(model);
        // Its processor time sums all threads of the process, so with all cores in use the CPU
        // figure can exceed the wall time.
        var self = Process.GetCurrentProcess();
        var temp = Directory.CreateTempSubdirectory("sundrift-face-bench-");
        try
        {
            foreach (var (name, picture) in NoFacePictures(images))
            {
                using (picture)
                {
                    var hog = new HogImage();
                    var bgr = Bgr(picture);
                    // The picture is handed over before any timing, so the search figures cover
                    // Detect alone.
                    hog.SetColour(bgr, 640, 360, 3, bgr: true);
                    foreach (var parallel in new[] { false, true })
                    {
                        scanner.Parallel = parallel;
                        // An untimed search after each change of mode keeps first-call costs out
                        // of the average.
                        scanner.Detect(hog);
                        var found = 0;
                        var cpu0 = self.TotalProcessorTime;
                        // The repeat count here and the divisor in the CPU line below must stay
                        // equal, or wall and CPU time would no longer be per search alike. The
                        // variable found keeps the result of the last repeat.
                        var wall = Time(() => found = scanner.Detect(hog).Count, 20);
                        var cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds / 20;
                        Report($"HOG search 640x360 no face ({name}), {(parallel ? "all cores" : "one thread")}", wall,
                            $"ms wall, {cpu:F1} ms CPU, {found} found (goal one core ≤ 10, CPU ≤ 25)"
                            + (parallel ? "" : $"; pyramid {scanner.PyramidMilliseconds:F1}, features {scanner.FeatureMilliseconds:F1}, filters {scanner.FilterMilliseconds:F1} ms"));
                    }
                    if (DlibReference != null)
                    {
                        // PNG is lossless, so the reference program gets exactly the pixels our
                        // detector searched.
                        var file = Path.Combine(temp.FullName, name + ".png");
                        Cv2.ImWrite(file, picture);
                        var (_, timing) = RunReference("detect", file, "20");
                        Report($"dlib's detector, same picture ({name}), one thread", ParseTiming(timing, "ms_wall"), $"ms wall, {ParseTiming(timing, "ms_cpu"):F1} ms CPU");
                    }
                }
            }
            Golden(model, images, temp.FullName);
        }
        finally
        {
            temp.Delete(true);
        }
    }

    /// <summary>
    /// The golden pictures: the detector's boxes against the reference detector's (stored from
    /// dlib), and new faces the tracker starts on them against the faces really there.
    /// </summary>
    private static void Golden(HogFaceModel model, string images, string temp)
    {
        var golden = FindGolden();
        // Without the stored boxes there is nothing to compare with, so these rows are simply left
        // out.
        if (golden == null)
        {
            return;
        }
        var cases = JsonDocument.Parse(File.ReadAllText(golden)).RootElement.GetProperty("cases").EnumerateArray().ToList();
        var scanner = new HogScanner(model);
        int same = 0, reference = 0, extra = 0;
        int truthFaces = 0, started = 0, falseStarts = 0, startedUp = 0, falseUp = 0;
        var referenceMs = new List<double>();
        var oursMs = new List<double>();
        // Parsed once from the default path and shared by the trackers of all cases, which keeps
        // parsing out of the loop.
        using var shape = ShapeModel.Parse(File.ReadAllBytes(FaceTrackerSettings.DefaultModelPath));
        foreach (var c in cases)
        {
            var name = c.GetProperty("name").GetString()!;
            using var picture = Transformed(Path.Combine(images, c.GetProperty("file").GetString()!), c.GetProperty("scale").GetDouble(), c.GetProperty("rotation").GetDouble());
            var bgr = Bgr(picture);
            var hog = new HogImage();
            hog.SetColour(bgr, picture.Width, picture.Height, 3, bgr: true);
            scanner.Parallel = false;
            List<HogDetection> ours = [];
            // Three searches are averaged; ours ends up holding the boxes of the last one.
            oursMs.Add(Time(() => ours = scanner.Detect(hog), 3));
            // Each stored box is read as left, top, right, bottom, the order the comparisons below
            // depend on.
            var theirs = c.GetProperty("faces").EnumerateArray().Select(f => f.GetProperty("box").EnumerateArray().Select(v => v.GetInt64()).ToArray()).ToList();
            reference += theirs.Count;
            // A box matches only if all four edges are equal, so one shifted by a single pixel
            // counts as extra. Each of our boxes lands in exactly one of the two sums: three boxes
            // with one shifted add 2 to same and 1 to extra.
            same += ours.Count(d => theirs.Any(t => t[0] == d.Left && t[1] == d.Top && t[2] == d.Right && t[3] == d.Bottom));
            extra += ours.Count(d => !theirs.Any(t => t[0] == d.Left && t[1] == d.Top && t[2] == d.Right && t[3] == d.Bottom));
            if (DlibReference != null)
            {
                var file = Path.Combine(temp, name + ".png");
                Cv2.ImWrite(file, picture);
                referenceMs.Add(ParseTiming(RunReference("detect", file, "3").Timing, "ms_wall"));
            }
            // The faces really in the pictures: one each in the portraits and their variants.
            var truth = name.StartsWith("astronaut") || name.StartsWith("grace") || name.StartsWith("messi") || name.StartsWith("camera") ? 1 : 0;
            // A name with none of the listed prefixes has a truth of 0, so any face started on it
            // counts as a false detection.
            truthFaces += truth;
            foreach (var upsample in new[] { false, true })
            {
                // A new tracker for each picture and setting means no face carries over, and the
                // single Track call shows what is started from nothing.
                using var tracker = new FaceTracker(new FaceTrackerSettings
                {
                    ProcessingWidth = picture.Width, ProcessingHeight = picture.Height, MaxFaces = 4, CacheDirectory = null, Upsample = upsample,
                }, shape);
                tracker.Track(bgr, picture.Width, picture.Height, 3, 0);
                var n = tracker.Faces.Count(f => f.IsTracked);
                if (upsample)
                {
                    // Faces are compared by number, not by place. With one real face, n = 3 adds 1
                    // found and 2 false; n = 0 adds nothing to either.
                    startedUp += Math.Min(n, truth);
                    falseUp += Math.Max(0, n - truth);
                }
                else
                {
                    started += Math.Min(n, truth);
                    falseStarts += Math.Max(0, n - truth);
                }
            }
        }
        Report($"golden pictures ({cases.Count}): boxes equal to the reference detector's", same, $"of {reference} ({extra} boxes it does not give)");
        Report("golden pictures: search time, mean, one thread", oursMs.Average(), "ms" + (referenceMs.Count > 0 ? $" (dlib's detector: {referenceMs.Average():F1} ms)" : ""));
        Report("tracker on the golden pictures: faces found (recall)", started, $"of {truthFaces} faces, {falseStarts} false detections");
        Report("tracker with upsampling: faces found (recall)", startedUp, $"of {truthFaces} faces, {falseUp} false detections");
    }

    /// <summary>
    /// The caller owns the returned Mat; the picture read from disk is released here.
    /// </summary>
    private static Mat Transformed(string file, double scale, double rotation)
    {
        using var src = Cv2.ImRead(file, ImreadModes.Color);
        return SyntheticFaceSequence.ScaledAndTurned(src, scale, rotation);
    }

    /// <summary>
    /// Climbs from the program's folder towards the root, so the depth of the build output does not
    /// matter. Returns null if no parent holds the file.
    /// </summary>
    private static string? FindGolden()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Sundrift.Platform.Tests", "FaceSdk", "hog-golden.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Runs the reference program to its end and returns standard output and standard error
    /// separately; callers look for the timing figures in the latter. ArgumentList takes care of
    /// quoting, so paths may contain spaces.
    /// </summary>
    internal static (string Output, string Timing) RunReference(params string[] args)
    {
        var start = new ProcessStartInfo(DlibReference!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Reading has to come before WaitForExit: a child that fills its redirected pipe blocks,
        // and the wait would then not end.
        var output = p.StandardOutput.ReadToEnd();
        var timing = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (output, timing);
    }

    /// <summary>
    /// Returns the token that follows key: for "ms_wall 8.25 ms_cpu 8.1", the key ms_cpu gives 8.1.
    /// A missing key, a key at the end or an unreadable number gives NaN, so the row still prints.
    /// The invariant culture keeps the dot as decimal sign on every machine.
    /// </summary>
    internal static double ParseTiming(string text, string key)
    {
        var parts = text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        var i = Array.IndexOf(parts, key);
        return i >= 0 && i + 1 < parts.Length && double.TryParse(parts[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
    }

    private static void Inference(ShapeModel model, string images)
    {
        var predictor = new LandmarkPredictor(model);
        // 68 points as x, y pairs; the array is reused by each call so that the timing holds no
        // allocation of ours.
        var landmarks = new float[136];
        // The boxes are fixed, so the figure is for landmark fitting alone and does not depend on
        // what a detector finds.
        foreach (var (file, box) in new[]
        {
            ("astronaut.png", FaceBox.FromRectangle(179, 83, 266, 170)),
            ("grace_hopper.jpg", FaceBox.FromRectangle(161, 137, 376, 352)),
            ("messi5.jpg", FaceBox.FromRectangle(226, 98, 264, 136)),
        })
        {
            var grey = Grey(Path.Combine(images, file));
            // Untimed calls first, so that JIT work is largely done before the five measured runs.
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
            if (DlibReference != null)
            {
                // The box is passed as whole numbers, with fractions cut off. The last argument is
                // the same 1000 as the repeat count of our own timing.
                var (_, timing) = RunReference("predict", FaceTrackerSettings.DefaultModelPath, Path.Combine(images, file),
                    ((long)box.OriginX).ToString(), ((long)box.OriginY).ToString(), ((long)(box.OriginX + box.UX)).ToString(), ((long)(box.OriginY + box.VY)).ToString(), "1000");
                Report($"dlib's predictor, {file}", ParseTiming(timing, "ms_wall"), "ms per face, one thread");
            }
        }
    }

    private static void Tracking(ShapeModel model, string images)
    {
        using var grace = Cv2.ImRead(Path.Combine(images, "grace_hopper.jpg"));
        using var astronaut = Cv2.ImRead(Path.Combine(images, "astronaut.png"));
        using var one = new Mat();
        // No shift, no roll and a scale held at 1 pin the sequence down, so the rendered frame is
        // the plain still face.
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
            // The tracker is new, so this one call includes finding the faces. It must stay ahead
            // of the loop below, after which the tracker is already following them.
            var detect = Time(() => tracker.Track(rgba, _width, _height, 4, 0), 1);
            var found = tracker.Faces.Count(f => f.IsTracked);
            for (var i = 0; i < 30; i++)
            {
                tracker.Track(rgba, _width, _height, 4, 0);
            }
            var runs = new List<double>();
            for (var r = 0; r < 5; r++)
            {
                // Each run is the mean of 60 frames, and the median of five runs keeps one
                // disturbed run from moving the figure.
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
        // The flat grey picture offers nothing to follow, so these frames measure searching rather
        // than tracking.
        using (var searching = NewTracker(model, 1))
        {
            for (var i = 0; i < 10; i++)
            {
                searching.Track(empty, _width, _height, 4, 1);
            }
            Report("TrackFaces 640x360 detecting, no face (two orientations)", Time(() => searching.Track(empty, _width, _height, 4, 1), 30), "ms per frame");
        }
        // Two slots and one face leave a slot free, so some frames include a detection and others
        // do not. Frames are therefore timed singly and sorted by DetectedLastFrame, as an average
        // would blend the two costs.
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
            // Skip(1) drops the first detecting frame, when the tracker is still new, although the
            // printed count includes it. If no other is left, Median gives NaN.
            Report("TrackFaces 640x360, 1 face + free slot: frames with detection", Median(detecting.Skip(1).ToList()), $"ms ({detecting.Count} of 300 frames)");
            Report("TrackFaces 640x360, 1 face + free slot: other frames", Median(plain), "ms");
        }
    }

    /// <summary>
    /// Feeds the same still frame 300 times with fresh noise, once raw and once smoothed, and
    /// measures how far each landmark strays from its own mean position.
    /// </summary>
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
            // Signed 16-bit values let negative noise survive the addition. Converting back clamps
            // to 0–255: a pixel of 3 with noise of -10 becomes -7 and then 0.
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
                // The first 60 frames are left for the tracker to settle, which leaves the 240
                // named in the report.
                if (i >= 60 && tracker.Faces[0].IsTracked)
                {
                    // Cloned so that each entry keeps its own frame's values, whatever the tracker
                    // does with its array on the next call.
                    tracks.Add((float[])tracker.Faces[0].Landmarks.Clone());
                    // A face on its first tracked frame this late has been lost and found again,
                    // which would show up as jitter.
                    restarts += tracker.Faces[0].TrackedFrames == 1 ? 1 : 0;
                }
            }
            // Distance between the outer eye corners, used to make the result independent of face
            // size. At least one tracked frame is needed here.
            var eyes = Distance(tracks[0], 36, 45);
            double sum = 0;
            for (var c = 0; c < 136; c++)
            {
                var mean = tracks.Average(t => t[c]);
                sum += tracks.Average(t => (t[c] - mean) * (t[c] - mean));
            }
            // The sum holds the variance of all 136 coordinates; dividing by 68 points gives the
            // mean squared offset in the plane. A variance of 0.01 in each coordinate sums to
            // 1.36, giving 0.02 and an rms of 0.14 px, or about 0.24 % at an eye distance of 60
            // px.
            var rms = Math.Sqrt(sum / 68);
            Report($"jitter, still face + noise σ=6, {(smoothing ? "smoothed" : "raw")}", 100 * rms / eyes, $"% of eye distance ({eyes:F0} px, {tracks.Count} of 240 frames tracked, {restarts} restarts; goal smoothed ≤ 0.3)");
        }
    }

    /// <summary>
    /// The expected landmarks are the predictor's own fit on the still picture, moved by the
    /// transform each frame was rendered with. The error thus shows how well tracking follows the
    /// motion, not how well the model fits a face.
    /// </summary>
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
                    // Lost frames are counted and reported apart; they do not enter the mean
                    // error.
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
                // Mean distance per point as a fraction of the expected eye distance, which grows
                // and shrinks with the face. A sum of 68 px is 1 px per point, and at an eye
                // distance of 50 px that is 0.02, printed as 2 %.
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
                // Holding the index at stop freezes the face: with stop = 20, frames 0 to 20
                // follow the path and 21 to 64 repeat frame 20.
                seq.Render(Math.Min(i, stop), frame);
                tracker.Track(Bgr(frame), _width, _height, 3, 0);
                var face = tracker.Faces[0];
                if (i < stop)
                {
                    continue;
                }
                // An untracked frame is stored as zeros rather than skipped, so that the list
                // index stays the number of frames since the stop. Its large gap then counts as
                // not settled.
                smoothed.Add(face.IsTracked ? (float[])face.Landmarks.Clone() : new float[136]);
                // Skips the first 15 still frames and averages the remaining 30, one second at 30
                // frames per second.
                if (i >= stop + 15 && face.IsTracked)
                {
                    for (var k = 0; k < 136; k++)
                    {
                        target[k] += face.RawLandmarks[k];
                    }
                    n++;
                }
            }
            // Max keeps the division defined when no frame was tracked.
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
                // Holds the first frame of the current stretch within 0.5 %, and any later
                // excursion clears it. Gaps of 2, 0.4, 0.7, 0.3 and 0.2 % give null, 1, null, 3,
                // 3, so the face settled at frame 3, or 100 ms.
                settled = gap <= 0.005 ? settled ?? j : null;
            }
            // A stop that has not settled by the end counts as the full 45 frames, 1500 ms, so it
            // worsens the figure instead of vanishing from it.
            settles.Add((settled ?? 45) * 1000.0 / 30);
        }
        Report("stop and settle: time to stay within 0.5 % of the still face's raw fit (median of 6 stops)", Median(settles), $"ms (worst {settles.Max():F0}; goal ≤ 100)");
        Report("stop and settle: gap to the raw fit on the stopping frame (median)", 100 * Median(gaps), "% of eye distance");
        Report("stop and settle: worst gap from 100 ms after the stop on", 100 * worst, "% of eye distance");
    }

    /// <summary>
    /// Mean point distance as a fraction of the raw fit's eye distance, so 0.005 stands for 0.5 %.
    /// </summary>
    private static double Gap(float[] smoothed, float[] raw)
    {
        double e = 0;
        for (var k = 0; k < 68; k++)
        {
            e += Math.Sqrt(Math.Pow(smoothed[2 * k] - raw[2 * k], 2) + Math.Pow(smoothed[2 * k + 1] - raw[2 * k + 1], 2));
        }
        return e / 68 / Distance(raw, 36, 45);
    }

    /// <summary>
    /// The caller disposes the tracker. The model is passed in ready, so the timings contain no
    /// loading.
    /// </summary>
    private static FaceTracker NewTracker(ShapeModel model, int faces) =>
        new(new FaceTrackerSettings { CacheDirectory = null, MaxFaces = faces }, model);

    private static Mat FourFaces(Mat grace, Mat astronaut)
    {
        // Four cells of 150 × 165 start at x = 10, 168, 326 and 484, so the last one ends at 634,
        // inside the 640 px frame. Both crops have the cell's 10:11 proportions, so resizing does
        // not distort the faces.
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
                // The second pair is mirrored left to right, so that no two cells show the same
                // picture.
                Cv2.Flip(cell, cell, FlipMode.Y);
            }
            // The indexed frame is a view, so the copy lands in frame itself. That holds as long
            // as cell and view agree in size and type.
            cell.CopyTo(frame[new Rect(10 + i * 158, 100, 150, 165)]);
        }
        return frame;
    }

    /// <summary>
    /// Landmarks are stored as x, y pairs, so point k sits at 2k and 2k + 1.
    /// </summary>
    private static double Distance(float[] l, int a, int b) => Math.Sqrt(Math.Pow(l[2 * a] - l[2 * b], 2) + Math.Pow(l[2 * a + 1] - l[2 * b + 1], 2));

    /// <summary>
    /// Copies the pixels as one block, so the Mat must have three 8-bit channels and no padding
    /// between rows. A 640 × 360 picture gives 691,200 bytes.
    /// </summary>
    internal static byte[] Bgr(Mat m)
    {
        var bytes = new byte[m.Width * m.Height * 3];
        System.Runtime.InteropServices.Marshal.Copy(m.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Four bytes per pixel, to match the channel count of 4 that the tracking figures pass to
    /// Track.
    /// </summary>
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
        // The default read mode yields three channels even for a grey file, as Bgr and the 3 below
        // require.
        using var m = Cv2.ImRead(file);
        var g = new GreyImage(m.Width, m.Height);
        g.SetFrom(Bgr(m), m.Width, m.Height, 3);
        return g;
    }

    /// <summary>
    /// Returns the mean milliseconds per call, so repeats must be at least 1. It does no warm-up;
    /// callers that want one run the action beforehand.
    /// </summary>
    internal static double Time(Action action, int repeats)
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
        // Sorts a copy, so the caller's list keeps its order. An even count takes the upper of the
        // two middle values: 1, 2, 3, 4 gives 3.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Counts go through the same double as times, so 12 matching boxes print as 12.000.
    /// </summary>
    private static void Report(string what, double value, string unit) => Console.WriteLine($"| {what} | {value:F3} | {unit} |");

    /// <summary>
    /// Takes the first parent folder that holds the solution file as the root and builds the
    /// picture path from it. The exception means that no parent holds that file.
    /// </summary>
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
