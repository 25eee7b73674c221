using System.Globalization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Media.Share;

/// <summary>
/// The share plugin: encodes a picture as PNG into "NativeShare" under the persistent data
/// folder, named by the local time, and hands the file to the share handler: the in-window
/// share sheet unless a host has registered its own.
/// </summary>
public sealed class SharePlugin
{
    private readonly string _folder;

    public SharePlugin(string persistentDataPath, MediaServices media)
    {
        _folder = Path.Combine(persistentDataPath, "NativeShare");
        Handler = new ShareSheet(media);
    }

    public IShareHandler Handler { get; private set; }

    /// <summary>Puts a host's own share handler in place of the share sheet.</summary>
    public void RegisterHandler(IShareHandler handler) => Handler = handler;

    /// <summary>Returns the PNG written, or null when it could not be (the failure is logged and nothing is shown).</summary>
    public string? ShareTexture(EngineRuntime runtime, Texture2D picture, string text)
    {
        string path;
        try
        {
            Directory.CreateDirectory(_folder);
            path = Path.Combine(_folder, "Image_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".png");
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, picture.EncodeToPng());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Share: the picture could not be written: {e.Message}");
            return null;
        }
        Handler.Share(runtime, path, text);
        return path;
    }
}
