using Sundrift.Platform.Rendering;

/// <summary>
/// A mask shown on a plain face shape, for the carousel: the bare mask texture is mostly
/// transparent and reads as loose strokes on its own. The preview keeps the mask's name.
/// </summary>
public static class MaskPreview
{
    private static readonly Color _skin = new(0.88f, 0.71f, 0.59f);

    public static Sprite Compose(Texture2D mask)
    {
        var w = mask.Width;
        var h = mask.Height;
        var preview = new Texture2D(w, h) { Name = mask.Name };
        var p = preview.Pixels;
        var m = mask.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The mask's texture space is the face's bounding box: an ellipse fills it.
                var dx = ((x + 0.5f) / w) - 0.5f;
                var dy = ((y + 0.5f) / h) - 0.5f;
                var inside = (dx * dx * 4f) + (dy * dy * 4f) <= 1f;
                var i = ((y * w) + x) * 4;
                var a = m[i + 3] / 255f;
                float br = inside ? _skin.R : 0f, bg = inside ? _skin.G : 0f, bb = inside ? _skin.B : 0f, ba = inside ? 1f : 0f;
                var outA = a + (ba * (1f - a));
                if (outA <= 0f)
                {
                    continue;
                }
                p[i] = (byte)(((m[i] / 255f * a) + (br * ba * (1f - a))) / outA * 255f);
                p[i + 1] = (byte)(((m[i + 1] / 255f * a) + (bg * ba * (1f - a))) / outA * 255f);
                p[i + 2] = (byte)(((m[i + 2] / 255f * a) + (bb * ba * (1f - a))) / outA * 255f);
                p[i + 3] = (byte)(outA * 255f);
            }
        }
        preview.Apply();
        return new Sprite(preview) { Name = mask.Name };
    }
}
