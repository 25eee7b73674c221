using System.IO.Compression;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Bundles;

/// <summary>
/// A content bundle: a zip of assets addressed by lower-case path ("assets/..."), looked up
/// ignoring case. Every entry is checked and inflated when the bundle opens, so a broken or
/// hostile archive fails there, as a whole, and nothing of it ever reaches the disk.
/// Pictures decode on first use (or all at once on a worker, <see cref="DecodePicturesAsync"/>)
/// and are kept. A picture over <see cref="MaxPictureSide"/> is scaled down to it, and a
/// bundle whose pictures need more than <see cref="MaxPicturePixels"/> in all is refused when
/// it opens: what a server packs decides neither the player's memory nor its frame times.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Largest size one entry may inflate to.</summary>
    public const long MaxEntryBytes = 32L * 1024 * 1024;

    /// <summary>Largest size all entries together may inflate to.</summary>
    public const long MaxTotalBytes = 256L * 1024 * 1024;

    public const int MaxEntries = 10_000;

    /// <summary>Longest side of a decoded bundle picture: masks and art are drawn at phone sizes.</summary>
    public const int MaxPictureSide = 2048;

    /// <summary>Pixels of all the bundle's pictures, once scaled: 96 MB of RGBA.</summary>
    public const long MaxPicturePixels = 24L * 1024 * 1024;

    private static readonly List<AssetBundle> _loaded = new();
    private static readonly object _gate = new();

    private readonly Dictionary<string, byte[]> _entries;
    private readonly string[] _names;
    private readonly Dictionary<(string, Type), object> _assets = new();
    private readonly Dictionary<string, Texture2D?> _decoded = new(StringComparer.OrdinalIgnoreCase);

    // The runtime that opened it: unloading "all" is a runtime's own, so two runtimes in one
    // process (or the content check beside a player) never unload each other's bundles.
    private readonly Sundrift.Platform.Engine.EngineRuntime? _owner;

    private AssetBundle(string name, Dictionary<string, byte[]> entries, string[] names)
    {
        Name = name;
        _entries = entries;
        _names = names;
        _owner = Sundrift.Platform.Engine.EngineRuntime.Current;
    }

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle opened and not yet unloaded.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded
    {
        get
        {
            lock (_gate)
            {
                return _loaded.ToArray();
            }
        }
    }

    /// <summary>Opens a bundle from its bytes; throws <see cref="BundleFormatException"/> for anything but a sound bundle.</summary>
    public static AssetBundle Open(byte[] bytes, string name)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        long total = 0;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries)
            {
                throw new BundleFormatException($"bundle {name} has {zip.Entries.Count} entries, more than {MaxEntries}");
            }
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/') && entry.Length == 0)
                {
                    continue;
                }
                var path = CheckedPath(entry.FullName, name);
                if (!entries.TryAdd(path, Inflate(entry, name, MaxTotalBytes - total)))
                {
                    throw new BundleFormatException($"bundle {name} holds {path} twice");
                }
                total += entries[path].Length;
                names.Add(path.ToLowerInvariant());
            }
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"bundle {name} is not a valid zip: {e.Message}");
        }
        catch (IOException e)
        {
            throw new BundleFormatException($"bundle {name} cannot be read: {e.Message}");
        }
        var pixels = entries.Sum(e => PicturePixels(e.Value));
        if (pixels > MaxPicturePixels)
        {
            throw new BundleFormatException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"bundle {name}: its pictures need {pixels:N0} pixels, over the budget of {MaxPicturePixels:N0}"));
        }
        var bundle = new AssetBundle(name, entries, names.ToArray());
        lock (_gate)
        {
            _loaded.Add(bundle);
        }
        return bundle;
    }

    // Paths are names inside the bundle, never file paths: anything that could climb out of
    // a folder or name a root is refused, so no later use of a path can escape.
    private static string CheckedPath(string path, string bundle)
    {
        var bad = path.Length == 0 || path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path.StartsWith('/')
            || path.Split('/').Any(s => s is "" or "." or "..");
        if (bad)
        {
            throw new BundleFormatException($"bundle {bundle} has an entry outside the bundle: {path}");
        }
        return path;
    }

    private static byte[] Inflate(ZipArchiveEntry entry, string bundle, long totalLeft)
    {
        var cap = Math.Min(MaxEntryBytes, totalLeft);
        // The declared size can lie; the copy below counts what really comes out.
        if (entry.Length > cap)
        {
            throw new BundleFormatException($"bundle {bundle}: {entry.FullName} inflates to {entry.Length} bytes, over the limit of {cap}");
        }
        using var s = entry.Open();
        using var ms = new MemoryStream((int)Math.Min(entry.Length, cap));
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (ms.Length + n > cap)
            {
                throw new BundleFormatException($"bundle {bundle}: {entry.FullName} inflates past the limit of {cap} bytes");
            }
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>The asset paths in lower case, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string path) => !IsUnloaded && _entries.ContainsKey(path);

    /// <summary>
    /// The asset at <paramref name="path"/> as a <see cref="Texture2D"/>, <see cref="Sprite"/>,
    /// <see cref="TextAsset"/> or raw bytes; null when absent, unloaded or not of that kind.
    /// </summary>
    public T? LoadAsset<T>(string path)
        where T : class
    {
        if (IsUnloaded || !_entries.TryGetValue(path, out var bytes))
        {
            return null;
        }
        var key = (path.ToLowerInvariant(), typeof(T));
        if (_assets.TryGetValue(key, out var cached))
        {
            return (T)cached;
        }
        object? made = typeof(T) == typeof(Texture2D) ? Decode(path, bytes)
            : typeof(T) == typeof(Sprite) ? (LoadAsset<Texture2D>(path) is { } t ? new Sprite(t) { Name = t.Name } : null)
            : typeof(T) == typeof(TextAsset) ? new TextAsset(AssetName(path), bytes)
            : typeof(T) == typeof(byte[]) ? bytes.Clone()
            : null;
        if (made == null)
        {
            return null;
        }
        _assets[key] = made;
        return (T)made;
    }

    /// <summary>
    /// Decodes every picture of the bundle on a worker, so that later loads only look them up;
    /// the main thread keeps drawing meanwhile. Await it before the first load.
    /// </summary>
    public Task DecodePicturesAsync()
    {
        var pictures = _entries.Where(e => PicturePixels(e.Value) > 0).ToArray();
        return Task.Run(() =>
        {
            foreach (var (path, bytes) in pictures)
            {
                var texture = DecodeScaled(path, bytes);
                lock (_decoded)
                {
                    _decoded[path] = texture;
                }
            }
        });
    }

    private Texture2D? Decode(string path, byte[] bytes)
    {
        lock (_decoded)
        {
            if (_decoded.Remove(path, out var ready))
            {
                return ready;
            }
        }
        return DecodeScaled(path, bytes);
    }

    private static Texture2D? DecodeScaled(string path, byte[] bytes)
    {
        using var picture = ImageGate.DecodeMat(bytes, ImageColor.Rgba, out var error);
        if (picture == null)
        {
            Log.Warning($"Bundle picture {path} not loaded: {error}");
            return null;
        }
        var (width, height) = Scaled(picture.Width, picture.Height);
        var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
        using (var target = OpenCvSharp.Mat.FromPixelData(height, width, OpenCvSharp.MatType.CV_8UC4, rgba))
        {
            if (width == picture.Width && height == picture.Height)
            {
                picture.CopyTo(target);
            }
            else
            {
                Log.Info($"Bundle picture {path} of {picture.Width} × {picture.Height} is scaled to {width} × {height}");
                OpenCvSharp.Cv2.Resize(picture, target, new OpenCvSharp.Size(width, height), 0, 0, OpenCvSharp.InterpolationFlags.Area);
            }
        }
        return new Texture2D(width, height, rgba) { Name = AssetName(path) };
    }

    private static (int Width, int Height) Scaled(int width, int height)
    {
        var side = Math.Max(width, height);
        if (side <= MaxPictureSide)
        {
            return (width, height);
        }
        var k = MaxPictureSide / (double)side;
        return (Math.Max(1, (int)Math.Round(width * k)), Math.Max(1, (int)Math.Round(height * k)));
    }

    /// <summary>The pixels an entry takes once decoded and scaled; 0 for what is not a picture the gate lets through.</summary>
    private static long PicturePixels(byte[] bytes)
    {
        if (!ImageGate.TryInspect(bytes, out var header, out _))
        {
            return 0;
        }
        var (w, h) = Scaled(header.Width, header.Height);
        return (long)w * h;
    }

    /// <summary>An asset's name: its file name without the extension, as "mask1" for ".../mask1.png".</summary>
    public static string AssetName(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> its textures are released too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var a in _assets.Values)
            {
                (a as Texture2D)?.Dispose();
                (a as Sprite)?.Texture.Dispose();
            }
        }
        _assets.Clear();
        lock (_decoded)
        {
            foreach (var t in _decoded.Values)
            {
                t?.Dispose();
            }
            _decoded.Clear();
        }
        _entries.Clear();
        lock (_gate)
        {
            _loaded.Remove(this);
        }
    }

    /// <summary>Unloads every bundle the calling runtime opened (outside any runtime: those opened outside one).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        var caller = Sundrift.Platform.Engine.EngineRuntime.Current;
        foreach (var b in AllLoaded)
        {
            if (ReferenceEquals(b._owner, caller))
            {
                b.Unload(unloadAllObjects);
            }
        }
    }
}
