/*
 * Selects which side AspectRatioFitter derives, and from what.
 */
namespace Sundrift.Platform.UI;

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    FitInParent,
    EnvelopeParent,
}
