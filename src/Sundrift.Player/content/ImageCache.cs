using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Files;
using Sundrift.Platform.Rendering;

namespace SundriftProgram;

/// <summary>
/// The on-disk image cache: one file per address under "headshots", the version tag in
/// "crc". A file is named by the SHA-256 of its address, so no address can name a path
/// outside the folder, and distinct addresses never share a file.
/// Beside each image may lie its decoded pixels ("headshots/HASH.rgba"), so a later start
/// skips the decoder. The image as downloaded stays the source of truth: the pixel file
/// names the length and write time of the image it came from and carries a checksum,
/// and one that does not match in every respect is ignored.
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
    public static string PathFor(string url) => Folder + "/" + Hash(url) + Extension(url);

    /// <summary>The decoded-pixel file of <paramref name="url"/>; no image file ends this way.</summary>
    public static string PixelsPathFor(string url) => Folder + "/" + Hash(url) + PixelsExtension;

    public const string PixelsExtension = ".rgba";

    private static string Hash(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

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

    /// <summary>The image as stored, with the stamp that pixels decoded from it are to carry.</summary>
    public byte[] Load(string url, out FileStamp stamp) => _store.LoadBytes(PathFor(url), out stamp);

    /// <summary>
    /// Stores the image as downloaded; the rename replaces any stale copy in one step.
    /// The old pixel file goes first, so no start finds pixels of an image it no longer has.
    /// </summary>
    public FileStamp Save(string url, byte[] encoded)
    {
        _store.DeleteFile(PixelsPathFor(url));
        return _store.SaveBytes(PathFor(url), encoded);
    }

    /// <summary>
    /// Notes that <paramref name="url"/> was asked for. The note is the file's access time,
    /// which nothing else of ours reads or sets: the write time stays the image's own, so its
    /// decoded pixels still match. Set at most twice a day per file, to keep hits cheap.
    /// </summary>
    public void MarkUsed(string url, DateTime now)
    {
        var path = _store.PathOf(PathFor(url));
        var info = new FileInfo(path);
        if (info.Exists && now - info.LastAccessTimeUtc > TimeSpan.FromHours(12))
        {
            File.SetLastAccessTimeUtc(path, now);
        }
    }

    /// <summary>
    /// Deletes the images last asked for (or downloaded) more than <paramref name="maxAge"/>
    /// ago, with their pixel files, and pixel files whose image is gone. One listing of the
    /// folder, no reads: cheap enough for every start.
    /// </summary>
    public int Prune(TimeSpan maxAge, DateTime now)
    {
        var dir = new DirectoryInfo(_store.PathOf(Folder));
        if (!dir.Exists)
        {
            return 0;
        }
        var files = dir.GetFiles();
        var images = new HashSet<string>(StringComparer.Ordinal);
        var removed = 0;
        foreach (var f in files)
        {
            if (f.Name.EndsWith(PixelsExtension, StringComparison.Ordinal) || f.Name.EndsWith(FileStore.TempSuffix, StringComparison.Ordinal))
            {
                continue;
            }
            var hash = HashOf(f.Name);
            var lastUse = f.LastAccessTimeUtc > f.LastWriteTimeUtc ? f.LastAccessTimeUtc : f.LastWriteTimeUtc;
            if (now - lastUse <= maxAge)
            {
                images.Add(hash);
                continue;
            }
            _store.DeleteFile(Folder + "/" + hash + PixelsExtension);
            f.Delete();
            removed++;
        }
        foreach (var f in files)
        {
            if (f.Name.EndsWith(PixelsExtension, StringComparison.Ordinal) && !images.Contains(HashOf(f.Name)) && File.Exists(f.FullName))
            {
                f.Delete();
            }
        }
        return removed;
    }

    private static string HashOf(string fileName)
    {
        var dot = fileName.IndexOf('.');
        return dot < 0 ? fileName : fileName[..dot];
    }

    public void Delete(string url)
    {
        _store.DeleteFile(PixelsPathFor(url));
        _store.DeleteFile(PathFor(url));
    }

    // Pixel file: magic, version, width, height, length and write ticks of the source image,
    // checksum of the pixels, all little-endian; then width * height RGBA pixels, rows top first.
    private const uint PixelsMagic = 0x58504453; // "SDPX"
    private const int PixelsVersion = 1;
    internal const int PixelsHeaderSize = 40;

    /// <summary>Stores the decoded pixels of the image whose stored version has <paramref name="source"/>.</summary>
    public void SavePixels(string url, FileStamp source, Texture2D texture)
    {
        Span<byte> head = stackalloc byte[PixelsHeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(head, PixelsMagic);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], PixelsVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], texture.Height);
        BinaryPrimitives.WriteInt64LittleEndian(head[16..], source.Length);
        BinaryPrimitives.WriteInt64LittleEndian(head[24..], source.LastWriteTicks);
        BinaryPrimitives.WriteUInt64LittleEndian(head[32..], Checksum(texture.Pixels));
        _store.SaveBytes(PixelsPathFor(url), head, texture.Pixels);
    }

    /// <summary>
    /// The decoded pixels of <paramref name="url"/> when its pixel file matches the stored
    /// image and is whole; else null, with <paramref name="problem"/> empty when there was
    /// simply no pixel file and saying what was wrong otherwise.
    /// </summary>
    public Texture2D? LoadPixels(string url, out string problem)
    {
        problem = "";
        var source = _store.StampOf(PathFor(url));
        if (source == null)
        {
            return null;
        }
        Microsoft.Win32.SafeHandles.SafeFileHandle handle;
        try
        {
            handle = _store.OpenRead(PixelsPathFor(url));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        using var _ = handle;
        var length = RandomAccess.GetLength(handle);
        Span<byte> head = stackalloc byte[PixelsHeaderSize];
        if (length < PixelsHeaderSize)
        {
            problem = "is short";
            return null;
        }
        FileStore.ReadExactly(handle, head, 0);
        var width = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != PixelsMagic || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != PixelsVersion
            || width <= 0 || height <= 0 || width > ImageGate.MaxSide || height > ImageGate.MaxSide || (long)width * height > ImageGate.MaxPixels)
        {
            problem = "has no valid header";
            return null;
        }
        var stamp = new FileStamp(BinaryPrimitives.ReadInt64LittleEndian(head[16..]), BinaryPrimitives.ReadInt64LittleEndian(head[24..]));
        if (stamp != source.Value)
        {
            problem = "belongs to another version of the image";
            return null;
        }
        if (length != PixelsHeaderSize + ((long)width * height * 4))
        {
            problem = "does not match its size";
            return null;
        }
        // Read straight into the picture's own buffer: no second copy of the pixels.
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        FileStore.ReadExactly(handle, pixels, PixelsHeaderSize);
        if (Checksum(pixels) != BinaryPrimitives.ReadUInt64LittleEndian(head[32..]))
        {
            problem = "fails its checksum";
            return null;
        }
        return new Texture2D(width, height, pixels);
    }

    /// <summary>
    /// A 64-bit checksum of <paramref name="data"/>: four independent lanes, each step
    /// invertible, so any one changed word changes the sum; fast enough to run on every read.
    /// </summary>
    // Optimised from the first call: a start runs it two hundred times before tiering would.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong Spread = 0x9E3779B97F4A7C15;
        const ulong Fold = 0xC2B2AE3D27D4EB4F;
        static ulong Step(ulong lane, ulong word) => BitOperations.RotateLeft(lane ^ (word * Spread), 27) * Fold;

        var words = MemoryMarshal.Cast<byte, ulong>(data);
        ulong a = 1, b = 2, c = 3, d = (ulong)data.Length;
        var i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = Step(a, words[i]);
            b = Step(b, words[i + 1]);
            c = Step(c, words[i + 2]);
            d = Step(d, words[i + 3]);
        }
        for (; i < words.Length; i++)
        {
            a = Step(a, words[i]);
        }
        for (var j = words.Length * 8; j < data.Length; j++)
        {
            b = Step(b, data[j]);
        }
        return Step(Step(Step(a, b), c), d);
    }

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
