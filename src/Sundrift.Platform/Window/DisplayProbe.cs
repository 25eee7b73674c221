using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Sundrift.Platform.Window;

/// <summary>
/// Makes sure the X server takes a connection before the window library is started: when
/// that library cannot open the display it goes on into drawing set-up anyway and the process
/// dies. The connection opened here is held until the window is up, because an X server with
/// no client left resets itself and refuses connections meanwhile; a window opened just after
/// the previous one closed, or after a probe that had just disconnected, met exactly that.
/// </summary>
internal static class DisplayProbe
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A connection to the display that stays open until disposed, or null with the reason.
    /// Where the X library is missing, only the server's socket is asked.
    /// </summary>
    public static IDisposable? Hold(out string error)
    {
        error = "";
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            error = "DISPLAY is not set";
            return null;
        }
        if (!SocketAnswers(name))
        {
            error = "the X display " + name + " does not answer";
            return null;
        }
        try
        {
            var deadline = DateTime.UtcNow + Patience;
            while (true)
            {
                var display = XOpenDisplay(null);
                if (display != 0)
                {
                    if (!XQueryExtension(display, "GLX", out _, out _, out _))
                    {
                        // Without it the window library fails the same way as without a display.
                        _ = XCloseDisplay(display);
                        error = "the X display " + name + " offers no OpenGL (GLX)";
                        return null;
                    }
                    return new Connection(display);
                }
                if (DateTime.UtcNow >= deadline)
                {
                    error = "the X display " + name + " refuses connections";
                    return null;
                }
                // A server resetting after its last client left takes a moment to listen again.
                Thread.Sleep(100);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Connection(0);
        }
    }

    private static bool SocketAnswers(string name)
    {
        var colon = name.LastIndexOf(':');
        var number = colon < 0 ? "" : name[(colon + 1)..].Split('.')[0];
        if (colon < 0 || !int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var display))
        {
            // A form we do not read: the X library is left to find out.
            return true;
        }
        var host = name[..colon];
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = "/tmp/.X11-unix/X" + display;
                // Linux servers listen on the abstract name too; either one answering will do.
                return TryUnix(path) || TryUnix("\0" + path);
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + display).Wait(TimeSpan.FromSeconds(3));
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display != 0)
            {
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
