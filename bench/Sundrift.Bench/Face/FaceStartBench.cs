/*
 * Measures start-up cost with fresh processes, because a second call in one process would no
 * longer pay for JIT and type loading. Run first times the loading of detector data through
 * children of this program, then the whole sundrift command, with dlib's program beside it if one
 * is named. Both parts share one temporary cache folder and work in pairs: the folder is emptied,
 * a cold run fills it, and a warm run reads what the cold one left. Changing that order would
 * spoil both figures.
 */
using System.Diagnostics;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.FaceSdk.Hog;

namespace Sundrift.Bench;

/// <summary>
/// `face startup`: how long a new process takes to have the detector data, with no cache and with
/// a warm one (each in a fresh child process, first-call costs included), and the whole
/// `sundrift face` command on one picture cold and warm, beside dlib's whole program when
/// SUNDRIFT_DLIB_REFERENCE names one (`face MODEL IMAGE`).
/// </summary>
internal static class FaceStartBench
{
    private const string _childFlag = "--startup-child";
    private const int _runs = 5;

    public static void Run(string images, string modelPath, string[] args)
    {
        var header = HogFaceModel.FindHeader() ?? throw new FileNotFoundException("data/dlib/frontal_face_detector.h missing: run scripts/setup.sh");
        // The argument after the flag is the cache folder, which Child puts there; the flag must
        // not come last.
        var at = Array.IndexOf(args, _childFlag);
        if (at >= 0)
        {
            // The first call in this process: its JIT and type loading count, as they do at start-up.
            var clock = Stopwatch.StartNew();
            HogFaceModelCache.Load(header, args[at + 1]);
            Console.WriteLine(FormattableString.Invariant($"{clock.Elapsed.TotalMilliseconds}"));
            return;
        }
        var cache = Directory.CreateTempSubdirectory("sundrift-face-start-");
        try
        {
            var cold = new List<double>();
            var warm = new List<double>();
            for (var i = 0; i < _runs; i++)
            {
                Empty(cache);
                cold.Add(double.Parse(Child(cache.FullName), System.Globalization.CultureInfo.InvariantCulture));
                warm.Add(double.Parse(Child(cache.FullName), System.Globalization.CultureInfo.InvariantCulture));
            }
            Report("detector data in a new process, no cache (decode and write)", cold, "ms");
            Report("detector data in a new process, warm cache", warm, "ms (goal ≤ 30)");

            var picture = Path.Combine(images, "grace_hopper.jpg");
            var command = FindCommand();
            // Without a built command the detector rows already printed still stand, and the
            // finally block removes the folder.
            if (command == null)
            {
                Console.WriteLine("| sundrift face | – | build src/Sundrift.Host first |");
                return;
            }
            var coldCommand = new List<double>();
            var warmCommand = new List<double>();
            var reference = new List<double>();
            var dlib = Environment.GetEnvironmentVariable("SUNDRIFT_DLIB_REFERENCE");
            for (var i = 0; i < _runs; i++)
            {
                Empty(cache);
                coldCommand.Add(Whole(command, ["face", picture], cache.FullName));
                warmCommand.Add(Whole(command, ["face", picture], cache.FullName));
                if (dlib != null)
                {
                    reference.Add(Whole(dlib, ["face", modelPath, picture], null));
                }
            }
            Report("sundrift face, one picture, whole process, no caches", coldCommand, "ms");
            // The reference median is taken only when there are values, as Median throws on an
            // empty list.
            Report("sundrift face, one picture, whole process, warm", warmCommand, "ms" + (reference.Count > 0 ? $" (dlib's whole program: {Median(reference):F0} ms; goal ≤ it)" : ""));
        }
        finally
        {
            cache.Delete(true);
        }
    }

    /// <summary>
    /// Returns the last line the child prints, which is its own measured time in milliseconds, so
    /// process creation is not part of that figure.
    /// </summary>
    private static string Child(string cacheDir)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(FaceStartBench).Assembly.Location);
        }
        foreach (var a in new[] { "face", "startup", _childFlag, cacheDir })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Reading to the end before waiting keeps the child from blocking on a full pipe.
        var output = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        p.WaitForExit();
        return output;
    }

    /// <summary>Wall time of one run of a program to its exit; the cache folder through XDG_CACHE_HOME.</summary>
    private static double Whole(string program, string[] args, string? cacheRoot)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (cacheRoot != null)
        {
            // Set for the started process only; this one keeps its own cache location. A null
            // root, as for dlib, changes nothing.
            start.Environment["XDG_CACHE_HOME"] = cacheRoot;
        }
        // The clock starts before the process does, so creating and loading it counts, unlike in
        // Child.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Climbs from the folder of the running program towards the root and returns the first Release
    /// build found on the way, or null once no parent is left.
    /// </summary>
    private static string? FindCommand()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Sundrift.Host", "bin", "Release", "net10.0", "sundrift");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Deletes files at all depths but leaves the subfolders standing.
    /// </summary>
    private static void Empty(DirectoryInfo dir)
    {
        foreach (var f in dir.GetFiles("*", SearchOption.AllDirectories))
        {
            f.Delete();
        }
    }

    /// <summary>
    /// Five values give index 2, the true middle. An even count takes the upper of the two middle
    /// values: 1, 2, 3, 4 gives 3.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static void Report(string what, List<double> values, string unit) =>
        Console.WriteLine($"| {what} | {Median(values):F1} | {unit}, median of {values.Count} (min {values.Min():F1}, max {values.Max():F1}) |");
}
