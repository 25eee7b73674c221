using Sundrift.Platform.Engine;
using Sundrift.Platform.Files;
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

    private static readonly Sundrift.Platform.Engine.RuntimeLocal<ImageDownloader> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static ImageDownloader? Instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    public event Action? AllImagesDownloaded;

    private static readonly Sundrift.Platform.Engine.RuntimeLocal<Dictionary<string, Texture2D>> _headshotSlot = new();
    private static readonly Sundrift.Platform.Engine.RuntimeLocal<Dictionary<string, SceneObject>> _modelSlot = new();

    // The runtime's own; outside any runtime an empty one that keeps nothing.
    public static Dictionary<string, Texture2D> UltimateHeadshotLookup
    {
        get => _headshotSlot.Value ?? (Sundrift.Platform.Engine.EngineRuntime.Current != null ? _headshotSlot.Value = new() : new());
        set => _headshotSlot.Value = value;
    }

    public static Dictionary<string, SceneObject> ModelAssetLookup
    {
        get => _modelSlot.Value ?? (Sundrift.Platform.Engine.EngineRuntime.Current != null ? _modelSlot.Value = new() : new());
        set => _modelSlot.Value = value;
    }

    public bool isDownloadImageTiggred;

    /// <summary>Cached images nobody has asked for in this long are deleted at the next start.</summary>
    public TimeSpan CacheMaxAge = TimeSpan.FromDays(30);

    public event Action<string>? ImageDownloadingDone;

    // Tasks for one address that reach the network while it downloads share the request.
    private readonly Dictionary<string, WebRequest> _downloading = new();
    private readonly Dictionary<string, Task<CachedImage>> _reading = new();
    private readonly List<Task> _pixelWrites = new();
    private ImageCache? _cache;

    /// <summary>Downloads that ended in an error, for the progress line.</summary>
    public int ImagesFailed { get; private set; }

    /// <summary>Requests on the network now.</summary>
    public int ImagesDownloading => _downloading.Count;

    private ImageCache Cache => _cache ??= new ImageCache(Runtime.Folders.PersistentDataPath);

    /// <summary>
    /// Completes when the cache reads and decoded-pixel writes started so far have ended, for
    /// hosts that must not end or step on while the disk is still busy.
    /// </summary>
    public Task DiskWorkDone() => Task.WhenAll(_reading.Values.Concat(_pixelWrites));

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
        // A pixel write still going could recreate the folder that validation may clear;
        // WhenAny waits for them all without rethrowing a failed one.
        Task.WhenAny(Task.WhenAll(_pixelWrites)).Wait();
        try
        {
            Cache.Validate(global.useCache, global.crc);
            var pruned = Cache.Prune(CacheMaxAge, DateTime.UtcNow);
            if (pruned > 0)
            {
                Log.Info($"Image cache: {pruned} images not asked for in {CacheMaxAge.TotalDays:0.#} days deleted");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Image cache could not be validated: " + e.Message);
        }
    }

    /// <summary>
    /// Makes the image of <paramref name="url"/> available; run it on the component that
    /// waits for it. Tasks for one address that overlap share the disk read or the request,
    /// and the lookup is checked again after each wait, so the image is added and counted once.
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
        if (HasCacheFile(url))
        {
            // Read and decode away from the main thread; tasks for the same address share it.
            if (!_reading.TryGetValue(url, out var read) || read.IsCompleted)
            {
                var cache = Cache;
                read = Task.Run(() => ReadCached(cache, url));
                _reading[url] = read;
            }
            yield return Wait.Until(() => read.IsCompleted);
            var first = _reading.TryGetValue(url, out var pending) && pending == read;
            if (first)
            {
                _reading.Remove(url);
            }
            if (UltimateHeadshotLookup.ContainsKey(url))
            {
                ImageDownloadingDone?.Invoke(url);
                yield break;
            }
            var cached = read.Result;
            if (first && cached.PixelsProblem.Length > 0)
            {
                Log.Warning("Decoded copy of " + url + " " + cached.PixelsProblem);
            }
            if (cached.Texture != null)
            {
                Add(url, cached.Texture);
                Log.Info("Image from cache: " + url);
                CheckCompletion();
                yield break;
            }
            if (first)
            {
                Log.Warning("Cached image of " + url + cached.Problem);
                if (cached.Corrupt)
                {
                    TryDelete(url);
                }
            }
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
            // An empty address names no image: the request fails as it always did, but the
            // progress line does not count it as an image that failed.
            if (url.Length > 0)
            {
                ImagesFailed++;
            }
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
            if (Store(url, request.Bytes) is { } stamp)
            {
                WritePixelsLater(url, stamp, request.Texture);
            }
            Add(url, request.Texture);
        }
        CheckCompletion();
    }

    private void Add(string url, Texture2D texture)
    {
        texture.Name = url;
        UltimateHeadshotLookup[url] = texture;
        ImageDownloadingDone?.Invoke(url);
        ImageDownloaded++;
    }

    private bool HasCacheFile(string url)
    {
        try
        {
            if (!Cache.Has(url))
            {
                return false;
            }
            Cache.MarkUsed(url, DateTime.UtcNow);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Runs on a worker thread: touches nothing but the files.
    private static CachedImage ReadCached(ImageCache cache, string url)
    {
        string pixelsProblem;
        try
        {
            var decoded = cache.LoadPixels(url, out pixelsProblem);
            if (decoded != null)
            {
                return new CachedImage(decoded, false, "", "");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            pixelsProblem = "could not be read (" + e.Message + ")";
        }
        if (pixelsProblem.Length > 0)
        {
            pixelsProblem += "; decoding the image instead";
        }

        byte[] encoded;
        FileStamp stamp;
        try
        {
            encoded = cache.Load(url, out stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CachedImage(null, false, " could not be read (" + e.Message + "); downloading again", pixelsProblem);
        }
        Texture2D? texture;
        string refusal;
        try
        {
            texture = ImageGate.Decode(encoded, out refusal);
        }
        catch (Exception e)
        {
            // The codec may throw on some damaged files instead of refusing them.
            texture = null;
            refusal = e.Message;
        }
        // Serving a file that no longer decodes would show nothing for good; a fresh download
        // mends it, and one the gate now refuses is gone with its pixels before it costs a start.
        if (texture == null)
        {
            return new CachedImage(null, true, $" does not decode ({refusal}); deleted, downloading again", pixelsProblem);
        }
        // Missing or refused pixels are written anew, so the next start skips the decoder.
        WritePixels(cache, url, stamp, texture);
        return new CachedImage(texture, false, "", pixelsProblem);
    }

    // The cache keeps the bytes as downloaded: nothing is lost to re-encoding, and the
    // image is shown even when it cannot be stored.
    private FileStamp? Store(string url, byte[] encoded)
    {
        try
        {
            return Cache.Save(url, encoded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Image of " + url + " could not be cached: " + e.Message);
            return null;
        }
    }

    // Off the main thread, from the picture's own buffer: nothing in the player writes
    // into a picture of the lookup, and a copy of every picture would double the memory.
    private void WritePixelsLater(string url, FileStamp stamp, Texture2D texture)
    {
        _pixelWrites.RemoveAll(t => t.IsCompleted);
        var cache = Cache;
        _pixelWrites.Add(Task.Run(() => WritePixels(cache, url, stamp, texture)));
    }

    // Pixels are only a shortcut: a failed write costs the next start one decode.
    private static void WritePixels(ImageCache cache, string url, FileStamp stamp, Texture2D texture)
    {
        try
        {
            cache.SavePixels(url, stamp, texture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Decoded copy of " + url + " could not be cached: " + e.Message);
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

    private sealed record CachedImage(Texture2D? Texture, bool Corrupt, string Problem, string PixelsProblem);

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
