using System.IO.Compression;

namespace Sundrift.Platform.Bundles;

/// <summary>
/// Writes bundles: entries in lower case, in path order, with a fixed time stamp, so the same
/// sources always give the same bytes and the same hash (and a cache stays warm across builds).
/// </summary>
public static class BundleBuilder
{
    private static readonly DateTimeOffset _stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in assets.OrderBy(a => a.Key.ToLowerInvariant(), StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(path.ToLowerInvariant(), CompressionLevel.Optimal);
                entry.LastWriteTime = _stamp;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Every file under <paramref name="sourceDir"/> at its path relative to it, with "/" separators.</summary>
    public static IEnumerable<KeyValuePair<string, byte[]>> ReadFolder(string sourceDir)
    {
        var root = Path.GetFullPath(sourceDir);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            yield return new(Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(file));
        }
    }
}
