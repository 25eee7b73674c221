/*
 * Registers the `vision` command and holds the measurements it dispatches to. The desk runs share
 * one shape: DeskWith builds a virtual desk and a pipeline loaded with targets, a loop sets marker
 * poses, renders a picture and turns it grey, and Percentile or Rms condenses what Process gave.
 * Calling ResetTracking before Process makes the pipeline recognise from scratch; leaving it out
 * lets it follow markers from picture to picture, so that one call decides what is measured. The
 * accuracy and baseline runs use fixed pictures and compare with the homography read by
 * GroundTruth. The desk and pipeline from DeskWith belong to the caller, which disposes both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Xml.Linq;
using OpenCvSharp;
using Sundrift.Bench.Vision;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Bench;

/// <summary>
/// Image-target figures: recognition and tracking time per picture, the detection table
/// beside the tutorial ORB pipeline (found share, corner error, one-core, all-core and CPU
/// time, for 1, 20 and 100 targets), corner error against ground truth, and the jitter of a
/// still marker. `vision [recognition|tracking|detection [N]|false|accuracy|jitter|baseline]`,
/// all by default; `stages`, `blurprobe` and `trackprobe` take single steps apart.
/// </summary>
internal static partial class BenchCatalog
{
    private static void RegisterVision() => Program.Register("vision", args =>
    {
        // A number among the arguments is the count of targets loaded for the detection run (1, 20 and 100 without).
        var count = args.Where(a => a.All(char.IsDigit)).Select(int.Parse).DefaultIfEmpty(20).First();
        // Names and numbers are told apart by digits alone, so their order on the command line
        // does not matter.
        var named = args.Where(a => !a.All(char.IsDigit)).ToArray();
        // The probes, the scale runs and `stages` are not in this default list and run only when
        // named.
        var parts = named.Length > 0 ? named : ["recognition", "tracking", "detection", "false", "accuracy", "jitter", "baseline"];
        foreach (var part in parts)
        {
            switch (part)
            {
                case "recognition": VisionRecognition(); break;
                case "tracking": VisionTracking(); break;
                // The count is used only beside a named part: `vision detection 50` measures 50
                // targets, while a bare `vision 50` runs the default parts with 1, 20 and 100.
                case "detection": UserTable.Run(named.Length > 0 && args.Any(a => a.All(char.IsDigit)) ? [count] : [1, 20, 100]); break;
                case "accuracy": VisionAccuracy(); break;
                case "jitter": VisionJitter(); break;
                case "baseline": VisionBaseline(); break;
                case "stages": StageProbe.Run(); break;
                case "blurprobe": BlurProbe.Run(); break;
                case "trackprobe": TrackProbe.Run(); break;
                case "refineprobe": RefineProbe.Run(); break;
                case "false": VisionFalseFinds(); break;
                case "paced": ScaleBench.Paced(Tuned); break;
                case "watchprobe": WatchProbe.Run(); break;
                case "load": ScaleBench.Load(); break;
                case "garbage": ScaleBench.Garbage(); break;
                case "cores": ScaleBench.Cores(); break;
                case "sweep": ScaleBench.BlurSweep(Tuned); break;
                case "watchstages": WatchStages.Run(); break;
                case "enlargedprobe": EnlargedProbe.Run(); break;
                // Parts run in the order given, so those before an unknown name have already
                // printed their figures when the command ends with 2.
                default: Console.Error.WriteLine("unknown part " + part); return 2;
            }
        }
        return 0;
    });

    /// <summary>
    /// Loads `targets` targets into the pipeline but lays only the first `visible` of them on the
    /// desk: DeskWith(100, 1, …) searches among 100 with one to be found. Marker and target are
    /// added in the same order and under the same name, and callers rely on it when they compare
    /// Markers[m] with result m.
    /// </summary>
    private static (VirtualDeskSource Desk, VisionPipeline Pipeline) DeskWith(int targets, int visible, DeskEffects effects)
    {
        var desk = new VirtualDeskSource { Effects = effects };
        var pipeline = new VisionPipeline(Tuned());
        var paths = BenchImages.ManyTargets(targets);
        for (var i = 0; i < targets; i++)
        {
            var name = System.IO.Path.GetFileName(paths[i]);
            pipeline.Add(TargetModel.FromFile(name, paths[i]));
            if (i < visible)
            {
                desk.AddMarker(name, paths[i]);
            }
        }
        desk.Start();
        return (desk, pipeline);
    }

    /// <summary>Settings overridden from the environment, for tuning runs (SUNDRIFT_FF=frame features, SUNDRIFT_FL=levels, SUNDRIFT_TF=target features, SUNDRIFT_FINE=fine-level features, SUNDRIFT_FINEALT=0 for the fine level every picture, SUNDRIFT_WF/WL/WS100/WMV=light search features, levels, scale in hundredths, index votes).</summary>
    private static PipelineSettings Tuned()
    {
        var f = new FeatureSettings();
        // An unset variable and one that is not a whole number both give the fallback, so a
        // mistyped value runs with the default and no message.
        int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;
        // Env reads whole numbers only, so fractions are passed scaled: SUNDRIFT_FINEUP10 in
        // tenths and SUNDRIFT_WS100 in hundredths, where 50 gives a WatchScale of 0.5.
        // FineEveryOtherRound is on unless its variable is 0.
        f = f with { FrameFeatures = Env("SUNDRIFT_FF", f.FrameFeatures), FrameLevels = Env("SUNDRIFT_FL", f.FrameLevels), TargetFeatures = Env("SUNDRIFT_TF", f.TargetFeatures), FastThreshold = Env("SUNDRIFT_FAST", f.FastThreshold), FineFeatures = Env("SUNDRIFT_FINE", f.FineFeatures), FineUpscale = Env("SUNDRIFT_FINEUP10", (int)(f.FineUpscale * 10)) / 10.0, FineEveryOtherRound = Env("SUNDRIFT_FINEALT", 1) != 0, WatchFeatures = Env("SUNDRIFT_WF", f.WatchFeatures), WatchLevels = Env("SUNDRIFT_WL", f.WatchLevels), WatchScale = Env("SUNDRIFT_WS100", (int)Math.Round(f.WatchScale * 100)) / 100.0, WatchMinVotes = Env("SUNDRIFT_WMV", f.WatchMinVotes) };
        if (Environment.GetEnvironmentVariable("SUNDRIFT_TILTS") is { Length: > 0 } tilts)
        {
            // The comma-separated list replaces the default tilts as a whole. Unlike Env, an entry
            // that is not a number throws here.
            f = f with { ViewTilts = tilts.Split(',').Select(double.Parse).ToArray() };
        }
        return new PipelineSettings { Features = f, PacedSearchInterval = Env("SUNDRIFT_PACE", new PipelineSettings().PacedSearchInterval) };
    }

    private static void VisionRecognition()
    {
        Console.WriteLine("recognition, 1280x720 desk, one marker in view, from scratch every picture; times of the pictures in which it was found (ms)");
        Console.WriteLine("targets | found | median | p90 | stages (mean ms of found pictures)");
        // One marker is in view each time, so differences between the rows come from the number of
        // targets loaded.
        foreach (var n in new[] { 1, 20, 100 })
        {
            var (desk, pipeline) = DeskWith(n, 1, DeskEffects.Camera);
            using var gray = new Mat();
            var times = new List<double>();
            var stages = new List<RecognitionStages>();
            var found = 0;
            const int pictures = 60;
            // Five more than are counted, so that leaving out the warm-up still gives 60 pictures
            // for the found share.
            for (var i = 0; i < pictures + 5; i++)
            {
                // The pose depends on i alone, so each target count meets the same sequence. Scale
                // steps through 0.6, 0.7, 0.8, 0.9 and 1.0, and tilt stays within 10 to 59
                // degrees: picture 7 has scale 0.8, tilt 10 + 49 = 59 and roll 77.
                desk.Markers[0].Pose = new DeskPose(0.5 + 0.2 * Math.Sin(i * 0.3), 0.5, 0.6 + 0.4 * (i % 5) / 4.0, 10 + (i * 7) % 50, i * 11 % 360);
                Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                // Reset before the stopwatch starts, so the time is that of recognition alone.
                pipeline.ResetTracking();
                var sw = Stopwatch.StartNew();
                var seen = pipeline.Process(gray, i / 30.0);
                var ms = sw.Elapsed.TotalMilliseconds;
                // The first pictures warm the code up.
                if (i >= 5 && seen[0].Tracked)
                {
                    found++;
                    times.Add(ms);
                    stages.Add(pipeline.LastStages);
                }
            }
            Console.WriteLine($"{n,7} | {found}/{pictures} | {Percentile(times, 0.5),6:F1} | {Percentile(times, 0.9),5:F1} | features {stages.Average(s => s.FeaturesMs):F2}, index {stages.Average(s => s.IndexMs):F2}, matching {stages.Average(s => s.MatchMs):F2}, homography {stages.Average(s => s.HomographyMs):F2}, refinement {stages.Average(s => s.RefineMs):F2}");
            desk.Dispose();
            pipeline.Dispose();
        }
    }

    private static void VisionTracking()
    {
        Console.WriteLine($"tracking, 1280x720 desk, markers moving, all tracked (ms per picture; {Environment.ProcessorCount} cores visible, run under taskset for one core)");
        Console.WriteLine("tracked | median | p90 | kept | corner err median / p90 px");
        // Swaying gently, and five swaying briskly as a hand-held phone does (up to ~15 px per
        // picture), and one soft (blur σ 2), which is followed by the precise step.
        foreach (var (n, sway, rate, blur) in new[] { (1, 0.02, 0.1, 0.0), (5, 0.02, 0.1, 0.0), (5, 0.05, 0.25, 0.0), (1, 0.02, 0.1, 2.0) })
        {
            // The soft case keeps noise 2 and adds the blur; the others take the camera's usual
            // effects.
            var (desk, pipeline) = DeskWith(n, n, blur > 0 ? new DeskEffects(blur, 2, 0) : DeskEffects.Camera);
            using var gray = new Mat();
            var times = new List<double>();
            var errors = new List<double>();
            var kept = 0;
            var frames = 120;
            for (var i = 0; i < frames; i++)
            {
                for (var m = 0; m < n; m++)
                {
                    // One marker centred, or five in a 3 + 2 grid, each swaying a little.
                    var (gx, gy) = n == 1 ? (0.5, 0.5) : (m < 3 ? (m + 0.5) / 3 : (m - 3 + 1.0) / 3, m < 3 ? 0.27 : 0.73);
                    // With five markers the centres are x 1/6, 1/2 and 5/6 at y 0.27, then 1/3 and
                    // 2/3 at y 0.73. Adding m to the phase keeps the markers from swaying in step.
                    desk.Markers[m].Pose = new DeskPose(gx + sway * Math.Sin(i * rate + m), gy + sway * Math.Cos(i * rate * 0.7 + m), n == 1 ? 0.9 : 0.45, 20 + 15 * Math.Sin(i * 0.05), 5 * Math.Sin(i * 0.04));
                }
                Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                var sw = Stopwatch.StartNew();
                var seen = pipeline.Process(gray, i / 30.0);
                var ms = sw.Elapsed.TotalMilliseconds;
                var all = seen.All(s => s.Tracked);
                // Besides the first ten pictures, those in which the search had candidates are
                // left out, so the times and errors are of tracking alone.
                if (i >= 10 && pipeline.LastTimings.Candidates == 0)
                {
                    times.Add(ms);
                    for (var m = 0; m < n; m++)
                    {
                        var truth = desk.TrueCorners(m)!;
                        // Zip pairs corners by position, so both sides must list them in the same
                        // order. Raw corners are used to keep the smoothing out of the error.
                        errors.AddRange(seen[m].RawCorners.Zip(truth, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))));
                    }
                }
                // Counted over all 120 pictures, the first ten included, and only when every
                // marker is tracked at once; the timed pictures are therefore at most 110.
                kept += all ? 1 : 0;
            }
            Console.WriteLine($"{(blur > 0 ? $"{n} soft" : sway > 0.02 ? $"{n} brisk" : n),7} | {Percentile(times, 0.5),6:F2} | {Percentile(times, 0.9),5:F2} | {kept}/{frames} ({times.Count} pure tracking) | {Percentile(errors, 0.5):F3} / {Percentile(errors, 0.9):F3}");
            desk.Dispose();
            pipeline.Dispose();
        }
    }

    /// <summary>Pictures that hold none of the 20 targets, on the desk at many poses: every find is a false one.</summary>
    private static void VisionFalseFinds()
    {
        // The figure is right only while none of these pictures is among the targets loaded below,
        // since any tracked result counts as false.
        var others = BenchImages.Others;
        using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
        using var pipeline = new VisionPipeline(Tuned());
        foreach (var name in BenchImages.Targets)
        {
            pipeline.Add(TargetModel.FromFile(name, BenchImages.Path(name)));
        }
        foreach (var name in others)
        {
            desk.AddMarker(name, BenchImages.Path(name));
        }
        desk.Start();
        using var gray = new Mat();
        var pictures = 0;
        var falseFinds = 0;
        for (var i = 0; i < 200; i++)
        {
            for (var m = 0; m < others.Length; m++)
            {
                // Picture i poses only the markers whose m % 4 equals i % 4 and gives the rest
                // null, so the set changes from picture to picture. For i = 5, m = 1 the pose is x
                // 0.5, y 0.3, scale 0.4, tilt 5, roll 185 and tilt axis 45.
                desk.Markers[m].Pose = m % 4 == i % 4 ? new DeskPose(0.2 + 0.6 * ((m * 7 + i) % 5) / 4.0, 0.3 + 0.4 * ((m + i) % 3) / 2.0, 0.4 + 0.1 * (i % 5), (i * 13) % 60, (i * 37) % 360, (i * 45) % 180) : null;
            }
            Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
            pipeline.ResetTracking();
            // Counts targets, not pictures: one picture in which two targets are tracked adds two.
            falseFinds += pipeline.Process(gray, i / 30.0).Count(s => s.Tracked);
            pictures++;
        }
        Console.WriteLine($"false finds: {falseFinds} in {pictures} pictures of {others.Length} other pictures, 20 targets loaded");
    }

    private static void VisionAccuracy()
    {
        // Built from plain settings and not from Tuned, so the SUNDRIFT_ variables do not change
        // these figures.
        using var pipeline = new VisionPipeline(new PipelineSettings { Smoothing = false });
        using var target = Cv2.ImRead(BenchImages.Path("graf1.png"), ImreadModes.Grayscale);
        using var scene = Cv2.ImRead(BenchImages.Path("graf3.png"), ImreadModes.Grayscale);
        pipeline.Add(TargetModel.FromGray("graf1", target));
        // Where the target's corners truly lie in the scene, obtained by mapping its width and
        // height through the known homography.
        var truth = GroundTruth().MapCorners(target.Cols, target.Rows);
        var times = new List<double>();
        Point2d[] corners = [];
        // The repeats serve the timing; the corners reported are those of the last round.
        for (var i = 0; i < 20; i++)
        {
            pipeline.ResetTracking();
            var sw = Stopwatch.StartNew();
            var seen = pipeline.Process(scene, 0)[0];
            times.Add(sw.Elapsed.TotalMilliseconds);
            corners = seen.RawCorners;
        }
        var errors = corners.Zip(truth, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).ToArray();
        // The first three times are dropped as warm-up, leaving 17, of which the ninth in order is
        // the median.
        Console.WriteLine($"graf1 -> graf3 (800x640): corner errors {string.Join(" ", errors.Select(e => e.ToString("F2", CultureInfo.InvariantCulture)))} px, median {Percentile(errors.ToList(), 0.5):F2} px; {Percentile(times.Skip(3).ToList(), 0.5):F1} ms");

        using var boxTarget = Cv2.ImRead(BenchImages.Path("box.png"), ImreadModes.Grayscale);
        using var boxScene = Cv2.ImRead(BenchImages.Path("box_in_scene.png"), ImreadModes.Grayscale);
        using var boxPipeline = new VisionPipeline(new PipelineSettings { Smoothing = false });
        boxPipeline.Add(TargetModel.FromGray("box", boxTarget));
        // There is no ground truth for this pair, so the corners are printed for the reader to
        // judge and no error is computed.
        var box = boxPipeline.Process(boxScene, 0)[0];
        Console.WriteLine($"box -> box_in_scene (512x384): found {box.Tracked}, corners {string.Join(" ", box.RawCorners.Select(c => $"({c.X:F1},{c.Y:F1})"))}");
    }

    private static void VisionJitter()
    {
        Console.WriteLine("static jitter: still marker (RMS distance of corners from their mean, px)");
        var cases = new[]
        {
            ("face-on x1, noise 2", new DeskPose(0.5, 0.5, 1, 0), DeskEffects.Camera),
            ("tilted 45 x0.5, noise 2", new DeskPose(0.5, 0.5, 0.5, 45, 20), DeskEffects.Camera),
            ("tilted 45 x0.5, noise 6 + JPEG 70", new DeskPose(0.5, 0.5, 0.5, 45, 20), new DeskEffects(0, 6, 70)),
            ("x0.25, noise 6 + blur 1 + JPEG 70", new DeskPose(0.5, 0.5, 0.25, 20, 10), new DeskEffects(1, 6, 70)),
        };
        foreach (var (name, pose, effects) in cases)
        {
            var (desk, pipeline) = DeskWith(1, 1, effects);
            // Set once and never moved, so any movement of the corners comes from the picture
            // effects and the pipeline.
            desk.Markers[0].Pose = pose;
            using var gray = new Mat();
            var raw = new List<Point2d[]>();
            var smooth = new List<Point2d[]>();
            for (var i = 0; i < 150; i++)
            {
                Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                var seen = pipeline.Process(gray, i / 30.0)[0];
                // The first 30 pictures, one second at the times passed in, let tracking and
                // smoothing settle; at most 120 are then measured.
                if (i >= 30 && seen.Tracked)
                {
                    raw.Add(seen.RawCorners);
                    smooth.Add(seen.Corners);
                }
            }
            Console.WriteLine($"{name}: raw {Rms(raw):F3} px, smoothed {Rms(smooth):F3} px over {raw.Count} pictures");
            desk.Dispose();
            pipeline.Dispose();
        }
    }

    /// <summary>The plain tutorial pipeline (ORB 500, brute force, ratio 0.75, RANSAC), for comparison.</summary>
    private static void VisionBaseline()
    {
        using var target = Cv2.ImRead(BenchImages.Path("graf1.png"), ImreadModes.Grayscale);
        using var scene = Cv2.ImRead(BenchImages.Path("graf3.png"), ImreadModes.Grayscale);
        using var orb = ORB.Create(500);
        using var matcher = new BFMatcher(NormTypes.Hamming);
        using var td = new Mat();
        using var sd = new Mat();
        // The target is described once and outside the timer, as a loaded target would be, so the
        // loop times only the work each scene needs.
        orb.DetectAndCompute(target, null, out var tk, td);
        var times = new List<double>();
        Point2d[] corners = [];
        for (var i = 0; i < 10; i++)
        {
            var sw = Stopwatch.StartNew();
            orb.DetectAndCompute(scene, null, out var sk, sd);
            // A best match is kept only when clearly nearer than the runner-up: distances 30 and
            // 50 pass (30 < 37.5), 30 and 38 do not (30 > 28.5). The length test is needed because
            // a query can return fewer than two neighbours.
            var good = matcher.KnnMatch(td, sd, 2).Where(m => m.Length == 2 && m[0].Distance < 0.75 * m[1].Distance).Select(m => m[0]).ToArray();
            // The target was the query side and the scene the train side, so the homography maps
            // target to scene, the same direction as the ground truth. The last argument is the
            // RANSAC inlier distance in pixels.
            using var h = Cv2.FindHomography(good.Select(m => new Point2d(tk[m.QueryIdx].Pt.X, tk[m.QueryIdx].Pt.Y)), good.Select(m => new Point2d(sk[m.TrainIdx].Pt.X, sk[m.TrainIdx].Pt.Y)), HomographyMethods.Ransac, 3);
            times.Add(sw.Elapsed.TotalMilliseconds);
            corners = Homography.FromMat(h).MapCorners(target.Cols, target.Rows);
        }
        var truth = GroundTruth().MapCorners(target.Cols, target.Rows);
        var errors = corners.Zip(truth, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).ToArray();
        Console.WriteLine($"baseline ORB+RANSAC graf1 -> graf3: corner errors {string.Join(" ", errors.Select(e => e.ToString("F2", CultureInfo.InvariantCulture)))} px; {Percentile(times.Skip(2).ToList(), 0.5):F1} ms");
    }

    private static Homography GroundTruth()
    {
        // Single throws unless the document holds exactly one `data` element, so a wrong file
        // stops the run instead of giving false errors.
        var data = XDocument.Load(BenchImages.Path("H1to3p.xml")).Descendants("data").Single().Value;
        // The numbers are passed on in the order of the file, split at any run of spaces or line
        // breaks. The invariant culture reads the decimal point alike on every machine.
        return new Homography(data.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray());
    }

    /// <summary>
    /// Measures spread about each corner's own mean, so a constant offset from the truth does not
    /// show. With two samples in which one corner lies at x 10 and then 12 and the other three stay
    /// still, the sum is 2 over 8 distances, giving 0.5. No samples give NaN.
    /// </summary>
    private static double Rms(List<Point2d[]> samples)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }
        var sum = 0.0;
        var count = 0;
        // Every sample must hold at least four corners, in the same order throughout.
        for (var c = 0; c < 4; c++)
        {
            var mx = samples.Average(s => s[c].X);
            var my = samples.Average(s => s[c].Y);
            foreach (var s in samples)
            {
                sum += (s[c].X - mx) * (s[c].X - mx) + (s[c].Y - my) * (s[c].Y - my);
                count++;
            }
        }
        return Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. `p` is a share from 0 to 1, and an empty
    /// list gives NaN, which prints instead of throwing.
    /// </summary>
    internal static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        // Linear interpolation between ranks, so the median of an even count is the mean of the middle two.
        var sorted = values.Order().ToArray();
        // For 1, 2, 3, 10 and p = 0.9 the rank is 2.7, so the result lies 0.7 of the way from 3 to
        // 10: 7.9.
        var rank = p * (sorted.Length - 1);
        var low = (int)Math.Floor(rank);
        // At p = 1, or with a single value, `low` is already the last index; the limit keeps
        // `high` inside the array.
        var high = Math.Min(sorted.Length - 1, low + 1);
        return sorted[low] + (rank - low) * (sorted[high] - sorted[low]);
    }
}
