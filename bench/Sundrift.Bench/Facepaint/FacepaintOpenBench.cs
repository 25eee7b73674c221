/*
 * Times each frame of a windowed start, from boot until 180 frames after the loading cover lifts,
 * or until 60 seconds have gone. Run packs and serves the sample bundle, then steps the window
 * itself, adding one entry to a list of frame times per step. The scene loads and the dressed
 * moment are kept as positions in that list, so the closing summary can cut it into stretches.
 * OneCore instead starts the same bench in a child process held to one core and passes on its exit
 * code.
 */
using System.Diagnostics;
using System.Globalization;
using Sundrift.Host.Commands;
using Sundrift.Host.Desktop;
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Window;
using Sundrift.Player.Scenes;

namespace Sundrift.Bench.Facepaint;

/// <summary>
/// The face-paint build opened as a person opens it, in a cold process and a window (run under
/// Xvfb): the loader fetches the sample bundle from a loopback server, shows its splash and
/// opens the face-paint scene on the set-up's face video, frames paced at 60 a second. Prints
/// every frame over 33 ms with the log lines said during it, then the longest frame from the
/// loader's start and from the face-paint scene's, and the frame median and p95 of the three
/// seconds after the screen is dressed. Usage: facepaint-open [--one-core]
/// </summary>
internal static class FacepaintOpenBench
{
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(string[] args)
    {
        // The .NET runtime takes its processor count at start, so a running process can't lower
        // its own: the work goes to a child unless this process already has the variable at 1.
        if (args.Contains("--one-core") && Environment.GetEnvironmentVariable("DOTNET_PROCESSOR_COUNT") != "1")
        {
            return OneCore();
        }
        var video = FaceVideo.Find();
        if (video == null)
        {
            Console.Error.WriteLine("facepaint-open: the face video is missing; run scripts/make-face-video.sh");
            return 1;
        }
        var root = Path.Combine(Path.GetTempPath(), "sundrift-bench-fpopen-" + Guid.NewGuid().ToString("N"));
        var served = Path.Combine(root, "served");
        if (PackCommand.Run(Path.Combine(SampleContent.Folder(), "facepaint", "src"), Path.Combine(served, "facepaint", "bundles"), AssetBundleLoader.PlatformFolder, TextWriter.Null, Console.Error) != 0)
        {
            return 1;
        }
        var server = ContentServer.StartAsync(served).GetAwaiter().GetResult();
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The queue is concurrent because log lines may come from worker threads while the frame
        // loop empties it.
        using var sink = Log.AddSink(e => said.Enqueue(e.Message));
        var process = Process.GetCurrentProcess();
        // Frame is the number of times recorded when the scene loaded. A frame's time is added
        // only after it ends, so a load during the third frame gives 2, that frame's own index.
        var loaded = new List<(int Frame, int Scene)>();
        var times = new List<double>();
        // Count of finished frames when the cover was first seen lifted, thus the index of the
        // first frame after it; null until then.
        int? dressedAt = null;
        Console.WriteLine($"facepaint-open ({Environment.ProcessorCount} core(s)): window 540x960, the sample bundle from loopback, {Path.GetFileName(video)}; load {File.ReadAllText("/proc/loadavg").Trim()}");
        using (var runtime = new EngineRuntime(AppFolders.Under(Path.Combine(root, "data")), new ScreenInfo(540, 960)))
        {
            FaceSdkResourcesRegister();
            FaceTrackingTools.UseUprightCamera(runtime.Screen);
            runtime.Settings.DeterministicWorkers = false;
            runtime.Media.Cameras.FaceFile = video;
            runtime.Preferences.SetString("facepaint_url", server.Origin + SampleContent.FacepaintPath);
            using var window = new WindowHost(runtime, "face-paint opening bench") { Unthrottled = true };
            window.Open();
            // Subscribed before Boot, so that loads during Boot are recorded too, as frame 0.
            runtime.Scenes.SceneLoaded += i => loaded.Add((times.Count, i));
            var wall = Stopwatch.StartNew();
            // The order of this list gives the scene numbers: the face-paint scene is 2, which the
            // summary looks for.
            runtime.Boot([new SceneDefinition("Boot", _ => { }), FacepaintLoaderScene.Definition, FacepaintScene.Definition], 1);
            // A null anywhere along the chain makes the pattern false, so this can be asked before
            // the loader exists.
            bool Dressed() => LoadAssetBundle.Instance?.BackGroundImage?.GetComponent<Sundrift.Platform.UI.PanelGroup>() is { BlocksInput: false };
            while (wall.Elapsed.TotalSeconds < 60 && (dressedAt == null || times.Count < dressedAt + 180))
            {
                var start = wall.Elapsed.TotalSeconds;
                window.RunFrame((float)FrameSeconds);
                var ms = (wall.Elapsed.TotalSeconds - start) * 1000;
                times.Add(ms);
                // Emptied after fast frames as well, or a slow frame would be shown with lines
                // said long before it.
                var lines = new List<string>();
                while (said.TryDequeue(out var line))
                {
                    lines.Add(line);
                }
                if (ms > 33)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {times.Count - 1} at {start:0.00} s: {ms:0} ms{(lines.Count > 0 ? " | " + string.Join(" | ", lines.Select(l => l.Length > 90 ? l[..90] : l)) : "")}"));
                }
                if (dressedAt == null && Dressed())
                {
                    dressedAt = times.Count;
                }
                // Counted from the frame's start and left out of its time: 10 ms of work sleeps
                // about 6.7 ms, while after 40 ms the next frame starts at once with no catching
                // up.
                var wait = start + FrameSeconds - wall.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        if (dressedAt == null)
        {
            Console.Error.WriteLine("facepaint-open: the face-paint screen was not dressed within a minute");
            return 1;
        }
        // The window's first frame holds the window system's and renderer's start, not the build's.
        var sceneFrame = loaded.LastOrDefault(l => l.Scene == 2).Frame;
        // Sorted so that the median and p95 can be read by index: of 180 frames, entries 90 and
        // 171.
        var after = times.Skip(dressedAt.Value).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  longest frame: from the loader {times.Skip(1).Max():0} ms, from the face-paint scene {times.Skip(sceneFrame).Max():0} ms (scene at frame {sceneFrame}, dressed at {dressedAt}); then frame median {after[after.Length / 2]:0.0} ms, p95 {after[(int)(after.Length * 0.95)]:0.0} ms"));
        return 0;
    }

    private static void FaceSdkResourcesRegister() => Sundrift.Platform.FaceSdk.FaceSdkResources.Register();

    /// <summary>
    /// Pins the child to core 0 with taskset. Its arguments leave out --one-core, so it measures
    /// instead of starting another child.
    /// </summary>
    private static int OneCore()
    {
        var start = new ProcessStartInfo("taskset") { UseShellExecute = false };
        foreach (var a in new[] { "-c", "0", Environment.ProcessPath!, typeof(FacepaintOpenBench).Assembly.Location, "facepaint-open" })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DOTNET_PROCESSOR_COUNT"] = "1";
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
