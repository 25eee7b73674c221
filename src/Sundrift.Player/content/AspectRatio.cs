using System.Globalization;
using System.Numerics;
using Sundrift.Platform.Engine;

namespace SundriftProgram;

/// <summary>Reduces a screen size to a small whole-number ratio such as (9, 16).</summary>
public static class AspectRatio
{
    public static Vector2 GetAspectRatio(int x, int y) => GetAspectRatio(x, y, false);

    public static Vector2 GetAspectRatio(Vector2 xy) => GetAspectRatio(xy, false);

    public static Vector2 GetAspectRatio(int x, int y, bool debug) => Reduce(x, y, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), debug);

    public static Vector2 GetAspectRatio(Vector2 xy, bool debug) => Reduce(xy.X, xy.Y, xy.X.ToString(CultureInfo.InvariantCulture), xy.Y.ToString(CultureInfo.InvariantCulture), debug);

    // The arithmetic is 32-bit on purpose: the thresholds of the device variants were set
    // against these exact values.
    private static Vector2 Reduce(float width, float height, string widthText, string heightText, bool debug)
    {
        var f = width / height;
        float v;
        var n = 0;
        do
        {
            n++;
            v = f * n;
        }
        // A 0 x 0 size gives no number, and no multiple of it ever rounds to a whole one.
        while (!float.IsNaN(v) && Math.Round((double)v, 2, MidpointRounding.ToEven) != Math.Round((double)v, MidpointRounding.ToEven));
        if (debug)
        {
            Log.Info($"Aspect ratio is {v}:{n} (Resolution: {widthText}x{heightText})");
        }
        return new Vector2((float)Math.Round((double)v, 2, MidpointRounding.ToEven), n);
    }
}
