/// <summary>
/// Picks a segmentation kind by fixed number; VideoCapturePlane accepts one but discards it.
/// </summary>
public enum SegmentationMode
{
    ModeNone = 0,
    ModeHairSegmentation = 1,
    ModeBodySegmentation = 2,
    ModeBodySegmentationRobust = 3,
}
