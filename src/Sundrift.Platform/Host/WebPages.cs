using System.Diagnostics;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Host;

/// <summary>
/// Opens web pages with the desktop's default handler. Only http and https addresses are
/// opened, and the address is one argument of the opener, never part of a shell command.
/// </summary>
public sealed class WebPages
{
    /// <summary>What actually opens a checked address; replaced in tests.</summary>
    public Action<string> Opener { get; set; } = OpenWithDesktop;

    public bool Open(string address)
    {
        if (!Net.WebAddress.IsAllowed(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            Log.Error($"Not opening '{address}': only http and https pages are opened");
            return false;
        }
        try
        {
            Opener(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static void OpenWithDesktop(string address)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(address);
        using var p = Process.Start(psi);
    }
}
