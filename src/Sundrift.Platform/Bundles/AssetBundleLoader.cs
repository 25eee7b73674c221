using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;

namespace Sundrift.Platform.Bundles;

/// <summary>
/// Finds a build's bundles on a server: under a base address, a folder per platform holds
/// the manifest (named after the folder) and the bundles.
/// </summary>
public sealed class AssetBundleLoader(WebClient http)
{
    /// <summary>The platform folder of this player: "Android", "iOS", "OSX", "Windows", "WebGL", or "Linux" on the desktop.</summary>
    public static string PlatformFolder { get; } =
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsIOS() ? "iOS"
        : OperatingSystem.IsMacOS() ? "OSX"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsBrowser() ? "WebGL"
        : "Linux";

    /// <summary>Where bundles are looked for: the source address, the platform folder, then "/".</summary>
    public string BaseDownloadingUrl { get; private set; } = "";

    public BundleManifest? Manifest { get; private set; }

    /// <summary>No "/" is put between the address and the platform folder: the address ends with one.</summary>
    public void SetSourceAssetBundleURL(string url) => BaseDownloadingUrl = url + PlatformFolder + "/";

    /// <summary>Downloads the manifest, never from a cache; null when there is no source to ask.</summary>
    public BundleOperation? Initialize()
    {
        Manifest = null;
        if (BaseDownloadingUrl.Length == 0)
        {
            return null;
        }
        var request = http.Get(BaseDownloadingUrl + PlatformFolder);
        return new BundleOperation(op =>
        {
            if (!request.IsDone)
            {
                return false;
            }
            if (!request.Succeeded)
            {
                op.Error = request.Error;
                Log.Warning("Manifest download failed: " + request.Error);
                return true;
            }
            try
            {
                Manifest = op.Manifest = BundleManifest.Parse(request.Bytes);
            }
            catch (BundleFormatException e)
            {
                op.Error = e.Message;
                Log.Warning(e.Message);
            }
            return true;
        });
    }
}
