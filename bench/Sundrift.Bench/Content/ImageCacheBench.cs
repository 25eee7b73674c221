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
/// Usage: content [images=200] [side=512] [rounds=3] [latency_ms=0] [link_mbit=0 (no limit)]
/// </summary>
internal static class ImageCacheBench
{
    public static int Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0]) : 200;
        var side = args.Length > 1 ? int.Parse(args[1]) : 512;
        var rounds = args.Length > 2 ? int.Parse(args[2]) : 3;

        using var server = new BenchImageServer
        {
            Latency = TimeSpan.FromMilliseconds(args.Length > 3 ? double.Parse(args[3]) : 0),
            BytesPerSecond = (args.Length > 4 ? double.Parse(args[4]) : 0) * 1e6 / 8,
        };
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
        Console.WriteLine($"{count} images of {side} x {side}: {encodedBytes / (1024.0 * 1024):0.0} MB encoded, {decodedMb:0.0} MB decoded; " +
            $"latency {server.Latency.TotalMilliseconds} ms, link {(server.BytesPerSecond > 0 ? $"{server.BytesPerSecond * 8 / 1e6} Mbit/s" : "unlimited")}");
        Console.WriteLine("start  round  wall_ms  images_ms  peak_mb  peak/decoded  image_requests");
        var walls = new Dictionary<string, List<double>> { ["cold"] = new(), ["warm"] = new() };
        for (var round = 0; round < rounds; round++)
        {
            var root = Path.Combine(Path.GetTempPath(), "sundrift-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                foreach (var start in new[] { "cold", "warm" })
                {
                    server.ResetCounts();
                    var (wall, images, peak) = StartPlayer(root, server, count);
                    walls[start].Add(wall);
                    var requests = server.Count(p => p.StartsWith("/img/", StringComparison.Ordinal));
                    Console.WriteLine($"{start,-5}  {round,5}  {wall,7:0}  {images,9:0}  {peak,7:0}  {peak / decodedMb,12:0.00}  {requests,14}");
                }
            }
            finally
            {
                Directory.Delete(root, recursive: true);
            }
        }
        var cold = Median(walls["cold"]);
        var warm = Median(walls["warm"]);
        Console.WriteLine($"median wall: cold {cold:0} ms, warm {warm:0} ms, cold / warm {cold / warm:0.0}");
        return 0;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static (double WallMs, double ImagesMs, double PeakMb) StartPlayer(string root, BenchImageServer server, int count)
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
        return (double.Parse(last[0]), double.Parse(last[1]), double.Parse(last[2]));
    }

    /// <summary>
    /// One player start: boots the scene and runs it until every image is shown; prints the
    /// wall ms from boot, the ms from the configuration to the last image, and the peak MB.
    /// </summary>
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
                for (var i = 0; i < images.Count; i++)
                {
                    images[i].SetAssetUrl(origin + $"/img/{i}.png");
                }
            };
        })]);
        host.RunUntil(() => downloader!.isDownloadImageTiggred, 600);
        watch.Stop();
        using var self = Process.GetCurrentProcess();
        var wall = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"{wall:0.0} {wall - configAt:0.0} {self.PeakWorkingSet64 / (1024.0 * 1024):0.0}");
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
