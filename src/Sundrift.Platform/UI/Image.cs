/*
 * Draws a sprite, or a plain tinted rectangle when there is none, into the screen rectangle given
 * to Draw. The aspect fit comes before the fill, so the fraction is measured on the fitted
 * rectangle. UiSystem sets OverrideSprite just before Draw when the image belongs to a button, and
 * both Draw and TryGetQuad prefer it to Sprite.
 */
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

/// <summary>A sprite in a rectangle; filled images show only a fraction of it.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> for a button's pressed or disabled state.</summary>
    internal Sprite? OverrideSprite { get; set; }

    public bool PreserveAspect { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 = fill from the left (or bottom), 1 = from the right (or top).</summary>
    public int FillOrigin { get; set; }

    private float _fillAmount = 1f;

    public float FillAmount
    {
        get => _fillAmount;
        // Values outside the range are pulled in: 1.3 is stored as 1, and Draw then skips the cut.
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    internal override bool TryGetQuad(out Texture2D? texture, out RectF uv)
    {
        var sprite = OverrideSprite ?? Sprite;
        texture = sprite?.Texture;
        // Texture pixels become fractions: x 64 in a 256 wide texture gives 0.25. Without a sprite
        // the texture is null and the colour alone is left to draw.
        uv = sprite == null ? new RectF(0, 0, 1, 1) : new RectF(sprite.Rect.X / sprite.Texture.Width, sprite.Rect.Y / sprite.Texture.Height, sprite.Rect.Width / sprite.Texture.Width, sprite.Rect.Height / sprite.Texture.Height);
        return true;
    }

    internal override void Draw(IRenderer renderer, RectF r, Color multiply, float pixelsPerUnit)
    {
        var tint = Color * multiply;
        if (tint.A <= 0f)
        {
            return;
        }
        var sprite = OverrideSprite ?? Sprite;
        var src = sprite?.Rect ?? default;
        if (PreserveAspect && sprite != null && src.Height > 0 && r.Height > 0)
        {
            // A 200 × 100 sprite in a 300 × 300 rectangle becomes 300 × 150, with 75 free above
            // and below.
            r = UiGeometry.FitInside(r, src.Width / src.Height);
        }
        if (Type == ImageType.Filled && FillAmount < 1f)
        {
            var f = FillAmount;
            if (FillMethod == FillMethod.Horizontal)
            {
                var w = r.Width * f;
                var sw = src.Width * f;
                // Source and destination lose the same fraction on the same side, so the picture
                // is uncovered, not squeezed. From the right at 0.25, a rectangle from 100 to 300
                // keeps 250 to 300.
                r = FillOrigin == 0 ? r with { Width = w } : new RectF(r.XMax - w, r.Y, w, r.Height);
                src = FillOrigin == 0 ? src with { Width = sw } : new RectF(src.XMax - sw, src.Y, sw, src.Height);
            }
            else
            {
                // Screen y grows downwards: filling from the bottom keeps the lower part.
                var h = r.Height * f;
                var sh = src.Height * f;
                r = FillOrigin == 0 ? new RectF(r.X, r.YMax - h, r.Width, h) : r with { Height = h };
                src = FillOrigin == 0 ? new RectF(src.X, src.YMax - sh, src.Width, sh) : src with { Height = sh };
            }
        }
        if (sprite == null)
        {
            renderer.DrawRect(r, tint);
        }
        else
        {
            renderer.DrawTexture(sprite.Texture, src, r, tint);
        }
    }
}
