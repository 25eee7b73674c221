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
        foreach (var n in new[] { 1, 20, 100 })
        {
            var line = $"{n,6}";
            foreach (var paced in new[] { false, true })
            {
                var settings = tuned() with { };
                var (cpu, wall) = TrackOne(n, settings);
                line += $" | {cpu,6:F2} / {wall,6:F2}";
            }
            Console.WriteLine(line);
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
        // Rendered first, so that only the pipeline's own CPU is counted.
        const int warm = 20, pictures = 150;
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
                Console.WriteLine($"  {i} tracked {pipeline.LastTimings.Tracked} feat {st.FeaturesMs:F2} index {st.IndexMs:F2} match {st.MatchMs:F2} hom {st.HomographyMs:F2} refine {st.RefineMs:F2} rec {pipeline.LastTimings.RecognitionMs:F2}");
            }
        }
        wall.Stop();
        frames.ForEach(f => f.Dispose());
        self.Refresh();
        return ((self.TotalProcessorTime - cpuStart).TotalMilliseconds / pictures, wall.Elapsed.TotalMilliseconds / pictures);
    }
}
