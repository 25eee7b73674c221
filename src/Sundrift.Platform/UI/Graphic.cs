using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

/// <summary>Something drawn in a UI rectangle with a colour; may catch the finger.</summary>
public abstract class Graphic : SceneComponent
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the finger stops at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws into a screen rectangle (pixels, origin top left) with the inherited opacity and state tint.</summary>
    internal abstract void Draw(IRenderer renderer, RectF screenRect, Color multiply, float pixelsPerUnit);

    /// <summary>What a world-space canvas draws of this graphic: a texture (or none), its UV rectangle (0..1, v down) and a colour.</summary>
    internal virtual bool TryGetQuad(out Texture2D? texture, out RectF uv)
    {
        texture = null;
        uv = new RectF(0, 0, 1, 1);
        return false;
    }
}
