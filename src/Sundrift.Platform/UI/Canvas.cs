using System.Numerics;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.UI;

/// <summary>
/// Root of a UI tree. Screen-space canvases scale a 1080 × 1920 reference layout to
/// the screen, matching width and height half each; world-space canvases are laid out
/// in their own units and drawn in 3D.
/// </summary>
public sealed class Canvas : SceneComponent
{
    public static readonly Vector2 DefaultReference = new(1080f, 1920f);

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;

    /// <summary>0 matches the width, 1 the height; in between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public bool WorldSpace { get; set; }

    /// <summary>Higher sort orders are drawn later, on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        var lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        var lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + ((lh - lw) * MatchWidthOrHeight));
    }
}
