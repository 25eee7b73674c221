using Sundrift.Platform.Rendering;

namespace Sundrift.Host.Tests.Window;

/// <summary>Questions about a drawn screen.</summary>
public static class ScreenReader
{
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
