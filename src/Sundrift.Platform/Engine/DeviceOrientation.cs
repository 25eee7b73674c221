/*
 * Lists device orientations, with Unknown first so that it is the default.
 */
namespace Sundrift.Platform.Engine;

/// <summary>The device's physical orientation.</summary>
public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}
