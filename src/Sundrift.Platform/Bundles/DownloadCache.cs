using System.IO.Hashing;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;

namespace Sundrift.Platform.Bundles;

/// <summary>
/// Downloaded bundles on disk, one copy per address and content hash: a folder per address
/// holds "HASH.bundle". A download is checked against the hash it was asked for, opened, and
/// only then written (to a temporary file, renamed into place); storing a new hash of an
/// address removes the older copy. Addresses come and go (a server moves, a local server
/// picks a new port each run), so beyond <see cref="MaxAddresses"/> the least recently used
/// address is dropped.
/// </summary>
public sealed class DownloadCache
{
    private readonly WebClient _http;

    public DownloadCache(string folder, WebClient http, int maxAddresses = 16)
    {
        Folder = folder;
        _http = http;
        MaxAddresses = maxAddresses;
        try
        {
            Directory.CreateDirectory(folder);
            ClearOldTemporaries(folder);
            Ready = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"Bundle cache folder {folder} cannot be made: {e.Message}";
            Log.Error(Problem);
        }
    }

    /// <summary>Why the cache cannot be used; empty when it is <see cref="Ready"/>.</summary>
    public string Problem { get; } = "";

    public string Folder { get; }

    public int MaxAddresses { get; }

    public bool Ready { get; }

    /// <summary>Bundles actually downloaded, for tests and benchmarks.</summary>
    public int Downloads { get; private set; }

    public string PathFor(string url, BundleHash hash) => Path.Combine(AddressFolder(url), hash + ".bundle");

    public bool IsCached(string url, BundleHash hash) => File.Exists(PathFor(url, hash));

    private string AddressFolder(string url) =>
        Path.Combine(Folder, XxHash64.HashToUInt64(System.Text.Encoding.UTF8.GetBytes(url)).ToString("x16"));

    /// <summary>The bundle from the cache when it holds this address with this hash; otherwise downloaded and stored.</summary>
    public BundleOperation LoadFromCacheOrDownload(string url, BundleHash hash)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        var path = PathFor(url, hash);
        if (File.Exists(path))
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (BundleHash.Of(bytes) == hash)
                {
                    File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
                    var cached = AssetBundle.Open(bytes, name);
                    var decoding = _http.Follow(cached.DecodePicturesAsync());
                    return new BundleOperation(op =>
                    {
                        (op.Bundle, op.FromCache) = (cached, true);
                        return decoding.IsCompleted;
                    });
                }
                Log.Warning($"Cached bundle {path} does not match its hash; downloading it again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException)
            {
                Log.Warning($"Cached bundle {path} cannot be used ({e.Message}); downloading it again");
            }
            TryDelete(path);
        }
        var request = _http.Get(url);
        Task? storing = null;
        return new BundleOperation(op =>
        {
            if (storing != null)
            {
                return storing.IsCompleted;
            }
            if (!request.IsDone)
            {
                return false;
            }
            Downloads++;
            if (!request.Succeeded)
            {
                op.Error = request.Error;
                return true;
            }
            var got = BundleHash.Of(request.Bytes);
            if (got != hash)
            {
                op.Error = $"Bundle {url} does not match the manifest: its hash is {got}, the manifest's {hash}";
                return true;
            }
            try
            {
                op.Bundle = AssetBundle.Open(request.Bytes, name);
            }
            catch (BundleFormatException e)
            {
                op.Error = e.Message;
                return true;
            }
            // Writing the file and decoding the pictures take long for a large bundle: both
            // run on a worker while frames go on, and the operation ends when they have.
            var bundle = op.Bundle;
            var bytes = request.Bytes;
            storing = _http.Follow(Task.Run(async () =>
            {
                Store(url, hash, bytes);
                await bundle.DecodePicturesAsync().ConfigureAwait(false);
            }));
            return false;
        });
    }

    private void Store(string url, BundleHash hash, byte[] bytes)
    {
        var dir = AddressFolder(url);
        var path = PathFor(url, hash);
        var temp = TemporaryFor(path, Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(dir))
            {
                if (old != path && !old.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    TryDelete(old);
                }
            }
            DropLeastRecentlyUsed(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bundle is loaded all the same; the next start downloads it again.
            Log.Warning($"Bundle {url} could not be cached: {e.Message}");
            TryDelete(temp);
        }
    }

    /// <summary>
    /// Where a bundle is written before it is renamed into place. The writer's process id in
    /// the name lets the start-up sweep of left-over writes remove it once that writer is gone.
    /// </summary>
    public static string TemporaryFor(string path, int processId) => $"{path}.{processId}.{Guid.NewGuid():N}.tmp";

    /// <summary>Temporaries of the earlier naming carry no writer's id, and no writer uses that naming now.</summary>
    private static void ClearOldTemporaries(string folder)
    {
        foreach (var old in Directory.EnumerateFiles(folder, "*.bundle.tmp-*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            TryDelete(old);
        }
    }

    private void DropLeastRecentlyUsed(string keep)
    {
        var used = Directory.EnumerateDirectories(Folder)
            .Where(d => d != keep)
            .Select(d => (Dir: d, Last: Directory.EnumerateFiles(d).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.MinValue).Max()))
            .OrderByDescending(d => d.Last)
            .ToList();
        foreach (var (dir, _) in used.Skip(MaxAddresses - 1))
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
