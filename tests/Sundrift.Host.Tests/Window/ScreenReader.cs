using Sundrift.Platform.Rendering;

namespace Sundrift.Host.Tests.Window;

/// <summary>Questions about a drawn screen.</summary>
public static class ScreenReader
{
    /// <summary>Window tests need an X display; test.sh provides one (Xvfb).</summary>
    public static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through test.sh (Xvfb)");

    /// <summary>How many pixels of the screen (or of a region of it) pass <paramref name="match"/>.</summary>
    public static int Count(Texture2D screen, Func<byte, byte, byte, bool> match, RectF? region = null)
    {
        var r = region ?? new RectF(0, 0, screen.Width, screen.Height);
        var n = 0;
        for (var y = Math.Max(0, (int)r.Y); y < (int)r.YMax && y < screen.Height; y++)
        {
            for (var x = Math.Max(0, (int)r.X); x < (int)r.XMax && x < screen.Width; x++)
            {
                var i = ((y * screen.Width) + x) * 4;
                if (match(screen.Pixels[i], screen.Pixels[i + 1], screen.Pixels[i + 2]))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Bounding box of the pixels that pass <paramref name="match"/> inside a region; null if none.</summary>
    public static RectF? BoundsOf(Texture2D screen, Func<byte, byte, byte, bool> match, RectF? region = null)
    {
        var r = region ?? new RectF(0, 0, screen.Width, screen.Height);
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = (int)r.Y; y < (int)r.YMax && y < screen.Height; y++)
        {
            for (var x = (int)r.X; x < (int)r.XMax && x < screen.Width; x++)
            {
                var i = ((y * screen.Width) + x) * 4;
                if (match(screen.Pixels[i], screen.Pixels[i + 1], screen.Pixels[i + 2]))
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }
        return x1 < 0 ? null : new RectF(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }
}
