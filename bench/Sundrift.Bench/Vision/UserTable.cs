/*
 * Compares two marker recognisers on the same rendered pictures and prints one table row per
 * recogniser and target count. Run calls Row for each pair. Row has RunAll play the full set of
 * pictures through a fresh recogniser, first with all cores and then normally with one thread, and
 * turns the outcomes into shares and percentiles. The outcomes carry no record of their
 * conditions: Row finds blur, tilt and size from the position in the array alone, so its index
 * sums must match the nesting of RunAll's loops. Environment variables change thread counts,
 * tuning and extra output.
 */
using System.Diagnostics;
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Bench.Vision;

/// <summary>
/// What users get, side by side with the OpenCV tutorial ORB pipeline on the same pictures:
/// graf1 on the cluttered desk, alone or among 20 or 100 loaded targets, each picture the
/// first that shows it (nothing tracked), at tilts 0–60° about four axes, two rolls, marker
/// heights 0.2–0.63 of the picture, a phone's noise (σ 3) and JPEG (80), sharp or blurred (σ 2, σ 3).
/// The tutorial pipeline gets 2,000 ORB features per target and per picture.
/// Times are those of the pictures in which the marker was found; one-core runs use one
/// thread throughout, CPU is the process's CPU time over the all-core run.
/// </summary>
internal static class UserTable
{
    /// <summary>
    /// The order gives the table's columns. The header in Run spells out sharp, σ2 and σ3 as text,
    /// so a change here needs one there.
    /// </summary>
    private static readonly double[] Blurs = [0, 2, 3];
    private static readonly double[] Scales = [0.35, 0.55, 0.8, 1.1];
    private static readonly double[] Tilts = [0, 15, 30, 45, 60];

    /// <summary>
    /// Error is NaN when the marker was not found, so filter on Found before taking percentiles.
    /// </summary>
    private sealed record Outcome(bool Found, double Error, double Ms, RecognitionStages Stages);

    public static void Run(int[] counts)
    {
        // 5 tilts x 4 sizes x 4 axes x 2 rolls make 160 pictures per blur. The 4 and the 2 stand
        // for the axis and roll lists written inside RunAll. The load figure comes from Linux's
        // /proc, so the table needs that system.
        Console.WriteLine($"pictures per column: {Tilts.Length * Scales.Length * 4 * 2} (tilt 0–60° x marker 0.2–0.63 of the picture height x 4 axes x 2 rolls), 1280x720, noise 3 + JPEG 80; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine("pipeline | targets | found sharp | found σ2 | found σ3 | found all | corner err median / p90 px | all-core ms median / p90 | one-core ms median / p90 | CPU ms per picture");
        foreach (var n in counts)
        {
            var paths = BenchImages.ManyTargets(n);
            // A factory is passed, not an object, because Row needs a new recogniser for each
            // thread count. The tutorial's factory ignores the count and is held to one thread
            // through OpenCV's global setting.
            Row("ours", n, paths, threads => new Ours(paths, threads));
            if (Environment.GetEnvironmentVariable("SUNDRIFT_NOTUTORIAL") != "1")
            {
                Row("tutorial ORB", n, paths, threads => new Tutorial(paths));
            }
        }
    }

    /// <summary>
    /// What RunAll needs from a recogniser. One that keeps no stage times inherits the default,
    /// whose FeaturesMs of 0 makes Row leave out the stage line.
    /// </summary>
    private interface IRecogniser : IDisposable
    {
        /// <summary>Corners of graf1 (the first target) in this picture, or null.</summary>
        Point2d[]? Find(Mat gray, double time);

        /// <summary>Stage times of the last picture, where the pipeline keeps them.</summary>
        RecognitionStages Stages => default;
    }

    private static void Row(string name, int n, string[] paths, Func<int, IRecogniser> make)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("SUNDRIFT_CVTHREADS"), out var cvThreads))
        {
            Cv2.SetNumThreads(cvThreads);
        }
        var (allCore, cpu) = RunAll(make, int.TryParse(Environment.GetEnvironmentVariable("SUNDRIFT_WORKERS"), out var w) ? w : Environment.ProcessorCount);
        // OpenCV's thread count is global to the process, so it is saved here and put back after
        // the one-core run; otherwise the next row's all-core run would also use one thread.
        var previous = Cv2.GetNumThreads();
        Cv2.SetNumThreads(1);
        // With SUNDRIFT_NOONECORE=1 the second run is skipped and the one-core columns repeat the
        // all-core outcomes. The CPU figure comes from the all-core run in either case.
        var (oneCore, _) = Environment.GetEnvironmentVariable("SUNDRIFT_NOONECORE") == "1" ? (allCore, 0) : RunAll(make, 1);
        Cv2.SetNumThreads(previous);
        // Blur is RunAll's outermost loop, so the outcomes fall into equal blocks: 480 / 3 = 160,
        // and column 1 covers outcomes 160 to 319.
        var perColumn = allCore.Length / Blurs.Length;
        string Share(IEnumerable<Outcome> o) => $"{100.0 * o.Count(x => x.Found) / o.Count(),5:F1} %";
        var columns = Blurs.Select((_, c) => Share(allCore.Skip(c * perColumn).Take(perColumn))).ToArray();
        var errors = allCore.Where(o => o.Found).Select(o => o.Error).ToList();
        var times = allCore.Where(o => o.Found).Select(o => o.Ms).ToList();
        var oneTimes = oneCore.Where(o => o.Found).Select(o => o.Ms).ToList();
        if (Environment.GetEnvironmentVariable("SUNDRIFT_CELLS") == "1")
        {
            // Found share per tilt (rows) and marker size (columns), each blur in turn.
            for (var c = 0; c < Blurs.Length; c++)
            {
                for (var ti = 0; ti < Tilts.Length; ti++)
                {
                    // One cell is 8 outcomes in a row, 4 axes x 2 rolls. For blur 1, tilt 2 and
                    // size 3 the start is 160 + (2 * 4 + 3) * 8 = 248, so outcomes 248 to 255 are
                    // counted.
                    var cells = Scales.Select((_, si) => allCore.Skip(c * perColumn + (ti * Scales.Length + si) * 8).Take(8).Count(o => o.Found)).ToArray();
                    Console.WriteLine($"  σ{Blurs[c]} tilt {Tilts[ti],2}: {string.Join(" ", cells.Select(x => $"{x}/8"))}");
                }
            }
        }
        var line = $"{name} | {n} | {string.Join(" | ", columns)} | {Share(allCore)} | {BenchCatalog.Percentile(errors, 0.5):F2} / {BenchCatalog.Percentile(errors, 0.9):F2} | {BenchCatalog.Percentile(times, 0.5):F1} / {BenchCatalog.Percentile(times, 0.9):F1} | {BenchCatalog.Percentile(oneTimes, 0.5):F1} / {BenchCatalog.Percentile(oneTimes, 0.9):F1} | {cpu:F1}";
        Console.WriteLine(line);
        var staged = oneCore.Where(o => o.Found && o.Stages.FeaturesMs > 0).Select(o => o.Stages).ToList();
        if (staged.Count > 0)
        {
            double Mean(Func<RecognitionStages, double> f) => staged.Average(f);
            Console.WriteLine($"  {name} {n}, one core, mean ms of found pictures: features {Mean(x => x.FeaturesMs):F2}, index {Mean(x => x.IndexMs):F2}, matching {Mean(x => x.MatchMs):F2}, homography {Mean(x => x.HomographyMs):F2}, refinement {Mean(x => x.RefineMs):F2}");
        }
    }

    /// <summary>
    /// Plays all pictures through one recogniser. Loading the targets happens in make, before any
    /// clock starts, so it is in neither the times nor the CPU figure.
    /// </summary>
    private static (Outcome[] Outcomes, double CpuMsPerPicture) RunAll(Func<int, IRecogniser> make, int threads)
    {
        using var recogniser = make(threads);
        using var desk = new VirtualDeskSource();
        desk.AddMarker("graf1.png", BenchImages.Path("graf1.png"));
        desk.Start();
        using var gray = new Mat();
        var outcomes = new List<Outcome>();
        var process = Process.GetCurrentProcess();
        var cpu = TimeSpan.Zero;
        var frame = 0;
        foreach (var blur in Blurs)
        {
            desk.Effects = new DeskEffects(blur, 3, 80);
            foreach (var tilt in Tilts)
            {
                foreach (var scale in Scales)
                {
                    foreach (var axis in new[] { 0, 45, 90, 135 })
                    {
                        foreach (var roll in new[] { 0, 120 })
                        {
                            desk.Markers[0].Pose = new DeskPose(0.5, 0.5, scale, tilt, roll, axis);
                            Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                            // Process can hold cached values, so it is refreshed before both
                            // readings. Rendering and the grey conversion are already done and
                            // stay out of the measurement.
                            process.Refresh();
                            var before = process.TotalProcessorTime;
                            var clock = Stopwatch.StartNew();
                            // The time passed on is in seconds and moves 1/30 per picture across
                            // all conditions.
                            var corners = recogniser.Find(gray, frame++ / 30.0);
                            var ms = clock.Elapsed.TotalMilliseconds;
                            process.Refresh();
                            cpu += process.TotalProcessorTime - before;
                            // The worst of the corner distances, in pixels. Corners are paired by
                            // position, so a recogniser must return them in the order of
                            // TrueCorners.
                            var error = corners == null ? double.NaN : corners.Zip(desk.TrueCorners(0)!, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();
                            if (Environment.GetEnvironmentVariable("SUNDRIFT_CORNERS") == "1")
                            {
                                // Every picture's corners, for holding one build's finds to another's.
                                Console.Error.WriteLine(corners == null ? "none" : string.Join(" ", corners.Select(c => $"{c.X:F4},{c.Y:F4}")));
                            }
                            outcomes.Add(new Outcome(corners != null, error, ms, recogniser.Stages));
                        }
                    }
                }
            }
        }
        // CPU time is averaged over all pictures, found or not, while the wall times in the table
        // cover only those found.
        return (outcomes.ToArray(), cpu.TotalMilliseconds / outcomes.Count);
    }

    private sealed class Ours : IRecogniser
    {
        private readonly VisionPipeline _pipeline;

        public Ours(string[] paths, int threads)
        {
            var settings = new PipelineSettings { Smoothing = false };
            var f = settings.Features;
            // Tuning runs: SUNDRIFT_TF target features, SUNDRIFT_TEXP100 level exponent x100, SUNDRIFT_FAST, SUNDRIFT_VF view features.
            int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;
            // A variable that is unset or not a whole number leaves the setting's own value. The
            // exponent travels in hundredths, so 85 means 0.85, and its default is rounded to two
            // decimals on the way.
            f = f with
            {
                Workers = threads,
                TargetFeatures = Env("SUNDRIFT_TF", f.TargetFeatures),
                TargetLevelExponent = Env("SUNDRIFT_TEXP100", (int)Math.Round(f.TargetLevelExponent * 100)) / 100.0,
                FastThreshold = Env("SUNDRIFT_FAST", f.FastThreshold),
                ViewFeatures = Env("SUNDRIFT_VF", f.ViewFeatures),
                MinVotes = Env("SUNDRIFT_MINVOTES", f.MinVotes),
                MaxCandidates = Env("SUNDRIFT_MAXCAND", f.MaxCandidates),
                IndexTables = Env("SUNDRIFT_TABLES", f.IndexTables),
                IndexKeyBits = Env("SUNDRIFT_KEYBITS", f.IndexKeyBits),
                IndexProbe = Env("SUNDRIFT_PROBE", f.IndexProbe ? 1 : 0) != 0,
                FrameFeatures = Env("SUNDRIFT_FF", f.FrameFeatures),
                FineFeatures = Env("SUNDRIFT_FINE", f.FineFeatures),
            };
            _pipeline = new VisionPipeline(settings with { Features = f });
            foreach (var path in paths)
            {
                // The models are built with the same feature settings as the pipeline. Their order
                // matters: graf1 comes first, and Find reads result 0.
                _pipeline.Add(TargetModel.FromFile(System.IO.Path.GetFileName(path), path, f));
            }
        }

        public Point2d[]? Find(Mat gray, double time)
        {
            // Must come before Process: it drops the track of the last picture, so that each one
            // is timed as a first find and not as a tracking step.
            _pipeline.ResetTracking();
            var seen = _pipeline.Process(gray, time)[0];
            return seen.Tracked ? seen.RawCorners : null;
        }

        public RecognitionStages Stages => _pipeline.LastStages;

        public void Dispose() => _pipeline.Dispose();
    }

    /// <summary>ORB 2,000, brute-force k-nearest (2) per target, ratio 0.75, RANSAC 3 px; found with 10 inliers.</summary>
    private sealed class Tutorial : IRecogniser
    {
        private readonly ORB _orb = ORB.Create(2000);
        private readonly BFMatcher _matcher = new(NormTypes.Hamming);
        /// <summary>
        /// Holds the descriptor Mats until Dispose frees them. Index 0 is graf1, the only target
        /// whose corners are reported.
        /// </summary>
        private readonly List<(KeyPoint[] Points, Mat Descriptors, int Width, int Height)> _targets = [];

        public Tutorial(string[] paths)
        {
            foreach (var path in paths)
            {
                using var image = Cv2.ImRead(path, ImreadModes.Grayscale);
                var d = new Mat();
                _orb.DetectAndCompute(image, null, out var points, d);
                _targets.Add((points, d, image.Cols, image.Rows));
            }
        }

        public Point2d[]? Find(Mat gray, double time)
        {
            using var sd = new Mat();
            _orb.DetectAndCompute(gray, null, out var sk, sd);
            Point2d[]? result = null;
            // The loop goes on after graf1 is found, because the cost of matching all loaded
            // targets is part of what is measured.
            for (var i = 0; i < _targets.Count; i++)
            {
                var (tk, td, w, h) = _targets[i];
                // The ratio test compares a best match with a second best, which takes at least
                // two descriptors.
                if (td.Rows < 2 || sd.Rows < 2)
                {
                    continue;
                }
                // The target is the query side and the picture the train side, which is why
                // QueryIdx looks up tk and TrainIdx looks up sk below. Distances 30 and 50 pass,
                // as 30 < 37.5; 40 and 50 do not.
                var good = _matcher.KnnMatch(td, sd, 2).Where(m => m.Length == 2 && m[0].Distance < 0.75 * m[1].Distance).Select(m => m[0]).ToArray();
                // A homography needs at least four point pairs.
                if (good.Length < 4)
                {
                    continue;
                }
                using var mask = new Mat();
                using var hm = Cv2.FindHomography(good.Select(m => new Point2d(tk[m.QueryIdx].Pt.X, tk[m.QueryIdx].Pt.Y)), good.Select(m => new Point2d(sk[m.TrainIdx].Pt.X, sk[m.TrainIdx].Pt.Y)), HomographyMethods.Ransac, 3, mask);
                // The homography is empty when RANSAC finds no model. The mask marks the inliers,
                // so counting its nonzero entries gives the support to hold against the limit of
                // 10.
                if (i == 0 && !hm.Empty() && Cv2.CountNonZero(mask) >= 10)
                {
                    result = Homography.FromMat(hm).MapCorners(w, h);
                }
            }
            return result;
        }

        public void Dispose()
        {
            _orb.Dispose();
            _matcher.Dispose();
            foreach (var t in _targets)
            {
                t.Descriptors.Dispose();
            }
        }
    }
}
