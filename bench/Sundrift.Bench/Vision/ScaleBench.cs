using System.Diagnostics;
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Bench.Vision;

/// <summary>What a user of many targets meets: CPU per picture while one marker is tracked among 1, 20 and 100 loaded.</summary>
internal static class ScaleBench
{
    public static void Paced(Func<PipelineSettings> tuned)
    {
        Console.WriteLine($"CPU per picture while one marker is tracked, 1280x720 desk, swaying; {Environment.ProcessorCount} cores visible");
        Console.WriteLine("loaded | every picture searched: CPU ms / wall ms | paced: CPU ms / wall ms");
        // Thrown away: the first searches of a process are compiled again in the background,
        // which would be counted against the first row that searches.
        TrackOne(20, tuned());
        foreach (var n in new[] { 1, 20, 100 })
        {
            var line = $"{n,6}";
            foreach (var paced in Environment.GetEnvironmentVariable("SUNDRIFT_PACED_ONLY") == "1" ? new[] { true } : new[] { false, true })
            {
                var settings = paced ? tuned() : tuned() with { PacedSearchInterval = 1 };
                var (cpu, wall) = TrackOne(n, settings);
                line += $" | {cpu,6:F2} / {wall,6:F2}";
            }
            Console.WriteLine(line);
        }
    }

    /// <summary>
    /// Loading 1, 20 and 100 targets: as before (each built in turn, the index in the first
    /// picture), and through the cache, cold (empty folder) and warm; then the first picture.
    /// </summary>
    public static void Load()
    {
        Console.WriteLine($"loading targets (s) and the first picture after (ms), 1280x720 desk, one marker in view; {Environment.ProcessorCount} cores visible");
        Console.WriteLine("targets | before: load / first picture | cache cold: load / first | cache warm: load / first");
        using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
        var all = BenchImages.ManyTargets(100);
        desk.AddMarker("m", all[0]);
        desk.Start();
        desk.Markers[0].Pose = new DeskPose(0.5, 0.5, 0.6, 20);
        using var gray = new Mat();
        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
        var cache = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"sundrift-bench-targets-{Environment.ProcessId}");
        try
        {
            foreach (var n in new[] { 1, 20, 100 })
            {
                var targets = all.Take(n).Select(p => (System.IO.Path.GetFileName(p), p)).ToArray();
                var line = $"{n,7}";
                // Old: one target after another, the index left to the first picture.
                line += Measure(() => targets.Select(t => TargetModel.FromFile(t.Item1, t.Item2)).ToArray(), false);
                if (Directory.Exists(cache))
                {
                    Directory.Delete(cache, recursive: true);
                }
                line += Measure(() => TargetCache.LoadAll(targets, null, cache), true);
                line += Measure(() => TargetCache.LoadAll(targets, null, cache), true);
                Console.WriteLine(line);
            }
        }
        finally
        {
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }

        string Measure(Func<TargetModel[]> load, bool prepare)
        {
            var clock = Stopwatch.StartNew();
            using var pipeline = new VisionPipeline(new PipelineSettings { TargetCacheDirectory = null });
            foreach (var m in load())
            {
                pipeline.Add(m);
            }
            if (prepare)
            {
                pipeline.PrepareIndex();
            }
            var loadS = clock.Elapsed.TotalSeconds;
            clock.Restart();
            pipeline.Process(gray, 0);
            return $" | {loadS,6:F2} / {clock.Elapsed.TotalMilliseconds,5:F1}";
        }
    }

    private static readonly double[] SweepBlurs = [0, 1, 2, 2.5, 3];
    private static readonly double[] SweepHeights = [0.2, 0.3, 0.4, 0.6, 0.8];

    /// <summary>
    /// Found / 12 per blur (rows) and marker height as a share of the picture's (columns): each
    /// cell 12 first pictures of one of six markers at tilts 0–70° about turning axes and rolls,
    /// noise σ 3 and JPEG 80 as a phone gives, 20 targets loaded; a find more than 3 px off is
    /// counted wrong. Then target-absent pictures: every find there is false.
    /// </summary>
    public static void BlurSweep(Func<PipelineSettings> tuned, string label = "")
    {
        var paths = BenchImages.ManyTargets(20);
        using var pipeline = new VisionPipeline(tuned() with { Smoothing = false, TargetCacheDirectory = null });
        foreach (var p in paths)
        {
            pipeline.Add(TargetModel.FromFile(System.IO.Path.GetFileName(p), p, pipeline.Settings.Features));
        }
        using var desk = new VirtualDeskSource();
        const int markers = 6;
        for (var m = 0; m < markers; m++)
        {
            desk.AddMarker(System.IO.Path.GetFileName(paths[m]), paths[m]);
        }
        desk.Start();
        using var gray = new Mat();
        Console.WriteLine($"blur x height sweep{label}: found/12 (wrong), 1280x720, noise 3 + JPEG 80, tilt 0-70°, 20 loaded; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine("blur | " + string.Join(" | ", SweepHeights.Select(h => $"h {h:F1}")));
        var frame = 0;
        foreach (var blur in SweepBlurs)
        {
            desk.Effects = new DeskEffects(blur, 3, 80);
            var line = $"σ {blur}";
            foreach (var height in SweepHeights)
            {
                var found = 0;
                var wrong = 0;
                for (var k = 0; k < 12; k++)
                {
                    var m = k % markers;
                    using var probe = Cv2.ImRead(paths[m], ImreadModes.Unchanged);
                    // Desk scale 1 is 40 % of the picture's width across the marker.
                    var scale = height * 720.0 / (DeskPose.WidthShare * 1280 * probe.Rows / probe.Cols);
                    for (var o = 0; o < markers; o++)
                    {
                        desk.Markers[o].Pose = o == m ? new DeskPose(0.5 + 0.1 * Math.Sin(k), 0.5 + 0.05 * Math.Cos(k), scale, 70.0 * k / 11, 37 * k % 360, 53 * k % 180) : null;
                    }
                    Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                    pipeline.ResetTracking();
                    var seen = pipeline.Process(gray, frame++ / 30.0);
                    if (seen.Where((s, i) => i != m && s.Tracked).Any())
                    {
                        wrong++;
                        Console.Error.WriteLine($"  false find at σ {blur} h {height} picture {k}: {string.Join(", ", seen.Where((s, i) => i != m && s.Tracked).Select(s => s.Name))}");
                    }
                    if (!seen[m].Tracked && Environment.GetEnvironmentVariable("SUNDRIFT_SWEEPLOG") == "2")
                    {
                        Console.Error.WriteLine($"  miss σ {blur} h {height} picture {k} tilt {70.0 * k / 11:F0} {System.IO.Path.GetFileName(paths[m])}: {pipeline.LastRefusals}");
                    }
                    if (seen[m].Tracked)
                    {
                        var error = seen[m].RawCorners.Zip(desk.TrueCorners(m)!, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();
                        if (Environment.GetEnvironmentVariable("SUNDRIFT_SWEEPLOG") == "1")
                        {
                            Console.Error.WriteLine($"  σ {blur} h {height} picture {k} tilt {70.0 * k / 11:F0}: error {error:F2} agreement {pipeline.LastAgreement:F3}");
                        }
                        if (error < 3)
                        {
                            found++;
                        }
                        else
                        {
                            wrong++;
                            Console.Error.WriteLine($"  wrong pose at σ {blur} h {height} picture {k}: {error:F1} px; truth {string.Join(" ", desk.TrueCorners(m)!.Select(c => $"({c.X:F0},{c.Y:F0})"))} found {string.Join(" ", seen[m].RawCorners.Select(c => $"({c.X:F0},{c.Y:F0})"))}");
                        }
                    }
                }
                line += $" | {found,2}{(wrong > 0 ? $" ({wrong})" : "    ")}";
            }
            Console.WriteLine(line);
        }
    }

    /// <summary>
    /// Wall time and CPU of a full search (nothing tracked) on one worker, on four, and on the
    /// workers the pipeline picks for the cores it sees (run under `taskset` for a machine of that
    /// many), 20 targets loaded, one marker in view. The pipelines take turns picture by picture,
    /// so a machine whose load drifts slows them alike.
    /// </summary>
    public static void Cores()
    {
        var chosen = new FeatureSettings().Workers;
        Console.WriteLine($"full search wall time (ms, median of 40 pictures), 1280x720 desk, 20 loaded; {Environment.ProcessorCount} cores visible (default {chosen} workers), load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        var paths = BenchImages.ManyTargets(20);
        using var desk = new VirtualDeskSource { Effects = new DeskEffects(0, 3, 80) };
        desk.AddMarker("m", paths[0]);
        desk.Start();
        var pictures = new List<Mat>();
        for (var i = 0; i < 45; i++)
        {
            desk.Markers[0].Pose = new DeskPose(0.5, 0.5, 0.4 + 0.4 * (i % 5) / 4.0, 10 + (i * 7) % 50, i * 11 % 360);
            var gray = new Mat();
            Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
            pictures.Add(gray);
        }
        int[] counts = chosen is 1 or 4 ? [1, 4] : [1, 4, chosen];
        var pipelines = counts.Select(workers =>
        {
            var settings = new PipelineSettings { TargetCacheDirectory = null, Features = new FeatureSettings { Workers = workers } };
            var pipeline = new VisionPipeline(settings);
            foreach (var p in paths)
            {
                pipeline.Add(TargetModel.FromFile(System.IO.Path.GetFileName(p), p, settings.Features));
            }
            pipeline.PrepareIndex();
            return pipeline;
        }).ToArray();
        var times = counts.Select(_ => new List<double>()).ToArray();
        var stages = counts.Select(_ => new List<RecognitionStages>()).ToArray();
        // CPU of the process from one picture's start to the next's, so that threads still
        // watching for work after a picture count against it.
        var cpu = new double[counts.Length];
        var self = Process.GetCurrentProcess();
        var last = -1;
        var lastCpu = TimeSpan.Zero;
        for (var i = 0; i < pictures.Count; i++)
        {
            // Each picture on every pipeline, the order turning so that none always goes first.
            for (var k = 0; k < counts.Length; k++)
            {
                var which = (i + k) % counts.Length;
                var pipeline = pipelines[which];
                pipeline.ResetTracking();
                // Pictures come a while apart, as from a camera: long enough for threads watching for work to give up.
                Thread.Sleep(5);
                self.Refresh();
                var cpuNow = self.TotalProcessorTime;
                if (last >= 0)
                {
                    cpu[last] += (cpuNow - lastCpu).TotalMilliseconds;
                }
                (last, lastCpu) = (i >= 5 ? which : -1, cpuNow);
                var clock = Stopwatch.StartNew();
                pipeline.Process(pictures[i], i / 30.0);
                if (i >= 5)
                {
                    times[which].Add(clock.Elapsed.TotalMilliseconds);
                    stages[which].Add(pipeline.LastStages);
                }
            }
        }
        var medians = times.Select(t => BenchCatalog.Percentile(t, 0.5)).ToArray();
        for (var k = 0; k < counts.Length; k++)
        {
            var st = stages[k];
            Console.WriteLine($"  {counts[k]} worker(s): median {medians[k]:F1} ms ({medians[k] / medians[0]:F2} x one), CPU {cpu[k] / (times[k].Count - (k == last ? 1 : 0)):F1} ms a picture; mean ms: features {st.Average(s => s.FeaturesMs):F2}, index {st.Average(s => s.IndexMs):F2}, matching {st.Average(s => s.MatchMs):F2}, homography {st.Average(s => s.HomographyMs):F2}, refinement {st.Average(s => s.RefineMs):F2}");
            pipelines[k].Dispose();
        }
        pictures.ForEach(p => p.Dispose());
        Console.WriteLine($"one worker {medians[0]:F1} ms, four {medians[1]:F1} ms: {medians[1] / medians[0]:F2} x");
    }

    /// <summary>Bytes the pipeline allocates per picture while its markers are tracked (no search), and with the paced search among 20.</summary>
    public static void Garbage()
    {
        Console.WriteLine("managed bytes the pipeline allocates per picture while tracking, 1280x720 desk, swaying");
        foreach (var (visible, loaded) in new[] { (1, 1), (5, 5), (1, 20) })
        {
            using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
            var settings = new PipelineSettings { TargetCacheDirectory = null };
            using var pipeline = new VisionPipeline(settings);
            var paths = BenchImages.ManyTargets(loaded);
            for (var i = 0; i < loaded; i++)
            {
                pipeline.Add(TargetModel.FromFile(System.IO.Path.GetFileName(paths[i]), paths[i]));
                if (i < visible)
                {
                    desk.AddMarker(System.IO.Path.GetFileName(paths[i]), paths[i]);
                }
            }
            desk.Start();
            var frames = new List<Mat>();
            for (var i = 0; i < 90; i++)
            {
                for (var m = 0; m < visible; m++)
                {
                    var (gx, gy) = visible == 1 ? (0.5, 0.5) : (m < 3 ? (m + 0.5) / 3 : (m - 3 + 1.0) / 3, m < 3 ? 0.27 : 0.73);
                    desk.Markers[m].Pose = new DeskPose(gx + 0.02 * Math.Sin(i * 0.1 + m), gy + 0.02 * Math.Cos(i * 0.07 + m), visible == 1 ? 0.8 : 0.45, 20 + 10 * Math.Sin(i * 0.05), 5);
                }
                var gray = new Mat();
                Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                frames.Add(gray);
            }
            long bytes = 0;
            var counted = 0;
            // The runtime samples one allocation in 100 KB: naming the types needs many more pictures.
            using var ticks = Environment.GetEnvironmentVariable("SUNDRIFT_ALLOCTYPES") == "1" ? new AllocationTypes() : null;
            var rounds = ticks != null ? 20 : 1;
            for (var i = 0; i < frames.Count * rounds; i++)
            {
                var before = GC.GetTotalAllocatedBytes(precise: true);
                pipeline.Process(frames[i % frames.Count], i / 30.0);
                if (i >= 30)
                {
                    bytes += GC.GetTotalAllocatedBytes(precise: true) - before;
                    counted++;
                }
            }
            frames.ForEach(f => f.Dispose());
            Console.WriteLine($"{visible} tracked, {loaded} loaded: {bytes / counted} bytes per picture, {bytes / counted * 30 / 1024.0:F1} KB/s at 30 fps");
            foreach (var (type, count) in ticks?.Top(12) ?? [])
            {
                Console.WriteLine($"    ~{count * 100} KB {type}");
            }
        }
    }

    private static (double CpuMs, double WallMs) TrackOne(int loaded, PipelineSettings settings)
    {
        using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
        using var pipeline = new VisionPipeline(settings);
        var paths = BenchImages.ManyTargets(loaded);
        for (var i = 0; i < loaded; i++)
        {
            pipeline.Add(TargetModel.FromFile(System.IO.Path.GetFileName(paths[i]), paths[i]));
        }
        desk.AddMarker("m", paths[0]);
        desk.Start();
        // Rendered first, so that only the pipeline's own CPU is counted; the warm-up holds
        // dozens of paced searches, so the runtime's background recompiles of them are done.
        var warm = 20 + 30 * Math.Max(1, settings.PacedSearchInterval);
        const int pictures = 150;
        var frames = new List<Mat>();
        for (var i = 0; i < warm + pictures; i++)
        {
            desk.Markers[0].Pose = new DeskPose(0.5 + 0.03 * Math.Sin(i * 0.1), 0.5 + 0.02 * Math.Cos(i * 0.07), 0.6, 20 + 10 * Math.Sin(i * 0.05), 5);
            var gray = new Mat();
            Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
            frames.Add(gray);
        }
        var self = Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        var wall = new Stopwatch();
        for (var i = 0; i < frames.Count; i++)
        {
            if (i == warm)
            {
                self.Refresh();
                cpuStart = self.TotalProcessorTime;
                wall.Restart();
            }
            pipeline.Process(frames[i], i / 30.0);
            if (i >= warm && Environment.GetEnvironmentVariable("SUNDRIFT_STAGES") == "1")
            {
                var st = pipeline.LastStages;
                Console.WriteLine($"  {i} tracked {pipeline.LastTimings.Tracked} feat {st.FeaturesMs:F2} index {st.IndexMs:F2} match {st.MatchMs:F2} hom {st.HomographyMs:F2} refine {st.RefineMs:F2} {pipeline.LastSearch} rec {pipeline.LastTimings.RecognitionMs:F2}");
            }
        }
        wall.Stop();
        frames.ForEach(f => f.Dispose());
        self.Refresh();
        return ((self.TotalProcessorTime - cpuStart).TotalMilliseconds / pictures, wall.Elapsed.TotalMilliseconds / pictures);
    }
}

/// <summary>The light search alone: how often one light search finds a marker that just entered, and its CPU, for a few settings.</summary>
internal static class WatchProbe
{
    public static void Run()
    {
        var variants = new (string Name, FeatureSettings Settings)[]
        {
            ("0.75 x 600 x 2 (before)", new FeatureSettings { WatchScale = 0.75, WatchFeatures = 600, WatchLevels = 2 }),
            ("0.75 x 400 x 1", new FeatureSettings { WatchScale = 0.75, WatchFeatures = 400, WatchLevels = 1 }),
            ("0.75 x 400 x 2", new FeatureSettings { WatchScale = 0.75, WatchFeatures = 400, WatchLevels = 2 }),
            ("0.75 x 300 x 2", new FeatureSettings { WatchScale = 0.75, WatchFeatures = 300, WatchLevels = 2 }),
            ("0.7 x 400 x 2", new FeatureSettings { WatchScale = 0.7, WatchFeatures = 400, WatchLevels = 2 }),
            ("default", new FeatureSettings()),
        };
        var paths = BenchImages.ManyTargets(20);
        foreach (var (name, features) in variants)
        {
            using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
            using var pipeline = new VisionPipeline(new PipelineSettings { Features = features, PacedSearchInterval = 1000, TargetCacheDirectory = null });
            for (var i = 0; i < paths.Length; i++)
            {
                pipeline.Add(TargetModel.FromFile(System.IO.Path.GetFileName(paths[i]), paths[i], features));
                desk.AddMarker(System.IO.Path.GetFileName(paths[i]), paths[i]);
            }
            desk.Start();
            var random = new Random(5);
            var found = 0;
            var tries = 0;
            var cpu = new List<double>();
            using var gray = new Mat();
            var self = Process.GetCurrentProcess();
            for (var trial = 0; trial < 40; trial++)
            {
                var entering = 1 + trial % (paths.Length - 1);
                for (var m = 0; m < paths.Length; m++)
                {
                    desk.Markers[m].Pose = m == 0 ? new DeskPose(0.25, 0.5, 0.5, 15) : null;
                }
                pipeline.ResetTracking();
                Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                pipeline.Process(gray, trial);
                desk.Markers[entering].Pose = new DeskPose(0.72, 0.5, 0.3 + 0.3 * random.NextDouble(), 50 * random.NextDouble(), 60 * random.NextDouble() - 30, 180 * random.NextDouble());
                Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                self.Refresh();
                var before = self.TotalProcessorTime;
                var seen = pipeline.Process(gray, trial + 0.5, SearchKind.Light);
                self.Refresh();
                cpu.Add((self.TotalProcessorTime - before).TotalMilliseconds);
                tries++;
                found += seen[entering].Tracked ? 1 : 0;
            }
            Console.WriteLine($"{name,-30} found {found}/{tries}, CPU {cpu.Sum() / tries:F2} ms a search (tracking included)");
        }
    }
}

internal static class WatchStages
{
    public static void Run()
    {
        using var gray = ProbeKit.Picture(new DeskPose(0.3, 0.5, 0.5, 15), DeskEffects.Camera, out _);
        using var small = new Mat();
        foreach (var scale in new[] { 0.5, 0.75 })
        {
            ProbeKit.Time($"resize {scale}", () => Cv2.Resize(gray, small, new Size((int)(gray.Cols * scale), (int)(gray.Rows * scale)), 0, 0, InterpolationFlags.Area));
            foreach (var (features, levels, fast) in new[] { (800, 3, 12), (800, 3, 20), (500, 3, 12), (800, 2, 12) })
            {
                var s = new FeatureSettings { Workers = 1, FastThreshold = fast };
                using var ex = new FeatureExtractor(features, levels, s);
                ProbeKit.Time($"  extract {features} x {levels} fast {fast}", () => { var (p, d) = ex.Extract(small); d.Dispose(); });
            }
        }
    }
}
