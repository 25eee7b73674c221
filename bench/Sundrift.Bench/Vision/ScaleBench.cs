using System.Diagnostics;
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Bench.Vision;

/// <summary>What a user of many targets meets: CPU per picture while one marker is tracked among 1, 20 and 100 loaded.</summary>
internal static class ScaleBench
{
    /// <summary>
    /// CPU per picture while one marker is tracked among 1, 20 and 100 loaded, the paced search
    /// as it was beside as it is now, in one process, on bare desk and with a poster that is no
    /// target beside the marker (clutter for the light search to work through). Every row is
    /// warmed up first (the runtime recompiles the first searches in the background), then the
    /// rows take turns, round after round, so a change in the machine's load falls on all of
    /// them alike. Each figure is the process's CPU time (all threads) over one row's pictures in
    /// one round, after a collection; min / median / max over the rounds, and the median (min–max)
    /// of each round's ratio to the one target alone. SUNDRIFT_PACED_ROUNDS (14) and
    /// SUNDRIFT_PACED_PICTURES (240) set the size; short rows keep a round's rows close in time.
    /// </summary>
    public static void Paced(Func<PipelineSettings> tuned)
    {
        int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;
        var rounds = Env("SUNDRIFT_PACED_ROUNDS", 14);
        var measured = Env("SUNDRIFT_PACED_PICTURES", 240);
        var now = tuned();
        // The light search as it was first merged, pinned here so that it stays comparable.
        var before = now with { PacedSearchInterval = 4, Features = now.Features with { WatchScale = 0.7, WatchFeatures = 400, WatchLevels = 2, WatchMinVotes = 5, WatchBlanksTracked = false } };
        var variants = new[] { ("before", before), ("now", now) };
        var loads = new[] { 1, 20, 100 };
        Console.WriteLine($"paced search: CPU ms per picture while one marker is tracked, 1280x720 desk, swaying; {Environment.ProcessorCount} cores visible");
        Console.WriteLine($"{rounds} rounds of {measured} pictures a row, rows in turn; load average before {LoadAverage()}");

        var paths = BenchImages.ManyTargets(loads.Max());
        var scenes = new[] { ("bare desk", Sway(paths[0], null)), ("poster beside", Sway(paths[0], BenchImages.Path("sudoku.png"))) };
        var cache = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"sundrift-bench-paced-{Environment.ProcessId}");
        var rows = new List<PacedRow>();
        try
        {
            foreach (var n in loads)
            {
                foreach (var (name, settings) in variants)
                {
                    var pipeline = new VisionPipeline(settings with { TargetCacheDirectory = null });
                    foreach (var m in TargetCache.LoadAll(paths.Take(n).Select(p => (System.IO.Path.GetFileName(p), p)).ToArray(), settings.Features, cache))
                    {
                        pipeline.Add(m);
                    }
                    pipeline.PrepareIndex();
                    rows.Add(new PacedRow(n, name, pipeline));
                }
            }
            foreach (var row in rows)
            {
                foreach (var (scene, frames) in scenes)
                {
                    row.Run(scene, frames, 2 * frames.Count, counted: false);
                }
            }
            for (var round = 0; round < rounds; round++)
            {
                foreach (var (scene, frames) in scenes)
                {
                    // A different row goes first each round.
                    for (var k = 0; k < rows.Count; k++)
                    {
                        var row = rows[(k + round) % rows.Count];
                        GC.Collect();
                        GC.WaitForPendingFinalizers();
                        var collections = GC.CollectionCount(0);
                        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
                        var cpu = ProcessCpu.Milliseconds();
                        row.Run(scene, frames, measured, counted: true);
                        row.Cpu(scene).Add((ProcessCpu.Milliseconds() - cpu) / measured);
                        row.Collections += GC.CollectionCount(0) - collections;
                        row.Compiled += System.Runtime.JitInfo.GetCompiledMethodCount() - compiled;
                    }
                }
            }
        }
        finally
        {
            foreach (var (_, frames) in scenes)
            {
                frames.ForEach(f => f.Dispose());
            }
            rows.ForEach(r => r.Pipeline.Dispose());
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }

        foreach (var (scene, _) in scenes)
        {
            Console.WriteLine($"{scene}: loaded | " + string.Join(" | ", variants.Select(v => $"{v.Item1}: min / median / max, x alone median (min-max)")));
            foreach (var n in loads)
            {
                var line = $"{n,6}";
                foreach (var (name, _) in variants)
                {
                    var cpu = rows.Single(r => r.Loaded == n && r.Variant == name).Cpu(scene);
                    var alone = rows.Single(r => r.Loaded == loads[0] && r.Variant == name).Cpu(scene);
                    var ratios = cpu.Zip(alone, (a, b) => a / b).ToList();
                    line += $" | {cpu.Min(),5:F2} / {BenchCatalog.Percentile(cpu, 0.5),5:F2} / {cpu.Max(),5:F2}, {BenchCatalog.Percentile(ratios, 0.5),4:F2} ({ratios.Min():F2}-{ratios.Max():F2})";
                }
                Console.WriteLine(line);
            }
        }
        foreach (var row in rows)
        {
            Console.WriteLine($"  {row.Variant,-6} {row.Loaded,3} loaded: {row.Describe()}; GCs {row.Collections}, methods compiled while counted {row.Compiled}");
        }
        Console.WriteLine($"load average after {LoadAverage()}");
    }

    /// <summary>Grey pictures of one marker swaying (and a still poster, if any), in a sway that comes back to its start so they can be played round and round.</summary>
    private static List<Mat> Sway(string marker, string? poster)
    {
        const int loop = 120;
        using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
        desk.AddMarker("m", marker);
        if (poster != null)
        {
            desk.AddMarker("poster", poster);
        }
        desk.Start();
        var frames = new List<Mat>();
        for (var i = 0; i < loop; i++)
        {
            var a = 2 * Math.PI * i / loop;
            desk.Markers[0].Pose = new DeskPose(0.45 + 0.03 * Math.Sin(2 * a), 0.5 + 0.02 * Math.Cos(3 * a), 0.6, 20 + 10 * Math.Sin(a), 5);
            if (poster != null)
            {
                desk.Markers[1].Pose = new DeskPose(0.8, 0.5, 0.5, 10, -5);
            }
            var gray = new Mat();
            Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
            frames.Add(gray);
        }
        return frames;
    }

    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>One row of the paced bench: a pipeline that goes on from picture to picture across rounds and scenes.</summary>
    private sealed class PacedRow(int loaded, string variant, VisionPipeline pipeline)
    {
        private readonly Dictionary<string, List<double>> _cpu = [];
        // Per scene and search: CPU ms, wall ms and pictures of the counted runs.
        private readonly Dictionary<(string Scene, SearchKind Kind), (double Cpu, double Wall, int Count)> _perKind = [];
        private readonly Dictionary<string, int> _falseFinds = [];
        private int _picture;

        public int Loaded => loaded;

        public string Variant => variant;

        public VisionPipeline Pipeline => pipeline;

        public int Collections { get; set; }

        public long Compiled { get; set; }

        public List<double> Cpu(string scene) => _cpu.TryGetValue(scene, out var list) ? list : _cpu[scene] = [];

        public void Run(string scene, List<Mat> frames, int count, bool counted)
        {
            for (var i = 0; i < count; i++, _picture++)
            {
                var cpu = ProcessCpu.Milliseconds();
                var wall = Stopwatch.GetTimestamp();
                var seen = pipeline.Process(frames[_picture % frames.Count], _picture / 30.0);
                var wallMs = Stopwatch.GetElapsedTime(wall).TotalMilliseconds;
                var kind = pipeline.LastSearch;
                if (!counted)
                {
                    continue;
                }
                var (c, w, n) = _perKind.GetValueOrDefault((scene, kind));
                _perKind[(scene, kind)] = (c + ProcessCpu.Milliseconds() - cpu, w + wallMs, n + 1);
                // Marker 0 is the one in view; the poster is none of the targets.
                for (var t = 1; t < seen.Count; t++)
                {
                    if (seen[t].Tracked)
                    {
                        _falseFinds[scene] = _falseFinds.GetValueOrDefault(scene) + 1;
                    }
                }
                if (Environment.GetEnvironmentVariable("SUNDRIFT_STAGES") == "1" && kind != SearchKind.None)
                {
                    var st = pipeline.LastStages;
                    Console.WriteLine($"  {variant} {loaded} {scene} picture {_picture}: {kind} features {st.FeaturesMs:F2} index {st.IndexMs:F2} match {st.MatchMs:F2} homography {st.HomographyMs:F2} refine {st.RefineMs:F2}, tracking {pipeline.LastTimings.TrackingMs:F2} search {pipeline.LastTimings.RecognitionMs:F2} picture {wallMs:F2} ms");
                }
            }
        }

        /// <summary>Per scene: CPU / wall ms of a picture by the search it had, and pictures with a target found that is not in view.</summary>
        public string Describe() => string.Join("; ", _cpu.Keys.Select(scene =>
            $"{scene}: " + string.Join(", ", _perKind.Where(k => k.Key.Scene == scene).OrderBy(k => k.Key.Kind).Select(k => $"{k.Value.Count} {k.Key.Kind} {k.Value.Cpu / k.Value.Count:F2} / {k.Value.Wall / k.Value.Count:F2}"))
            + $", false finds {_falseFinds.GetValueOrDefault(scene)}"));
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
                            Console.Error.WriteLine($"  σ {blur} h {height} picture {k} tilt {70.0 * k / 11:F0}: error {error:F2} agreement {pipeline.LastAgreement:F3} held {pipeline.LastHeld.Inliers}/{pipeline.LastHeld.Usable}");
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
}

/// <summary>
/// The light search alone, for a few settings: how often one light search finds a marker that
/// just entered (graf1 tracked at the left, one of 19 others entering at the right at a random
/// size and tilt), and its CPU on a picture where nothing entered and on one with a find
/// (refinement included; tracking of the marker in view is in both). SUNDRIFT_WATCH_TRIALS (40)
/// entries, each setting in turn on the same pictures; the first 40 are the same in every run.
/// </summary>
internal static class WatchProbe
{
    public static void Run()
    {
        var trials = int.TryParse(Environment.GetEnvironmentVariable("SUNDRIFT_WATCH_TRIALS"), out var t) && t > 0 ? t : 40;
        var variants = new (string Name, FeatureSettings Settings)[]
        {
            ("0.7 x 400 x 2 unblanked (before)", new FeatureSettings { WatchScale = 0.7, WatchFeatures = 400, WatchLevels = 2, WatchMinVotes = 5, WatchBlanksTracked = false }),
            ("0.7 x 400 x 2", new FeatureSettings { WatchScale = 0.7, WatchFeatures = 400, WatchLevels = 2 }),
            ("0.8 x 400 x 1", new FeatureSettings { WatchScale = 0.8, WatchFeatures = 400, WatchLevels = 1 }),
            ("0.8 x 400 x 1, 8 votes", new FeatureSettings { WatchScale = 0.8, WatchFeatures = 400, WatchLevels = 1, WatchMinVotes = 8 }),
            ("0.8 x 400 x 1, 10 votes", new FeatureSettings { WatchScale = 0.8, WatchFeatures = 400, WatchLevels = 1, WatchMinVotes = 10 }),
            ("0.8 x 400 x 1, 12 votes", new FeatureSettings { WatchScale = 0.8, WatchFeatures = 400, WatchLevels = 1, WatchMinVotes = 12 }),
            ("0.8 x 300 x 1, 8 votes", new FeatureSettings { WatchScale = 0.8, WatchFeatures = 300, WatchLevels = 1, WatchMinVotes = 8 }),
            ("0.9 x 300 x 1", new FeatureSettings { WatchScale = 0.9, WatchFeatures = 300, WatchLevels = 1 }),
            ("default", new FeatureSettings()),
        };
        Console.WriteLine($"light search: entering markers found, CPU ms (all threads) of an empty search and of one with a find; {trials} entries a setting; load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}");
        var paths = BenchImages.ManyTargets(20);
        // Every setting sees the same pictures, in turn, so that the machine's load falls on all alike.
        var cache = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"sundrift-bench-watch-{Environment.ProcessId}");
        var pipelines = new List<VisionPipeline>();
        using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
        try
        {
            foreach (var (_, features) in variants)
            {
                var pipeline = new VisionPipeline(new PipelineSettings { Features = features, PacedSearchInterval = 1000, TargetCacheDirectory = null });
                pipelines.Add(pipeline);
                foreach (var m in TargetCache.LoadAll(paths.Select(p => (System.IO.Path.GetFileName(p), p)).ToArray(), features, cache))
                {
                    pipeline.Add(m);
                }
            }
            foreach (var p in paths)
            {
                desk.AddMarker(System.IO.Path.GetFileName(p), p);
            }
            // No target: clutter whose corners the light search must work through.
            desk.AddMarker("poster", BenchImages.Path("sudoku.png"));
            desk.Start();
            foreach (var poster in new DeskPose?[] { null, new DeskPose(0.5, 0.2, 0.3, 10, -5) })
            {
                var random = new Random(5);
                var found = new int[variants.Length];
                var empty = variants.Select(_ => new List<double>()).ToArray();
                var finding = variants.Select(_ => new List<double>()).ToArray();
                using var before = new Mat();
                using var entered = new Mat();
                for (var trial = 0; trial < trials; trial++)
                {
                    var entering = 1 + trial % (paths.Length - 1);
                    for (var m = 0; m < paths.Length; m++)
                    {
                        desk.Markers[m].Pose = m == 0 ? new DeskPose(0.25, 0.5, 0.5, 15) : null;
                    }
                    desk.Markers[paths.Length].Pose = poster;
                    Cv2.CvtColor(desk.Render(), before, ColorConversionCodes.BGR2GRAY);
                    desk.Markers[entering].Pose = new DeskPose(0.72, 0.5, 0.3 + 0.3 * random.NextDouble(), 50 * random.NextDouble(), 60 * random.NextDouble() - 30, 180 * random.NextDouble());
                    Cv2.CvtColor(desk.Render(), entered, ColorConversionCodes.BGR2GRAY);
                    for (var k = 0; k < variants.Length; k++)
                    {
                        var v = (k + trial) % variants.Length;
                        var pipeline = pipelines[v];
                        pipeline.ResetTracking();
                        pipeline.Process(before, trial);
                        // The full search's pool threads spin a while after it; that is its CPU, not the light search's.
                        Thread.Sleep(20);
                        // Three empty searches a trial, the first entries' left out: they warm the code up.
                        for (var r = 0; r < 3; r++)
                        {
                            var cpu = ProcessCpu.Milliseconds();
                            pipeline.Process(before, trial + 0.1 * (r + 1), SearchKind.Light);
                            if (trial >= 5)
                            {
                                empty[v].Add(ProcessCpu.Milliseconds() - cpu);
                            }
                        }
                        var start = ProcessCpu.Milliseconds();
                        var seen = pipeline.Process(entered, trial + 0.5, SearchKind.Light);
                        if (seen[entering].Tracked)
                        {
                            found[v]++;
                            finding[v].Add(ProcessCpu.Milliseconds() - start);
                        }
                        else if (Environment.GetEnvironmentVariable("SUNDRIFT_WATCHLOG") == "1")
                        {
                            Console.Error.WriteLine($"  {variants[v].Name}: missed entry {trial} ({System.IO.Path.GetFileName(paths[entering])}): {pipeline.LastRefusals}");
                        }
                    }
                }
                Console.WriteLine(poster == null ? "bare desk:" : "a poster (no target) above the two markers:");
                for (var v = 0; v < variants.Length; v++)
                {
                    Console.WriteLine($"  {variants[v].Name,-32} found {found[v]}/{trials}, CPU empty {BenchCatalog.Percentile(empty[v], 0.5):F2} (mean {empty[v].Average():F2}), with a find {(finding[v].Count > 0 ? BenchCatalog.Percentile(finding[v], 0.5) : 0):F2}");
                }
            }
        }
        finally
        {
            pipelines.ForEach(p => p.Dispose());
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }
}

/// <summary>
/// The light search's steps timed on one desk picture with a marker in it: the resize, then the
/// extraction on the picture as it is, with the marker painted flat (as the light search does
/// while it is tracked), and on bare desk; and single OpenCV steps for scale.
/// </summary>
internal static class WatchStages
{
    public static void Run()
    {
        using var gray = ProbeKit.Picture(new DeskPose(0.5, 0.5, 0.6, 20, 5), DeskEffects.Camera, out var truth);
        using var bareFull = ProbeKit.Picture(new DeskPose(5, 5, 0.6, 20, 5), DeskEffects.Camera, out _);
        var s = new FeatureSettings();
        // As a pipeline runs it.
        Cv2.SetNumThreads(OpenCvThreads.Count);
        var size = new Size((int)Math.Round(gray.Cols * s.WatchScale), (int)Math.Round(gray.Rows * s.WatchScale));
        using var small = new Mat();
        foreach (var scale in new[] { 0.6, 0.7, 0.8 })
        {
            foreach (var how in new[] { InterpolationFlags.Linear, InterpolationFlags.Nearest })
            {
                ProbeKit.Time($"resize {scale} {how}", () => Cv2.Resize(gray, small, new Size((int)Math.Round(gray.Cols * scale), (int)Math.Round(gray.Rows * scale)), 0, 0, how));
            }
        }
        Cv2.Resize(gray, small, size, 0, 0, InterpolationFlags.Linear);
        using var blank = small.Clone();
        VisionPipeline.BlankOut(blank, [truth.Select(c => new Point2d(c.X * s.WatchScale, c.Y * s.WatchScale)).ToArray()], new Point[4]);
        if (Environment.GetEnvironmentVariable("SUNDRIFT_WATCH_SHOW") is { Length: > 0 } show)
        {
            using var marked = new Mat();
            Cv2.CvtColor(blank, marked, ColorConversionCodes.GRAY2BGR);
            using var ex0 = new FeatureExtractor(s.WatchFeatures, s.WatchLevels, s with { Workers = 1 });
            var (kp, kd) = ex0.Extract(blank);
            kd.Dispose();
            foreach (var k in kp)
            {
                Cv2.Circle(marked, (int)k.Pt.X, (int)k.Pt.Y, 4, Scalar.Red, 1);
            }
            Cv2.ImWrite(show, marked);
        }
        using var bare = new Mat();
        Cv2.Resize(bareFull, bare, size, 0, 0, InterpolationFlags.Linear);
        foreach (var (features, levels) in new[] { (s.WatchFeatures, s.WatchLevels), (400, 2), (600, 3) })
        {
            using var ex = new FeatureExtractor(features, levels, s with { Workers = 1 });
            foreach (var (name, picture) in new[] { ("as it is", small), ("marker painted flat", blank), ("bare desk", bare) })
            {
                var (points, descriptors) = ex.Extract(picture);
                descriptors.Dispose();
                ProbeKit.Time($"  extract {features} x {levels}, {name} ({points.Length} features)", () => { var (p, d) = ex.Extract(picture); d.Dispose(); });
            }
        }
        using var orb = ORB.Create(s.WatchFeatures, s.ScaleFactor, 1, s.PatchSize, 0, 2, ORBScoreType.Harris, s.PatchSize, s.FastThreshold);
        ProbeKit.Time("  one ORB, one level, whole picture", () => { using var d = new Mat(); orb.DetectAndCompute(small, null, out _, d); });
        ProbeKit.Time("  FAST alone", () => Cv2.FAST(small, s.FastThreshold, true));
        ProbeKit.Time("  FAST alone, marker painted flat", () => Cv2.FAST(blank, s.FastThreshold, true));
        using var blurred = new Mat();
        ProbeKit.Time("  Gaussian 7x7 σ 2 alone", () => Cv2.GaussianBlur(small, blurred, new Size(7, 7), 2, 2, BorderTypes.Reflect101));
    }
}
