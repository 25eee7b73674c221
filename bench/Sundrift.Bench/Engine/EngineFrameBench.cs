/*
 * Builds a synthetic scene in an EngineRuntime and times its frames one at a time. Run boots the
 * scene, draws a first frame, then starts a task per Worker and a fade per panel, using the lists
 * the scene callback filled. After 500 untimed frames it records time, allocated bytes and gen0
 * collections over the measured frames. Spinner and Worker are the per-object load.
 */
using System.Diagnostics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tweening;
using Sundrift.Platform.UI;

namespace Sundrift.Bench;

/// <summary>
/// One headless frame of a busy scene: 2,000 objects with frame steps, 1,000 running
/// tasks and 500 tweens, drawn through the null renderer. Prints time per frame and
/// bytes allocated per frame once warm.
/// </summary>
internal static partial class BenchCatalog
{
    private static void RegisterEngine() => Program.Register("engine-frame", EngineFrameBench.Run);
}

internal static class EngineFrameBench
{
    private sealed class Spinner : SceneComponent
    {
        public float Angle;

        protected override void OnFrame() => Angle += Runtime.Clock.DeltaTime;
    }

    private sealed class Worker : SceneComponent
    {
        public int Ticks;

        public IEnumerator<Wait?> Loop()
        {
            // There is no exit, so the task count stays constant for the whole measurement.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    public static int Run(string[] args)
    {
        // The count must be at least 1, because the report indexes into the sorted times.
        var frames = args.Length > 0 ? int.Parse(args[0]) : 5000;
        var root = Path.Combine(Path.GetTempPath(), "sundrift-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = new EngineRuntime(AppFolders.Under(root), new ScreenInfo(540, 960));
        var workers = new List<Worker>();
        var panels = new List<Image>();
        runtime.Boot([new SceneDefinition("bench", rt =>
        {
            var canvas = UiFactory.Canvas(rt, "canvas");
            for (var i = 0; i < 2000; i++)
            {
                var parent = new SceneObject(rt, "o" + i);
                parent.AddComponent(new Spinner());
                // The first 1,000 objects carry both a Spinner and a Worker, the rest a Spinner
                // alone.
                if (i < 1000)
                {
                    workers.Add(parent.AddComponent(new Worker()));
                }
            }
            for (var i = 0; i < 500; i++)
            {
                // Integer division makes rows of 50: i = 123 gives (23, 2) in the second vector.
                var r = UiFactory.Rect(canvas, "p" + i, new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(i % 50, i / 50));
                panels.Add(UiFactory.Panel(r, Color.White));
            }
        })]);
        var renderer = new NullRenderer(540, 960);
        runtime.Frame(1f / 60f, renderer);
        foreach (var w in workers)
        {
            w.StartTask(w.Loop());
        }
        foreach (var p in panels)
        {
            // The duration far exceeds the run: 5,501 frames at 1/60 s cover about 92 s, so no
            // fade finishes and drops out of the load.
            runtime.Tweens.Fade(p, 0f, 1_000_000f, Ease.InOutSine);
        }
        // Warm up: JIT, list capacities.
        for (var i = 0; i < 500; i++)
        {
            runtime.Frame(1f / 60f, renderer);
        }
        GC.Collect();
        // Allocated before the counter is read, so the array does not count as frame allocation.
        var times = new double[frames];
        // This counter covers the calling thread alone.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            runtime.Frame(1f / 60f, renderer);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        // Sorting makes percentiles plain indexes: with 5,000 frames the median is entry 2500 and
        // p95 entry 4750.
        Array.Sort(times);
        Console.WriteLine($"engine-frame: {frames} frames, 2000 objects with frame steps, {runtime.Tasks.Count} tasks, {runtime.Tweens.Count} tweens, 500 UI images");
        Console.WriteLine($"  median {times[frames / 2]:0.000} ms, p95 {times[(int)(frames * 0.95)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"  allocated {allocated} bytes in {frames} frames ({(double)allocated / frames:0.0} B/frame), gen0 collections {GC.CollectionCount(0) - gcBefore}");
        // A folder that cannot be removed, say because a file is open, must not spoil a finished
        // measurement.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
