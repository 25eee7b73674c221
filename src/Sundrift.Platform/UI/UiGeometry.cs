using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

internal static class UiGeometry
{
    /// <summary>The largest rectangle of the given aspect (width / height) centred inside <paramref name="r"/>.</summary>
    public static RectF FitInside(RectF r, float aspect)
    {
        if (aspect <= 0f)
        {
            return r;
        }
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new RectF(r.X + ((r.Width - w) / 2f), r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new RectF(r.X, r.Y + ((r.Height - h) / 2f), r.Width, h);
    }
}
