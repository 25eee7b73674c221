using System.Diagnostics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Json;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Bench.Content;

/// <summary>
/// Cold and warm start of a scene that shows many server images: the parent serves the
/// configuration and the images; each start runs in a fresh player process so that its
/// peak memory is its own.
/// Usage: content [images=200] [side=512] [rounds=3]
/// </summary>
internal static class ImageCacheBench
{
    public static int Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0]) : 200;
        var side = args.Length > 1 ? int.Parse(args[1]) : 512;
        var rounds = args.Length > 2 ? int.Parse(args[2]) : 3;

        using var server = new BenchImageServer();
        var encodedBytes = 0L;
        for (var i = 0; i < count; i++)
        {
            var png = Picture(side, i).EncodeToPng();
            encodedBytes += png.Length;
            server.Add($"/img/{i}.png", png, "image/png");
        }
        var config = new ConfigModel();
        config.global.useCache = true;
        config.global.crc = "bench-1";
        server.Add("/config.json", System.Text.Encoding.UTF8.GetBytes(JsonRecordReader.Write(config)), "application/json");
        server.Start();

        var decodedMb = count * (double)side * side * 4 / (1024 * 1024);
        Console.WriteLine($"{count} images of {side} x {side}: {encodedBytes / (1024.0 * 1024):0.0} MB encoded, {decodedMb:0.0} MB decoded");
        Console.WriteLine("start  round  wall_ms  peak_mb  peak/decoded  image_requests");
        for (var round = 0; round < rounds; round++)
        {
            var root = Path.Combine(Path.GetTempPath(), "sundrift-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                foreach (var start in new[] { "cold", "warm" })
                {
                    server.ResetCounts();
                    var (wall, peak) = StartPlayer(root, server, count);
                    var requests = server.Count(p => p.StartsWith("/img/", StringComparison.Ordinal));
                    Console.WriteLine($"{start,-5}  {round,5}  {wall,7:0}  {peak,7:0}  {peak / decodedMb,12:0.00}  {requests,14}");
                }
            }
            finally
            {
                Directory.Delete(root, recursive: true);
            }
        }
        return 0;
    }

    private static (double WallMs, double PeakMb) StartPlayer(string root, BenchImageServer server, int count)
    {
        var self = typeof(ImageCacheBench).Assembly.Location;
        var info = new ProcessStartInfo("dotnet", ["exec", self, "content-start", root, server.Url(""), count.ToString()])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var last = output.Trim().Split('\n')[^1].Split(' ');
        Console.Error.WriteLine("debug " + output.Trim());
        return (double.Parse(last[0]), double.Parse(last[1]));
    }

    /// <summary>One player start: boots the scene and runs it until every image is shown; prints wall ms and peak MB.</summary>
    public static int RunStart(string[] args)
    {
        var (root, origin, count) = (args[0], args[1], int.Parse(args[2]));
        using var runtime = new EngineRuntime(AppFolders.Under(root), new ScreenInfo(1080, 1920));
        runtime.Preferences.SetString("nexa_config", origin + "/config.json");
        using var host = new HeadlessHost(runtime);
        ImageDownloader? downloader = null;
        var images = new List<ServerLoadImage>();
        var watch = Stopwatch.StartNew();
        var configAt = 0.0;
        var firstAt = 0.0;
        var lastAt = 0.0;
        var frames = 0;
        runtime.Boot([new SceneDefinition("Gallery", rt =>
        {
            var o = new SceneObject(rt, "Content");
            var config = o.AddComponent<Config>();
            downloader = o.AddComponent<ImageDownloader>();
            downloader.TotalImages = count;
            for (var i = 0; i < count; i++)
            {
                var tile = new SceneObject(rt, "Tile" + i);
                tile.AddComponent<RawImage>();
                images.Add(tile.AddComponent<ServerLoadImage>());
            }
            config.ConfigReady += () =>
            {
                configAt = watch.Elapsed.TotalMilliseconds;
                downloader!.ImageDownloadingDone += _ => { firstAt = firstAt == 0 ? watch.Elapsed.TotalMilliseconds : firstAt; lastAt = watch.Elapsed.TotalMilliseconds; };
                for (var i = 0; i < images.Count; i++)
                {
                    images[i].SetAssetUrl(origin + $"/img/{i}.png");
                }
            };
        })]);
        host.RunUntil(() => { frames++; return downloader!.isDownloadImageTiggred; }, 600);
        watch.Stop();
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"{watch.Elapsed.TotalMilliseconds:0.0} {self.PeakWorkingSet64 / (1024.0 * 1024):0.0} {configAt:0.0} first {firstAt:0.0} last {lastAt:0.0} frames {frames}");
        return downloader!.isDownloadImageTiggred ? 0 : 1;
    }

    // A photo-like picture: smooth gradients with fine grain, distinct per index.
    private static Texture2D Picture(int side, int index)
    {
        var t = new Texture2D(side, side);
        var random = new Random(index);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var i = ((y * side) + x) * 4;
                var grain = random.Next(8);
                t.Pixels[i] = (byte)(((x * 255) / side) + grain);
                t.Pixels[i + 1] = (byte)(((y * 255) / side) + grain);
                t.Pixels[i + 2] = (byte)((index * 37) + ((x + y) / 4));
                t.Pixels[i + 3] = 255;
            }
        }
        return t;
    }
}
