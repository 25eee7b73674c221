/*
 * Builds an ffmpeg command line for the requested clip, runs it and keeps the result in the
 * temporary folder under a name made of the parameters. A later call with the same parameters
 * returns that file without running ffmpeg.
 */
using System.Diagnostics;

namespace Sundrift.Platform.Tests.Support;

/// <summary>Small videos made with the ffmpeg command for the tests, cached per run.</summary>
public static class MediaFiles
{
    private static readonly object _gate = new();

    /// <summary>
    /// A clip whose picture is one flat colour per second (red, green, blue, …) at the given
    /// size and rate, with a 440 Hz tone when <paramref name="sound"/> is set.
    /// </summary>
    public static string ColourClip(int seconds = 2, int width = 160, int height = 120, int fps = 25, bool sound = true)
    {
        var path = Path.Combine(Path.GetTempPath(), $"sundrift-clip-{seconds}-{width}x{height}-{fps}-{sound}.mp4");
        // One lock for all clips keeps two threads of this process from writing the same temporary
        // file.
        lock (_gate)
        {
            // The name carries the parameters but not the recipe: after a change to the filters or
            // codecs below, an existing file would still be returned.
            if (File.Exists(path))
            {
                return path;
            }
            var colours = new[] { "red", "lime", "blue", "yellow", "white" };
            var inputs = new List<string>();
            var concat = "";
            for (var i = 0; i < seconds; i++)
            {
                // Each second is an input of its own, and the colours wrap around: the sixth
                // second is red again.
                inputs.AddRange(["-f", "lavfi", "-i", $"color=c={colours[i % colours.Length]}:s={width}x{height}:r={fps}:d=1"]);
                concat += $"[{i}:v]";
            }
            // For two seconds this gives "[0:v][1:v]concat=n=2:v=1:a=0[v]".
            var filter = $"{concat}concat=n={seconds}:v=1:a=0[v]";
            var args = new List<string> { "-y", "-hide_banner", "-loglevel", "error" };
            args.AddRange(inputs);
            if (sound)
            {
                args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}"]);
            }
            args.AddRange(["-filter_complex", filter, "-map", "[v]"]);
            if (sound)
            {
                // The video inputs take indexes 0 to seconds - 1, so the tone, added last, has the
                // index equal to seconds.
                args.AddRange(["-map", $"{seconds}:a", "-c:a", "aac"]);
            }
            args.AddRange(["-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path + ".tmp.mp4"]);
            Run("ffmpeg", args);
            // Moved into place only after ffmpeg succeeded, so a failed run leaves nothing under
            // the cached name.
            File.Move(path + ".tmp.mp4", path, true);
            return path;
        }
    }

    public static void Run(string exe, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since a process blocked on a full error pipe would not
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{exe} failed: {err}");
        }
    }
}
