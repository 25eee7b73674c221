using System.Security.Cryptography;
using System.Text;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Files;

namespace SundriftProgram;

/// <summary>
/// The on-disk image cache: one file per address under "headshots", the version tag in
/// "crc". A file is named by the SHA-256 of its address, so no address can name a path
/// outside the folder, and distinct addresses never share a file.
/// </summary>
public sealed class ImageCache
{
    public const string Folder = "headshots";

    /// <summary>Nothing writes here any more, but it is cleared with the cache.</summary>
    public const string LegacyFolder = "rimtoss";

    public const string CrcFile = "crc";

    private readonly FileStore _store;

    public ImageCache(string persistentDataPath)
    {
        _store = new FileStore(persistentDataPath);
    }

    public FileStore Store => _store;

    /// <summary>The cache file of <paramref name="url"/>, relative to the persistent data folder.</summary>
    public static string PathFor(string url)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        return Folder + "/" + hash + Extension(url);
    }

    /// <summary>".png", ".jpg" or ".jpeg" when the address's path ends so (query and fragment aside), else "".</summary>
    public static string Extension(string url)
    {
        var end = url.IndexOfAny(['?', '#']);
        var path = end < 0 ? url : url[..end];
        foreach (var ext in (ReadOnlySpan<string>)[".png", ".jpg", ".jpeg"])
        {
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
            {
                return ext;
            }
        }
        return "";
    }

    public bool Has(string url) => _store.FileExists(PathFor(url));

    public byte[] Load(string url) => _store.LoadBytes(PathFor(url));

    /// <summary>Stores the image as downloaded; the rename replaces any stale copy in one step.</summary>
    public void Save(string url, byte[] encoded) => _store.SaveBytes(PathFor(url), encoded);

    public void Delete(string url) => _store.DeleteFile(PathFor(url));

    /// <summary>Clears the cache when it is switched off or its version tag has changed.</summary>
    public void Validate(bool useCache, string crc)
    {
        if (!useCache)
        {
            Clear();
            return;
        }
        if (!_store.FileExists(CrcFile))
        {
            _store.SaveText(CrcFile, crc);
            Log.Info("Creating CRC for cache");
            return;
        }
        if (_store.LoadText(CrcFile) == crc)
        {
            return;
        }
        _store.SaveText(CrcFile, crc);
        Clear();
        Log.Info("Update Cache");
    }

    private void Clear()
    {
        _store.DeleteDirectory(LegacyFolder);
        _store.DeleteDirectory(Folder);
    }
}
