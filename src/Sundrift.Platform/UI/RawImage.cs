/*
 * Draws part of a texture, or a plain tinted rectangle when there is none. The UV rectangle goes
 * out unchanged through TryGetQuad, while Draw turns it into texture pixels.
 */
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

/// <summary>A texture in a rectangle, with a UV rectangle (0..1) choosing the part shown.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    internal override bool TryGetQuad(out Texture2D? texture, out RectF uv)
    {
        texture = Texture;
        uv = UvRect;
        return true;
    }

    internal override void Draw(IRenderer renderer, RectF r, Color multiply, float pixelsPerUnit)
    {
        var tint = Color * multiply;
        if (tint.A <= 0f)
        {
            return;
        }
        if (Texture == null)
        {
            renderer.DrawRect(r, tint);
            return;
        }
        // A UV x of 0.25 and width of 0.5 on a 512 wide texture select pixels 128 to 384.
        var src = new RectF(UvRect.X * Texture.Width, UvRect.Y * Texture.Height, UvRect.Width * Texture.Width, UvRect.Height * Texture.Height);
        renderer.DrawTexture(Texture, src, r, tint);
    }
}
