/*
 * Names three segmentation choices, numbered 0 to 2 by their order.
 */
namespace Sundrift.Platform.FaceSdk;

public enum SegmentationKind
{
    Hair,
    Body,
    BodyRobust,
}
