/*
 * Names the four screen orientations; Portrait, listed first, is the default value.
 */
namespace Sundrift.Platform.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
