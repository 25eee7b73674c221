/*
 * Plain data holder; an address that was never set reads as an empty text, not null.
 */
namespace SundriftProgram;

/// <summary>Image addresses of one language.</summary>
public class Textures
{
    public string mediaSaved = "";
    public string cyclePoses = "";
    public string btnCamera = "";
    public string tapToActivate = "";
    public string watermark = "";
}
