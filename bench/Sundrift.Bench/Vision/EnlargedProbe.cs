using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Bench.Vision;

/// <summary>
/// The four checkpoint markers of the sample content, all loaded, each shown alone on a desk of
/// its own near and far (desk scale 0.6–1.3 at 1280 × 720), face-on and slightly tilted, clean
/// and with a phone's blur and noise, as the content check films them: found of 5 pictures per
/// cell (tilted about five axes; face-on and clean the five are one picture), each searched
/// afresh; wrong finds and poses (corner error of 3 pixels or more) counted apart.
/// `vision enlargedprobe`; SUNDRIFT_FINESCALES=1 steps face-on clean views by 0.01 from 0.6 to
/// 1.3, then by 0.02 to 2.0; SUNDRIFT_MARKERS=a.png,b.png shows other pictures (sample markers or
/// fixtures); SUNDRIFT_SWEEPLOG=2 names each miss's refusals.
/// </summary>
internal static class EnlargedProbe
{
    private static readonly string[] Markers = Environment.GetEnvironmentVariable("SUNDRIFT_MARKERS") is { Length: > 0 } m ? m.Split(',') : ["gate.png", "tunnel.png", "pitch.png", "scarf.png"];

    private static readonly double[] Scales = Environment.GetEnvironmentVariable("SUNDRIFT_FINESCALES") == "1"
        ? Enumerable.Range(0, 71).Select(i => 0.6 + 0.01 * i).Concat(Enumerable.Range(1, 35).Select(i => 1.3 + 0.02 * i)).ToArray()
        : [0.6, 0.7, 0.8, 0.85, 0.88, 0.9, 0.92, 0.95, 1.0, 1.1, 1.2, 1.3];

    public static void Run()
    {
        var dir = System.IO.Path.Combine(BenchImages.Root, "..", "content/sample/images/markers");
        // Grey pictures on the desk and in the models, as the content check holds them.
        var grays = Markers.Select(m =>
        {
            var path = File.Exists(System.IO.Path.Combine(dir, m)) ? System.IO.Path.Combine(dir, m) : BenchImages.Path(m);
            using var colour = Sundrift.Platform.Rendering.ImageGate.DecodeFile(path, Sundrift.Platform.Rendering.ImageColor.Bgr, out var error)
                ?? throw new IOException($"{path}: {error}");
            var gray = new Mat();
            Cv2.CvtColor(colour, gray, ColorConversionCodes.BGR2GRAY);
            return gray;
        }).ToArray();
        var settings = new PipelineSettings { Smoothing = false, TargetCacheDirectory = null, Features = new FeatureSettings { FineEveryOtherRound = false } };
        using var pipeline = new VisionPipeline(settings);
        for (var m = 0; m < Markers.Length; m++)
        {
            pipeline.Add(TargetModel.FromGray(Markers[m], grays[m], settings.Features));
        }
        using var gray = new Mat();
        var log = Environment.GetEnvironmentVariable("SUNDRIFT_SWEEPLOG") == "2";
        Console.WriteLine($"enlarged probe: found/5 per marker (wrong), 1280x720, {Markers.Length} loaded; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine("view               | " + string.Join(" | ", Scales.Select(s => $"{s:F2}")));
        var frame = 0;
        var totalWrong = 0;
        var views = new[] { ("face-on clean", 0.0, DeskEffects.None), ("tilt 15 clean", 15.0, DeskEffects.None), ("face-on b1 n2", 0.0, new DeskEffects(1, 2, 0)), ("tilt 15 b1 n2", 15.0, new DeskEffects(1, 2, 0)) };
        foreach (var (label, tilt, effects) in Scales.Length > 12 ? views[..1] : views)
        {
            for (var m = 0; m < Markers.Length; m++)
            {
                using var desk = new VirtualDeskSource(seed: m + 1) { Effects = effects };
                using var bgr = new Mat();
                Cv2.CvtColor(grays[m], bgr, ColorConversionCodes.GRAY2BGR);
                desk.AddMarker(Markers[m], bgr.Clone());
                var line = $"{label} {Markers[m][..4]}";
                foreach (var scale in Scales)
                {
                    var found = 0;
                    var wrong = 0;
                    for (var k = 0; k < 5; k++)
                    {
                        desk.Markers[0].Pose = new DeskPose(0.5, 0.5, scale, tilt, 0, 40 * k);
                        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                        pipeline.ResetTracking();
                        var seen = pipeline.Process(gray, frame++ / 30.0);
                        wrong += seen.Where((s, i) => i != m && s.Tracked).Count();
                        if (seen[m].Tracked)
                        {
                            var error = seen[m].RawCorners.Zip(desk.TrueCorners(0)!, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();
                            if (error < 3)
                            {
                                found++;
                            }
                            else
                            {
                                wrong++;
                            }
                        }
                        else if (log)
                        {
                            Console.Error.WriteLine($"  miss {label} {Markers[m]} scale {scale} picture {k}: {pipeline.LastRefusals}");
                        }
                    }
                    totalWrong += wrong;
                    line += $" | {found}" + (wrong > 0 ? $"({wrong})" : "   ");
                }
                Console.WriteLine(line);
            }
        }
        Console.WriteLine($"wrong finds or poses: {totalWrong}");
        foreach (var g in grays)
        {
            g.Dispose();
        }
    }
}
