using Sundrift.Platform.ImageTargets.Scene;
using SundriftProgram;

/// <summary>An image-target controller of the pool, with what the marker list says it shows.</summary>
public class MarkerTargetController : ImageTarget
{
    /// <summary>"VIDEO", "IMAGE", "CTA_WEBSITE" or "MODEL", compared exactly.</summary>
    public string TrackableType = "";
    public string WebsiteCTA = "";
    public string ImageUrl = "";
    public string ModelUrl = "";
    public ServerLoadImage? TrackableImage;
    public checkpoint? Checkpoint;
}
