/// <summary>
/// Tracker orientation codes. With the camera mounted as on a phone, they tell the tracker
/// where faces' up points in the picture: landscape left upright, portrait to the right,
/// landscape right downwards, portrait upside down to the left.
/// </summary>
public enum TrackerOrientation
{
    LandscapeLeft = 0,
    Portrait = 1,
    LandscapeRight = 2,
    PortraitUpsideDown = 3,
}
