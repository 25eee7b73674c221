/*
 * Downloads one bundle over HTTP into memory, opens it and announces it. StartAssetBundleDownload
 * starts the Download task, which waits for the request, stores the result in SunDriftAssetBundle
 * and only then raises AssetbundleDownloadComplete, so subscribers can read the field in their
 * handler.
 */
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using SundriftProgram;

/// <summary>A plain bundle download by address: no manifest, no cache; counted in the image downloader's tally.</summary>
public class SundriftAssetBundleManager : SceneComponent
{
    private static readonly Sundrift.Platform.Engine.RuntimeLocal<SundriftAssetBundleManager> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static SundriftAssetBundleManager? Instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    public string AssetBundleUrl = "";

    public event Action? AssetbundleDownloadComplete;

    public AssetBundle? SunDriftAssetBundle;

    protected override void OnCreate()
    {
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void StartAssetBundleDownload()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        StartTask(Download());
    }

    private IEnumerator<Wait?> Download()
    {
        var request = Runtime.Http.Get(AssetBundleUrl);
        yield return Wait.For(request);
        var error = request.Error;
        AssetBundle? bundle = null;
        if (error.Length == 0)
        {
            try
            {
                // The bundle's name is the text after the last slash: "a/b/face" gives "face", and
                // with no slash LastIndexOf's -1 makes the start 0, so the whole address is used.
                bundle = AssetBundle.Open(request.Bytes, AssetBundleUrl[(AssetBundleUrl.LastIndexOf('/') + 1)..]);
            }
            catch (BundleFormatException e)
            {
                error = e.Message;
            }
        }
        if (error.Length > 0)
        {
            Log.Info(error);
            // An "already loaded" error still counts as completion, with bundle null; any other
            // error ends the task with no event and no tally.
            if (!error.Contains("already loaded", StringComparison.Ordinal))
            {
                yield break;
            }
        }
        SunDriftAssetBundle = bundle;
        AssetbundleDownloadComplete?.Invoke();
        if (ImageDownloader.Instance is { } downloader)
        {
            downloader.ImageDownloaded++;
        }
    }
}
