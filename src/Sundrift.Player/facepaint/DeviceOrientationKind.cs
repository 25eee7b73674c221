/// <summary>The device's physical orientation, and the screen's (which never lies flat).</summary>
public enum DeviceOrientationKind
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}
