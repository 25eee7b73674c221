using System.Net.Sockets;

namespace Sundrift.Platform.Window;

/// <summary>
/// Asks whether an X server listens where DISPLAY points before the window library is
/// started: that library crashes the process when it finds none. Only the server's socket is
/// tried (no X library call, which is not safe beside a window library in the same process).
/// </summary>
internal static class DisplayProbe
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
        var colon = name.LastIndexOf(':');
        var number = colon < 0 ? "" : name[(colon + 1)..].Split('.')[0];
        if (colon < 0 || !int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var display))
        {
            // A form we do not read: the window library is left to find out.
            return true;
        }
        var host = name[..colon];
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = "/tmp/.X11-unix/X" + display;
                // Linux servers listen on the abstract name too; either one answering will do.
                return TryUnix(path) || TryUnix("\0" + path) || Fail(out error, name);
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + display).Wait(TimeSpan.FromSeconds(3)) || Fail(out error, name);
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return Fail(out error, name);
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

    private static bool Fail(out string error, string name)
    {
        error = "the X display " + name + " does not answer";
        return false;
    }
}
