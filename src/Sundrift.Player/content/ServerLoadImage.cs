using System.Globalization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace SundriftProgram;

/// <summary>Shows in its object's raw image the image named by <see cref="ImageURL"/>.</summary>
public class ServerLoadImage : SceneComponent
{
    public RawImage? rawImage;

    /// <summary>The one address (or bundle asset path) this component accepts.</summary>
    public string ImageURL = "";

    protected override void OnEnable() => rawImage = GetComponent<RawImage>();

    protected override void OnStart()
    {
        rawImage = GetComponent<RawImage>();
        Subscribe();
    }

    public void SetAssetUrl(string url)
    {
        ImageURL = url;
        Subscribe();
        Fetch(url);
    }

    /// <summary>Shows the variant of the set that suits the screen's shape.</summary>
    public void SetAssetUrl(MultipleScreenAssets assets)
    {
        ImageURL = assets.parentUrl + DeviceFileName();
        Fetch(ImageURL);
        Log.Info("Downloading: " + ImageURL);
    }

    /// <summary>Shows an image of a loaded bundle at once; nothing is downloaded.</summary>
    public void SetAssetUrl(IAssetBundle bundle, string assetPath, bool useAspectRatio)
    {
        ImageURL = useAspectRatio ? assetPath + DeviceFileName() : assetPath;
        if (rawImage != null)
        {
            rawImage.Texture = bundle.LoadAsset<Texture2D>(ImageURL);
        }
    }

    public void OnImageDownloadingDone(string url)
    {
        if (url != ImageURL || !ImageDownloader.UltimateHeadshotLookup.TryGetValue(ImageURL, out var texture))
        {
            return;
        }
        if (rawImage != null)
        {
            rawImage.Texture = texture;
        }
        Log.Info($"Texture Width: {texture.Width}");
        Log.Info($"Texture Height: {texture.Height}");
        var fitter = GetComponent<AspectRatioFitter>();
        if (fitter != null)
        {
            fitter.Mode = AspectMode.WidthControlsHeight;
            fitter.AspectRatio = (float)texture.Width / texture.Height;
        }
    }

    /// <summary>The file name of the device variant for a screen ratio x / y.</summary>
    public static string VariantFileName(float r)
    {
        if (r <= 0.5f)
        {
            return "iphonex.png";
        }
        if (r > 0.5f && r <= 0.5624f)
        {
            return "iphone6p7p.png";
        }
        if (r > 0.5f && r <= 0.5626f)
        {
            return "iphone67.png";
        }
        if (r > 0.563f && r <= 0.6f)
        {
            return "iphone5.png";
        }
        if (r > 0.6f && r <= 0.7f)
        {
            return "iphone4.png";
        }
        return r > 0.7f ? "ipad.png" : "android.png";
    }

    private string DeviceFileName()
    {
        var pair = AspectRatio.GetAspectRatio(Runtime.Screen.Width, Runtime.Screen.Height);
        var r = pair.X / pair.Y;
        Log.Info(r.ToString(CultureInfo.InvariantCulture));
        return VariantFileName(r);
    }

    private void Subscribe()
    {
        if (ImageDownloader.Instance != null)
        {
            ImageDownloader.Instance.ImageDownloadingDone += OnImageDownloadingDone;
        }
    }

    private void Fetch(string url)
    {
        if (ImageDownloader.Instance is { } downloader)
        {
            // A hidden image still gets its picture: the downloader runs the task for it.
            var owner = Object.ActiveInHierarchy ? (SceneComponent)this : downloader;
            owner.StartTask(downloader.GetTexture2DFromURL(url));
        }
    }
}
