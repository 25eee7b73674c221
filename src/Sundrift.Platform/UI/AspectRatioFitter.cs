/*
 * Rewrites a RectTransform's size, and in the parent-based modes its anchors and position, to hold
 * a ratio. Fit must run before the final Layout, which then picks up the changed values.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

/// <summary>Keeps its rectangle at an aspect ratio (width / height), resized at layout time.</summary>
public sealed class AspectRatioFitter : SceneComponent
{
    public AspectMode Mode { get; set; } = AspectMode.FitInParent;

    public float AspectRatio { get; set; } = 1f;

    /// <summary>Adjusts the rectangle's size delta for the parent rectangle before it is laid out.</summary>
    internal void Fit(RectTransform rt, RectF parent)
    {
        // A ratio of zero or less leaves the rectangle untouched, which also avoids dividing by
        // zero below.
        if (AspectRatio <= 0f)
        {
            return;
        }
        var current = rt.Layout(parent);
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, current.Width / AspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SizeDelta = new Vector2(current.Height * AspectRatio, rt.SizeDelta.Y);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var fitWidth = parent.Height * AspectRatio;
                // In a 200 by 100 parent with ratio 1, fitWidth is 100: fitting gives 100 by 100,
                // enveloping gives 200 by 200.
                var byWidth = Mode == AspectMode.FitInParent ? fitWidth > parent.Width : fitWidth < parent.Width;
                var size = byWidth ? new Vector2(parent.Width, parent.Width / AspectRatio) : new Vector2(fitWidth, parent.Height);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                // With anchors on the parent's corners, size is stored as a difference: 100 by 100
                // in 200 by 100 gives (-100, 0).
                rt.SizeDelta = size - new Vector2(parent.Width, parent.Height);
                break;
        }
    }
}
