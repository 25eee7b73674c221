/*
 * Finds a chromium on the machine and runs it as a child process to turn a page into a PNG. Find
 * gives the path that Screenshot takes as its browser, or null when there is none, which the
 * caller must check first. Screenshot ends in a failed assertion when the browser overruns its
 * minute or leaves no file.
 */
using System.Diagnostics;

namespace Sundrift.Host.Tests.Check;

/// <summary>Debian's chromium, headless, taking a screenshot of a page: found through SUNDRIFT_CHROMIUM or on PATH.</summary>
public static class HeadlessBrowser
{
    public static string? Find()
    {
        var set = Environment.GetEnvironmentVariable("SUNDRIFT_CHROMIUM");
        if (!string.IsNullOrEmpty(set))
        {
            // A variable that is set decides alone: when its file does not exist the answer is
            // null and PATH is not searched.
            return File.Exists(set) ? set : null;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }
        return null;
    }

    /// <summary>Opens <paramref name="page"/> and writes what it shows to <paramref name="png"/>.</summary>
    public static void Screenshot(string browser, string page, string png, int width, int height)
    {
        // A profile of its own keeps a run apart from the user's browser and from other runs.
        var profile = Directory.CreateTempSubdirectory("sundrift-chromium-").FullName;
        try
        {
            var psi = new ProcessStartInfo(browser) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            string[] args =
            [
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile,
                $"--window-size={width},{height}", "--screenshot=" + png, new Uri(Path.GetFullPath(page)).AbsoluteUri,
            ];
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            // The sandbox cannot start as root; anyone else keeps it.
            if (Environment.UserName == "root")
            {
                psi.ArgumentList.Insert(0, "--no-sandbox");
            }
            using var p = Process.Start(psi)!;
            // Both pipes are read while the browser runs; a full pipe would block it and the wait
            // below would time out.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("chromium did not finish the screenshot within 60 s");
            }
            // The file is the proof of success; the exit code is not read.
            Assert.True(File.Exists(png), "chromium wrote no screenshot: " + stderr.Result);
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }
}
