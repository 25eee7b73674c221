using System.Runtime.InteropServices;

namespace Sundrift.Platform.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers before the window library is
/// started: that library crashes the process when it finds none.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool Answers(out string error)
    {
        error = "";
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            error = "DISPLAY is not set";
            return false;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                error = "the X display " + name + " does not answer";
                return false;
            }
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library to ask, the window library is left to find out.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
