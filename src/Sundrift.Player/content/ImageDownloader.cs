using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;

namespace SundriftProgram;

/// <summary>
/// Makes images named by address available in <see cref="UltimateHeadshotLookup"/>, from
/// memory, from the disk cache or from the network, and tells subscribers per image and
/// when the scene's expected number has arrived.
/// </summary>
public class ImageDownloader : SceneComponent
{
    /// <summary>Images the scene expects; a setting of the scene.</summary>
    public int TotalImages;

    public int ImageDownloaded;

    public static ImageDownloader? Instance;

    public event Action? AllImagesDownloaded;

    public static Dictionary<string, Texture2D> UltimateHeadshotLookup = new();

    public static Dictionary<string, SceneObject> ModelAssetLookup = new();

    public bool isDownloadImageTiggred;

    public event Action<string>? ImageDownloadingDone;

    // Tasks for one address that reach the network while it downloads share the request.
    private readonly Dictionary<string, WebRequest> _downloading = new();
    private ImageCache? _cache;

    /// <summary>Downloads that ended in an error, for the progress line.</summary>
    public int ImagesFailed { get; private set; }

    /// <summary>Requests on the network now.</summary>
    public int ImagesDownloading => _downloading.Count;

    private ImageCache Cache => _cache ??= new ImageCache(Runtime.Folders.PersistentDataPath);

    protected override void OnCreate()
    {
        if (Instance == null)
        {
            Instance = this;
        }
    }

    protected override void OnStart()
    {
        UltimateHeadshotLookup = new Dictionary<string, Texture2D>();
        if (Config.Instance != null)
        {
            Config.Instance.ConfigReady += ValidateCache;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void ValidateCache()
    {
        var global = Config.Instance!.ConfigModel.global;
        try
        {
            Cache.Validate(global.useCache, global.crc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Image cache could not be validated: " + e.Message);
        }
    }

    /// <summary>
    /// Makes the image of <paramref name="url"/> available; run it on the component that
    /// waits for it. Up to the network request it runs without waiting, so no other task
    /// can slip in between the lookup check and the insertion.
    /// </summary>
    public IEnumerator<Wait?> GetTexture2DFromURL(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            yield return Wait.NextFrame;
            if (url == null)
            {
                yield break;
            }
        }
        var known = UltimateHeadshotLookup.ContainsKey(url);
        Log.Info(url + (known ? "True" : "False"));
        if (known)
        {
            ImageDownloadingDone?.Invoke(url);
            yield break;
        }
        if (TryLoadFromCache(url))
        {
            CheckCompletion();
            yield break;
        }

        if (url.Length == 0)
        {
            yield return Wait.NextFrame;
        }
        Log.Info(url);
        if (!_downloading.TryGetValue(url, out var request) || request.IsDone)
        {
            request = Runtime.Http.GetImage(url);
            _downloading[url] = request;
        }
        yield return Wait.For(request);
        if (_downloading.TryGetValue(url, out var current) && current == request)
        {
            _downloading.Remove(url);
        }

        if (request.Error.Length > 0 || request.Texture == null)
        {
            Log.Info(request.Error);
            ImagesFailed++;
            CheckCompletion();
            yield break;
        }
        Log.Info("Downloading Image" + url);
        if (UltimateHeadshotLookup.ContainsKey(url))
        {
            ImageDownloadingDone?.Invoke(url);
        }
        else
        {
            Store(url, request.Bytes);
            var texture = request.Texture;
            texture.Name = url;
            UltimateHeadshotLookup[url] = texture;
            ImageDownloadingDone?.Invoke(url);
            ImageDownloaded++;
        }
        CheckCompletion();
    }

    private bool TryLoadFromCache(string url)
    {
        byte[] encoded;
        try
        {
            if (!Cache.Has(url))
            {
                return false;
            }
            encoded = Cache.Load(url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cached image of " + url + " could not be read: " + e.Message);
            return false;
        }
        var texture = Texture2D.FromEncoded(encoded);
        if (texture == null)
        {
            // Serving it would show nothing for good; a fresh download mends the cache.
            Log.Warning("Cached image of " + url + " does not decode; deleted, downloading again");
            TryDelete(url);
            return false;
        }
        texture.Name = url;
        UltimateHeadshotLookup[url] = texture;
        ImageDownloadingDone?.Invoke(url);
        ImageDownloaded++;
        Log.Info("Image from cache: " + url);
        return true;
    }

    // The cache keeps the bytes as downloaded: nothing is lost to re-encoding, and the
    // image is shown even when it cannot be stored.
    private void Store(string url, byte[] encoded)
    {
        try
        {
            Cache.Save(url, encoded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Image of " + url + " could not be cached: " + e.Message);
        }
    }

    private void TryDelete(string url)
    {
        try
        {
            Cache.Delete(url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cached image of " + url + " could not be deleted: " + e.Message);
        }
    }

    private void CheckCompletion()
    {
        if (ImageDownloaded >= TotalImages && !isDownloadImageTiggred)
        {
            isDownloadImageTiggred = true;
            AllImagesDownloaded?.Invoke();
            Log.Info("Downloaded All Images");
        }
    }
}
