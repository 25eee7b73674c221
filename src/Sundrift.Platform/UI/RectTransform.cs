using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

/// <summary>
/// A UI rectangle: anchors and pivot as fractions of the parent rectangle, a size delta,
/// and the object's local x and y as the anchored position, in canvas units with y up.
/// </summary>
public sealed class RectTransform : SceneComponent
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>The rectangle in canvas units (origin bottom left, y up), as last laid out.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Fills the parent completely.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Lays the rectangle out inside its parent's.</summary>
    public RectF Layout(RectF parent)
    {
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = new Vector2(parent.Width, parent.Height);
        var aMin = pMin + (AnchorMin * pSize);
        var aMax = pMin + (AnchorMax * pSize);
        var size = (aMax - aMin) + SizeDelta;
        var pivotPos = aMin + ((aMax - aMin) * Pivot) + AnchoredPosition;
        var scaled = size * scale;
        var min = pivotPos - (scaled * Pivot);
        Rect = new RectF(min.X, min.Y, scaled.X, scaled.Y);
        return Rect;
    }
}
