using System.Diagnostics;
using Sundrift.Host.Commands;
using Sundrift.Host.Desktop;
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using Sundrift.Player.Scenes;

namespace Sundrift.Bench.Facepaint;

/// <summary>
/// Cold and warm start of the face-paint loader against the sample bundle on a loopback
/// server: from booting the loader scene to the face-paint screen dressed from the bundle
/// (loading cover lifted). Cold: an empty data folder, so the bundle is downloaded; warm:
/// the same folder again, so only the manifest is fetched and the bundle comes from the
/// download cache. Frames run back to back on the engine's fixed step; times are wall and
/// process CPU. Usage: facepaint-loader [rounds=5]
/// </summary>
internal static class FacepaintLoaderBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
        var served = Path.Combine(Path.GetTempPath(), "sundrift-bench-fp-" + Guid.NewGuid().ToString("N"));
        var src = Path.Combine(SampleContent.Folder(), "facepaint", "src");
        if (PackCommand.Run(src, Path.Combine(served, "facepaint", "bundles"), AssetBundleLoader.PlatformFolder, TextWriter.Null, Console.Error) != 0)
        {
            return 1;
        }
        Sundrift.Platform.FaceSdk.FaceSdkResources.Register();
        var bundleBytes = new FileInfo(Path.Combine(served, "facepaint", "bundles", AssetBundleLoader.PlatformFolder, "facepaintbundle")).Length;
        var server = ContentServer.StartAsync(served).GetAwaiter().GetResult();
        var url = server.Origin + SampleContent.FacepaintPath;
        Console.WriteLine($"sample bundle {bundleBytes / 1024.0:0} KB; {rounds} rounds; load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("start  wall_ms(median)  wall_ms(min)  cpu_ms(median)  frames  downloads");
        var results = new Dictionary<string, List<(double Wall, double Cpu, int Frames, int Downloads)>> { ["cold"] = new(), ["warm"] = new() };
        // One start first, not counted: the process's first scene build pays for JIT.
        Start(Path.Combine(served, "warmup"), url);
        for (var r = 0; r < rounds; r++)
        {
            var root = Path.Combine(served, "round" + r);
            results["cold"].Add(Start(root, url));
            results["warm"].Add(Start(root, url));
        }
        foreach (var (name, list) in results)
        {
            double Median(IEnumerable<double> v) => v.Order().ElementAt(list.Count / 2);
            Console.WriteLine($"{name,-5}  {Median(list.Select(x => x.Wall)),15:0.0}  {list.Min(x => x.Wall),12:0.0}  {Median(list.Select(x => x.Cpu)),14:0.0}  {list[0].Frames,6}  {list.Sum(x => x.Downloads),9}");
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(served, recursive: true);
        return 0;
    }

    private static (double Wall, double Cpu, int Frames, int Downloads) Start(string root, string url)
    {
        using var runtime = new EngineRuntime(AppFolders.Under(root), new ScreenInfo(1080, 1920));
        var host = new HeadlessHost(runtime);
        runtime.Preferences.SetString("facepaint_url", url);
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        runtime.Boot([new SceneDefinition("Boot", _ => { }), FacepaintLoaderScene.Definition, FacepaintScene.Definition], 1);
        var frames = 0;
        bool Dressed() => LoadAssetBundle.Instance?.BackGroundImage?.GetComponent<Sundrift.Platform.UI.PanelGroup>() is { BlocksInput: false };
        while (!Dressed() && frames < 10_000)
        {
            if (runtime.Http.InFlight > 0)
            {
                runtime.Http.WaitForCompletion(TimeSpan.FromMilliseconds(50));
            }
            host.Step();
            frames++;
        }
        var wall = watch.Elapsed.TotalMilliseconds;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
        var downloads = GameManager.instance?.Cache?.Downloads ?? 0;
        if (!Dressed())
        {
            throw new InvalidOperationException("the face-paint screen was not dressed");
        }
        return (wall, cpu, frames, downloads);
    }
}
