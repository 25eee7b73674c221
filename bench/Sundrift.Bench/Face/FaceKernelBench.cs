/*
 * Compares face search, landmark prediction and face following across vector widths, and prints
 * the result as a table. Run starts this same program as a child for each entry of the run list,
 * round after round, and takes medians of what comes back. A child, known by its flag, goes
 * straight to Measure, which does the timing and prints one space-separated line. RunChild parses
 * that line, so the order Measure writes and the indexes Run reads must change together. When a
 * dlib reference program is set, a row for it follows.
 */
using System.Diagnostics;
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.FaceSdk.Hog;

namespace Sundrift.Bench;

/// <summary>
/// `face kernels`: the search, landmarks and following a face on one thread, in this process
/// and again in child processes with the runtime's AVX-512 and AVX2 switches off (the kernels
/// then run at 256 and 128 bits), so the three widths are timed side by side in one run.
/// </summary>
internal static class FaceKernelBench
{
    private const string _childFlag = "--kernels-child";

    private static readonly string[] _pictures = ["building.jpg", "starry_night.jpg", "box_in_scene.png", "graf1.png"];

    /// <summary>
    /// Run picks entries 1 and 2 by position for the closing ratio row, so their order matters. A
    /// null switch leaves the child with the environment it inherits.
    /// </summary>
    private static readonly (string Name, string? Switch)[] _runs =
    [
        ("default", null),
        ("AVX-512 off", "DOTNET_EnableAVX512"),
        ("AVX2 off", "DOTNET_EnableAVX2"),
    ];

    public static void Run(string images, string modelPath, string[] args)
    {
        if (args.Contains(_childFlag))
        {
            Measure(images, modelPath);
            return;
        }
        // The widths take turns, round after round, so a shared machine's slow spells fall on all
        // of them; each figure is the median over the rounds.
        var rounds = RoundsArgument(args);
        var all = _runs.Select(_ => new List<double[]>()).ToArray();
        var widths = new string[_runs.Length];
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < _runs.Length; i++)
            {
                (widths[i], var values) = RunChild(modelPath, _runs[i].Switch);
                all[i].Add(values);
            }
        }
        // Works column by column: for figure k it gathers v[k] from each round and takes the
        // median. Search times of 8, 12 and 9 ms over three rounds give 9.
        var figures = all.Select(runs => Enumerable.Range(0, runs[0].Length).Select(k => Median(runs.Select(v => v[k]))).ToArray()).ToList();
        Console.WriteLine($"Medians of {rounds} rounds (--rounds N); search min–max over the rounds.");
        Console.WriteLine("| run | kernels | search 640x360 no face, ms | landmarks, ms per face | following 1 face 640x360, ms per frame |");
        Console.WriteLine("|---|---|---|---|---|");
        for (var i = 0; i < _runs.Length; i++)
        {
            // Indexes follow the line Measure prints: 0 search, 1 landmarks, 2 following, then 3
            // to 5 for the pyramid, feature and filter parts of the search.
            var values = figures[i];
            var search = all[i].Select(v => v[0]).ToList();
            Console.WriteLine($"| {_runs[i].Name} | {widths[i]} | {values[0]:F2} ({search.Min():F2}–{search.Max():F2}; pyramid {values[3]:F1}, features {values[4]:F1}, filters {values[5]:F1}) | {values[1]:F3} | {values[2]:F2} |");
        }
        if (FaceBench.DlibReference != null)
        {
            // dlib's own detector and predictor on the same pictures and box, one thread.
            var temp = Directory.CreateTempSubdirectory("sundrift-face-kernels-");
            try
            {
                var search = new List<double>();
                foreach (var file in _pictures)
                {
                    using var picture = Cover(Path.Combine(images, file));
                    var path = Path.Combine(temp.FullName, file + ".png");
                    Cv2.ImWrite(path, picture);
                    search.Add(FaceBench.ParseTiming(FaceBench.RunReference("detect", path, "20").Timing, "ms_wall"));
                }
                // The rectangle 161, 137, 376, 352 is the one Measure gives its own predictor, so
                // the two landmark times are for the same box.
                var predict = FaceBench.ParseTiming(FaceBench.RunReference("predict", modelPath, Path.Combine(images, "grace_hopper.jpg"), "161", "137", "376", "352", "1000").Timing, "ms_wall");
                Console.WriteLine($"| dlib ({Path.GetFileName(FaceBench.DlibReference)}) | | {search.Average():F2} | {predict:F3} | |");
            }
            finally
            {
                temp.Delete(true);
            }
        }
        var avx2 = figures[1];
        var narrow = figures[2];
        // For example, 12 ms with AVX2 off against 8 ms with AVX-512 off prints 1.50 ×, just
        // within the goal.
        Console.WriteLine($"| AVX2 off ÷ AVX-512 off | | {narrow[0] / avx2[0]:F2} × | {narrow[1] / avx2[1]:F2} × | {narrow[2] / avx2[2]:F2} × (goal ≤ 1.5 each) |");
    }

    private static int RoundsArgument(string[] args)
    {
        var at = Array.IndexOf(args, "--rounds");
        // Gives 3 when the option is absent, comes last, or is not followed by a positive whole
        // number. The result is thus at least 1, which Run needs to read runs[0].
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0 ? n : 3;
    }

    /// <summary>One child process under a runtime switch: the width it ran and its figures.</summary>
    private static (string Width, double[] Values) RunChild(string modelPath, string? variable)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
        // Under the dotnet host the process path is the host itself, so the assembly has to come
        // first in the arguments; a native launcher needs no such argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(FaceKernelBench).Assembly.Location);
        }
        foreach (var a in new[] { "face", "kernels", modelPath, _childFlag })
        {
            start.ArgumentList.Add(a);
        }
        if (variable != null)
        {
            start.Environment[variable] = "0";
        }
        using var child = Process.Start(start)!;
        // The output is read to its end before the wait, since a child blocked on a full pipe
        // would never exit. Only the last line counts, so earlier output does no harm.
        var line = child.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        child.WaitForExit();
        var parts = line.Split(' ');
        return (parts[0], parts.Skip(1).Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        // An even count averages the two middle values: 1, 2, 3, 10 gives 2.5. The input must hold
        // at least one value.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Prints one line: the width that ran, then the three figures.</summary>
    private static void Measure(string images, string modelPath)
    {
        var header = HogFaceModel.FindHeader() ?? throw new FileNotFoundException("data/dlib/frontal_face_detector.h missing: run scripts/setup.sh");
        var scanner = new HogScanner(HogFaceModel.FromHeader(header)) { Parallel = false };
        var searches = new List<double>();
        double pyramid = 0, features = 0, filters = 0;
        foreach (var file in _pictures)
        {
            using var picture = Cover(Path.Combine(images, file));
            var hog = new HogImage();
            hog.SetColour(FaceBench.Bgr(picture), 640, 360, 3, bgr: true);
            // One untimed search first, which keeps first-call costs out of the timed ones.
            scanner.Detect(hog);
            searches.Add(Median(5, () => FaceBench.Time(() => scanner.Detect(hog), 4)));
            // Each picture adds its share of a quarter, so after the loop the three sums are means
            // over the four pictures.
            pyramid += scanner.PyramidMilliseconds / _pictures.Length;
            features += scanner.FeatureMilliseconds / _pictures.Length;
            filters += scanner.FilterMilliseconds / _pictures.Length;
        }

        using var model = ShapeModel.Parse(File.ReadAllBytes(modelPath));
        var predictor = new LandmarkPredictor(model);
        using var grace = Cv2.ImRead(Path.Combine(images, "grace_hopper.jpg"));
        var grey = new GreyImage(grace.Width, grace.Height);
        grey.SetFrom(FaceBench.Bgr(grace), grace.Width, grace.Height, 3);
        var box = FaceBox.FromRectangle(161, 137, 376, 352);
        var landmarks = new float[136];
        // These untimed predictions let the JIT settle before the measurement below.
        for (var i = 0; i < 500; i++)
        {
            predictor.Predict(grey, box, landmarks);
        }
        var predict = Median(5, () => FaceBench.Time(() => predictor.Predict(grey, box, landmarks), 1000));

        // A face moving and turning, followed frame after frame (no detection once it is found).
        using var sequence = new SyntheticFaceSequence(grace, 268, 245, 640, 360, 120) { BaseScale = 0.5, MaxRollDegrees = 20 };
        // Frames are rendered and copied up front, so the clock below covers tracking and not the
        // drawing of the sequence.
        var frames = new List<byte[]>();
        using (var frame = new Mat())
        {
            for (var i = 0; i < sequence.FrameCount; i++)
            {
                sequence.Render(i, frame);
                frames.Add(FaceBench.Bgr(frame));
            }
        }
        using var tracker = new FaceTracker(new FaceTrackerSettings { CacheDirectory = null, ParallelDetection = false }, model);
        var runs = new List<double>();
        // Six passes over the same frames with one tracker. The first, which includes finding the
        // face, is dropped; the other five are kept, and index 5 / 2 = 2 of the sorted list is
        // their median.
        for (var r = 0; r < 6; r++)
        {
            var clock = Stopwatch.StartNew();
            var count = 0;
            foreach (var f in frames)
            {
                tracker.Track(f, 640, 360, 3, 0);
                count++;
            }
            if (r > 0)
            {
                runs.Add(clock.Elapsed.TotalMilliseconds / count);
            }
        }
        var follow = runs.Order().ElementAt(runs.Count / 2);
        // The explicit type keeps the values unformatted until Invariant writes them with a
        // decimal point, as RunChild expects. Spaces separate the fields, so the width's text must
        // not contain one.
        FormattableString line = $"{KernelWidths.Best} {searches.Average()} {predict} {follow} {pyramid} {features} {filters}";
        Console.WriteLine(FormattableString.Invariant(line));
    }

    private static Mat Cover(string file)
    {
        using var src = Cv2.ImRead(file, ImreadModes.Color);
        // The larger ratio makes the picture fill 640 × 360 on both axes, and the excess is cut
        // evenly. A 1280 × 960 picture has ratios 0.5 and 0.375, becomes 640 × 480, and loses 60
        // rows at top and bottom. Rounding up keeps the scaled picture from falling short of the
        // crop.
        var scale = Math.Max(640.0 / src.Width, 360.0 / src.Height);
        using var scaled = new Mat();
        Cv2.Resize(src, scaled, new Size((int)Math.Ceiling(src.Width * scale), (int)Math.Ceiling(src.Height * scale)), 0, 0, InterpolationFlags.Area);
        // The crop is a view into the larger picture; Clone gives the caller a separate Mat with
        // packed rows, which the caller disposes.
        return new Mat(scaled, new Rect((scaled.Width - 640) / 2, (scaled.Height - 360) / 2, 640, 360)).Clone();
    }

    private static double Median(int runs, Func<double> run) => Median(Enumerable.Range(0, runs).Select(_ => run()).ToList());
}
