using System.Diagnostics;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Media.Share;

/// <summary>
/// What the share sheet asks of the desktop. Commands get the path as one argument of an
/// argument list, never through a shell.
/// </summary>
public static class DesktopActions
{
    /// <summary>Opens the file with the desktop's default program.</summary>
    public static bool Open(string path) => Run("xdg-open", [path], stdinFile: null);

    /// <summary>Puts the PNG itself on the clipboard where a clipboard tool is installed; false otherwise.</summary>
    public static bool CopyImage(string pngPath)
    {
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } && OnPath("wl-copy"))
        {
            return Run("wl-copy", ["--type", "image/png"], pngPath);
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } && OnPath("xclip"))
        {
            return Run("xclip", ["-selection", "clipboard", "-target", "image/png", "-in", pngPath], stdinFile: null);
        }
        return false;
    }

    private static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, command)));

    private static bool Run(string command, IReadOnlyList<string> args, string? stdinFile)
    {
        try
        {
            var psi = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardInput = stdinFile != null };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi);
            if (p == null)
            {
                return false;
            }
            if (stdinFile != null)
            {
                using (var input = File.OpenRead(stdinFile))
                {
                    input.CopyTo(p.StandardInput.BaseStream);
                }
                p.StandardInput.Close();
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"Share: {command} could not be run: {e.Message}");
            return false;
        }
    }
}
