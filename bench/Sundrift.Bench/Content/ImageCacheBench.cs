using System.Diagnostics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Json;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Bench.Content;

/// <summary>
/// Cold and warm start of a scene that shows many server images: the parent serves the
/// configuration and the images. Per process: each start runs in a fresh player process,
/// so its wall time includes the process boot and its peak memory is its own. In process:
/// one player process runs the cold start and then the warm one, so the warm figures are
/// those of the image path without the boot.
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
        foreach (var mode in new[] { "per process", "in process" })
        {
            Console.WriteLine(mode + ":");
            Console.WriteLine("start  round  wall_ms  images_ms  writes_ms  peak_mb  peak/decoded  image_requests");
            var walls = new Dictionary<string, List<double>> { ["cold"] = new(), ["warm"] = new() };
            var phases = new Dictionary<string, List<double>> { ["cold"] = new(), ["warm"] = new() };
            for (var round = 0; round < rounds; round++)
            {
                var root = Path.Combine(Path.GetTempPath(), "sundrift-bench-" + Guid.NewGuid().ToString("N"));
                try
                {
                    var results = new List<StartResult>();
                    var requests = new List<int>();
                    if (mode == "per process")
                    {
                        foreach (var _ in new[] { "cold", "warm" })
                        {
                            server.ResetCounts();
                            results.AddRange(StartPlayer(root, server, count, 1));
                            requests.Add(ImageRequests(server));
                        }
                    }
                    else
                    {
                        // The server counts both starts together; the warm one's share is what the cold one left over.
                        server.ResetCounts();
                        results.AddRange(StartPlayer(root, server, count, 2));
                        var total = ImageRequests(server);
                        requests.AddRange([Math.Min(total, count), Math.Max(0, total - count)]);
                    }
                    for (var i = 0; i < 2; i++)
                    {
                        var start = i == 0 ? "cold" : "warm";
                        var r = results[i];
                        walls[start].Add(r.WallMs);
                        phases[start].Add(r.ImagesMs);
                        Console.WriteLine($"{start,-5}  {round,5}  {r.WallMs,7:0}  {r.ImagesMs,9:0}  {r.WritesMs,9:0}  {r.PeakMb,7:0}  {r.PeakMb / decodedMb,12:0.00}  {requests[i],14}");
                    }
                    if (round == 0)
                    {
                        var (encodedMb, pixelsMb) = DiskUse(root);
                        Console.WriteLine($"disk: images {encodedMb:0.0} MB, decoded pixels {pixelsMb:0.0} MB, together {(encodedMb + pixelsMb) / decodedMb:0.00} x decoded");
                    }
                }
                finally
                {
                    Directory.Delete(root, recursive: true);
                }
            }
            Console.WriteLine($"median wall: cold {Median(walls["cold"]):0} ms, warm {Median(walls["warm"]):0} ms, cold / warm {Median(walls["cold"]) / Median(walls["warm"]):0.0}; " +
                $"median images phase: cold {Median(phases["cold"]):0} ms, warm {Median(phases["warm"]):0} ms, cold / warm {Median(phases["cold"]) / Median(phases["warm"]):0.0}");
        }
        return 0;
    }

    private static int ImageRequests(BenchImageServer server) => server.Count(p => p.StartsWith("/img/", StringComparison.Ordinal));

    private static (double EncodedMb, double PixelsMb) DiskUse(string root)
    {
        var files = new DirectoryInfo(Path.Combine(root, "data", ImageCache.Folder)).GetFiles();
        var pixels = files.Where(f => f.Name.EndsWith(ImageCache.PixelsExtension, StringComparison.Ordinal)).Sum(f => f.Length);
        var all = files.Sum(f => f.Length);
        return ((all - pixels) / (1024.0 * 1024), pixels / (1024.0 * 1024));
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private readonly record struct StartResult(double WallMs, double ImagesMs, double WritesMs, double PeakMb);

    private static List<StartResult> StartPlayer(string root, BenchImageServer server, int count, int starts)
    {
        var self = typeof(ImageCacheBench).Assembly.Location;
        var info = new ProcessStartInfo("dotnet", ["exec", self, "content-start", root, server.Url(""), count.ToString(), starts.ToString()])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException("player start failed: " + output);
        }
        return output.Trim().Split('\n')[^starts..]
            .Select(line => line.Split(' ').Select(double.Parse).ToArray())
            .Select(v => new StartResult(v[0], v[1], v[2], v[3]))
            .ToList();
    }

    /// <summary>
    /// Player starts in one process (args: root, origin, images, starts=1). Each boots the
    /// scene and runs it until every image is shown, then waits for the cache's background
    /// writes; it prints the wall ms from boot to the last image, the ms from the
    /// configuration to the last image, the ms the writes went on after that, and its peak MB.
    /// </summary>
    public static int RunStart(string[] args)
    {
        var (root, origin, count) = (args[0], args[1], int.Parse(args[2]));
        var starts = args.Length > 3 ? int.Parse(args[3]) : 1;
        for (var i = 0; i < starts; i++)
        {
            if (i > 0)
            {
                // The lookup would hold the last start's pictures until the next downloader starts;
                // dropped here so that the peak is this start's own.
                ImageDownloader.UltimateHeadshotLookup = new();
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                ResetPeakMemory();
            }
            if (!Start(root, origin, count))
            {
                return 1;
            }
        }
        return 0;
    }

    // Linux resets the peak resident size on this request; elsewhere the peak stays the process's.
    private static void ResetPeakMemory()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("peak memory not reset: " + e.Message);
        }
    }

    private static bool Start(string root, string origin, int count)
    {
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
        var wall = watch.Elapsed.TotalMilliseconds;
        downloader!.DiskWorkDone().Wait();
        var writes = watch.Elapsed.TotalMilliseconds - wall;
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"{wall:0.0} {wall - configAt:0.0} {writes:0.0} {self.PeakWorkingSet64 / (1024.0 * 1024):0.0}");
        return downloader.isDownloadImageTiggred;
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
