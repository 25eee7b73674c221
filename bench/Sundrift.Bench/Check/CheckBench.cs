using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sundrift.Host.Check;
using Sundrift.Host.Commands;
using Sundrift.Host.Desktop;

namespace Sundrift.Bench.Check;

/// <summary>
/// `check`: time and peak memory of `sundrift check --sample`, and of generated content sets
/// whose marker list holds N pictures of the fixtures (default 25, 50 and 100), each run in a
/// process of its own so that its peak is its own. The confusion check's share is printed
/// beside the total: it grows with the square of the markers.
/// `check sample` or `check markers N` runs one case in this process.
/// </summary>
internal static class CheckBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0)
        {
            return args[0] == "sample" ? One(null) : One(int.Parse(args[1], CultureInfo.InvariantCulture));
        }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores; load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("case            markers   total s   confusion s   peak MB   errors   warnings");
        foreach (var arguments in new[] { "sample", "markers 25", "markers 50", "markers 100" })
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Started as `dotnet Sundrift.Bench.dll`, the host needs the assembly again.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            {
                psi.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
            }
            foreach (var a in ("check " + arguments).Split(' '))
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            Console.Write(p.StandardOutput.ReadToEnd());
            p.WaitForExit();
        }
        return 0;
    }

    private static int One(int? markers)
    {
        var work = Directory.CreateTempSubdirectory("sundrift-check-bench-").FullName;
        try
        {
            var target = markers is { } n ? Generate(work, n) : null;
            var json = Path.Combine(work, "report.json");
            var clock = Stopwatch.StartNew();
            var rc = CheckCommand.Run(new CheckCommand.Arguments { Sample = target == null, Target = target, Json = json }, TextWriter.Null, TextWriter.Null);
            var seconds = clock.Elapsed.TotalSeconds;
            var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024);
            using var report = JsonDocument.Parse(File.ReadAllBytes(json));
            var root = report.RootElement;
            var grids = root.GetProperty("confusion").EnumerateArray().ToList();
            var confusion = grids.Sum(g => g.GetProperty("seconds").GetDouble());
            var count = root.GetProperty("markers").GetArrayLength();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(markers == null ? "sample" : $"markers {markers}"),-15} {count,7} {seconds,9:0.0} {confusion,13:0.0} {peak,9:0} {root.GetProperty("errors").GetInt32(),8} {root.GetProperty("warnings").GetInt32(),10}   (exit {rc})"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The sample with its marker list replaced by <paramref name="count"/> IMAGE markers made of fixture pictures.</summary>
    private static string Generate(string work, int count)
    {
        var dir = Path.Combine(work, "content");
        var sample = SampleContent.Folder();
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var images = Path.Combine(dir, "images", "bench");
        Directory.CreateDirectory(images);
        var data = new JsonArray();
        var pictures = Vision.BenchImages.ManyTargets(count);
        for (var i = 0; i < pictures.Length; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"m{i:000}");
            File.Copy(pictures[i], Path.Combine(images, name + Path.GetExtension(pictures[i]).ToLowerInvariant()));
            data.Add(new JsonObject
            {
                ["id"] = i + 1,
                ["app_id"] = "tomlen",
                ["marker_name"] = name,
                ["marker_url"] = "${SERVER}/images/bench/" + name + Path.GetExtension(pictures[i]).ToLowerInvariant(),
                ["ar_image_url"] = "${SERVER}/images/markers/poster.png",
                ["trackable_type"] = "IMAGE",
            });
        }
        File.WriteAllText(Path.Combine(dir, "api", "markers.json"), new JsonObject { ["data"] = data }.ToJsonString());
        return dir;
    }
}
