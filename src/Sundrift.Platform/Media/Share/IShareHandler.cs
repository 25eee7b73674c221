using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Media.Share;

/// <summary>Shows a share sheet for a picture file and a text. A club's own app registers its own.</summary>
public interface IShareHandler
{
    void Share(EngineRuntime runtime, string imagePath, string text);
}
