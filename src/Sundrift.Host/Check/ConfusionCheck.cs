using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Host.Check;

/// <summary>
/// Each marker filmed on the virtual desk as a camera would see it, and every view run
/// through the recogniser with all the group's markers loaded, as the player loads them.
/// The work grows with the square of the markers: each of n markers' views is matched
/// against an index over all n.
/// </summary>
public static class ConfusionCheck
{
    /// <summary>The views: face-on, tilted about each axis of the marker's plane, turned, and small.</summary>
    public static readonly DeskPose[] Views =
    [
        new(Scale: 0.8),
        new(Scale: 0.9, TiltDegrees: 35),
        new(Scale: 0.9, TiltDegrees: 35, TiltAxisDegrees: 90),
        new(Scale: 0.8, TiltDegrees: 45, RollDegrees: 20, TiltAxisDegrees: 45),
        new(Scale: 0.5, TiltDegrees: 20, RollDegrees: -15),
    ];

    public static readonly string[] ViewNames = ["face-on", "tilted 35° forward", "tilted 35° sideways", "tilted 45° and turned 20°", "small and turned"];

    /// <summary>Pictures of one view the recogniser gets to find its marker in: a tenth of a second.</summary>
    public const int PicturesPerView = 3;

    /// <summary>A camera's blur and sensor noise over every view.</summary>
    public static readonly DeskEffects Effects = new(BlurSigma: 1.0, NoiseSigma: 2.0);

    /// <summary>
    /// The grid for <paramref name="markers"/> (name, grey picture). Views are split over
    /// <paramref name="workers"/> pipelines, each loaded with every marker.
    /// </summary>
    public static (int[,] Finds, bool[,] OwnViews) Run(IReadOnlyList<(string Name, Mat Gray)> markers, int workers, Action? viewed = null)
    {
        var n = markers.Count;
        var finds = new int[n, n];
        var own = new bool[n, Views.Length];
        if (n == 0)
        {
            return (finds, own);
        }
        // A find counts only once a camera would have it settled: the fine level on every
        // picture, as the player gives it on every other one of a camera's many pictures.
        var settings = new PipelineSettings { Features = new FeatureSettings { FineEveryOtherRound = false } };
        var slices = Math.Clamp(workers, 1, n);
        Parallel.For(0, slices, new ParallelOptions { MaxDegreeOfParallelism = slices }, slice =>
        {
            using var pipeline = new VisionPipeline(settings);
            for (var j = 0; j < n; j++)
            {
                pipeline.Add(TargetModel.FromGray(markers[j].Name, markers[j].Gray, settings.Features), j);
            }
            using var gray = new Mat();
            var time = 0.0;
            for (var i = slice; i < n; i += slices)
            {
                using var desk = new VirtualDeskSource(seed: i + 1) { Effects = Effects };
                using var bgr = new Mat();
                Cv2.CvtColor(markers[i].Gray, bgr, ColorConversionCodes.GRAY2BGR);
                desk.AddMarker(markers[i].Name, bgr.Clone());
                for (var v = 0; v < Views.Length; v++)
                {
                    desk.Script = [[Views[v]]];
                    pipeline.ResetTracking();
                    var seen = new HashSet<int>();
                    // A camera gives many pictures of a view, each with its own noise: the
                    // view finds what any of its first few pictures finds.
                    for (var p = 0; p < PicturesPerView && !seen.Contains(i); p++)
                    {
                        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
                        time += 1.0 / VirtualDeskSource.FramesPerSecond;
                        seen.UnionWith(pipeline.Process(gray, time).Where(s => s.Recognised).Select(s => s.Id));
                    }
                    foreach (var j in seen)
                    {
                        finds[i, j]++;
                    }
                    own[i, v] = seen.Contains(i);
                    viewed?.Invoke();
                }
            }
        });
        return (finds, own);
    }
}
