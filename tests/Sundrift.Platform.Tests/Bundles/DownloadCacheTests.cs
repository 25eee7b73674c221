/*
 * Tests the on-disk bundle cache against a loopback server, using the server's request count to
 * tell a cached answer from a download. A test serves bytes at an address, loads them by address
 * and expected hash, and then looks at the operation, the count and the files left in the folder.
 * Load runs engine frames until the operation ends, so downloads finish inside the test.
 */
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Bundles;

public sealed class DownloadCacheTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly TestEngine _engine = new();

    public void Dispose()
    {
        // The engine goes first, so the server is still there while the engine shuts down.
        _engine.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Every cache built within a test uses this same folder, which is how a second DownloadCache
    /// finds what the first one stored.
    /// </summary>
    private string CacheFolder => Path.Combine(_engine.Root, "bundles");

    private static byte[] Bundle(string text) => BundleBuilder.Build(new Dictionary<string, byte[]> { ["assets/a.txt"] = System.Text.Encoding.UTF8.GetBytes(text) });

    /// <summary>
    /// Asserts that the operation ended, not that it succeeded, so tests of bad downloads can read
    /// the error themselves.
    /// </summary>
    private BundleOperation Load(DownloadCache cache, string url, BundleHash hash)
    {
        var op = cache.LoadFromCacheOrDownload(url, hash);
        Assert.True(_engine.RunUntil(() => op.IsDone));
        return op;
    }

    [Fact]
    public void A_cached_copy_is_used_until_a_new_hash_downloads_and_replaces_it()
    {
        var url = _server.Url("/b/facepaintbundle");
        var v1 = Bundle("one");
        _server.Bytes("/b/facepaintbundle", v1);
        var cache = new DownloadCache(CacheFolder, _engine.Runtime.Http);
        Assert.True(cache.Ready);

        var first = Load(cache, url, BundleHash.Of(v1));
        // A new cache object has nothing in memory, so a hit here must come from the disk.
        var second = Load(new DownloadCache(CacheFolder, _engine.Runtime.Http), url, BundleHash.Of(v1));

        Assert.Equal(("", false, true), (first.Error, first.FromCache, second.FromCache));
        Assert.Equal("one", second.Bundle!.LoadAsset<TextAsset>("assets/a.txt")!.Text);
        Assert.Equal(1, _server.CountFor("/b/facepaintbundle"));

        var v2 = Bundle("two");
        _server.Bytes("/b/facepaintbundle", v2);
        var third = Load(cache, url, BundleHash.Of(v2));

        Assert.Equal("two", third.Bundle!.LoadAsset<TextAsset>("assets/a.txt")!.Text);
        Assert.Equal(2, _server.CountFor("/b/facepaintbundle"));
        var files = Directory.GetFiles(CacheFolder, "*", SearchOption.AllDirectories);
        // One file is left: storing the new version removed the old one for the same address.
        Assert.Equal([cache.PathFor(url, BundleHash.Of(v2))], files);
    }

    [Theory]
    [InlineData("hash mismatch")]
    [InlineData("corrupt zip")]
    [InlineData("http error")]
    public void A_bad_download_is_an_error_and_nothing_is_stored(string what)
    {
        var good = Bundle("one");
        var served = what == "corrupt zip" ? "PK\u0003\u0004garbage"u8.ToArray() : good;
        _server.Bytes("/b/x", served, status: what == "http error" ? 404 : 200);
        // Each case breaks one thing alone. The corrupt zip is given the hash of its own bytes, so
        // it passes the hash check and fails on opening; the 404 carries a good bundle with the
        // right hash.
        var expected = what == "hash mismatch" ? BundleHash.Of(Bundle("other")) : BundleHash.Of(served);
        var cache = new DownloadCache(CacheFolder, _engine.Runtime.Http);

        var op = Load(cache, _server.Url("/b/x"), expected);

        Assert.NotEqual("", op.Error);
        Assert.Null(op.Bundle);
        Assert.Empty(Directory.GetFiles(CacheFolder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_damaged_cached_copy_is_downloaded_again()
    {
        var url = _server.Url("/b/facepaintbundle");
        var v1 = Bundle("one");
        _server.Bytes("/b/facepaintbundle", v1);
        var cache = new DownloadCache(CacheFolder, _engine.Runtime.Http);
        Load(cache, url, BundleHash.Of(v1));
        // Three bytes under the right file name: the copy is present, but its content no longer
        // matches the hash.
        File.WriteAllBytes(cache.PathFor(url, BundleHash.Of(v1)), [1, 2, 3]);

        var op = Load(cache, url, BundleHash.Of(v1));

        Assert.Equal(("", false), (op.Error, op.FromCache));
        Assert.Equal(2, _server.CountFor("/b/facepaintbundle"));
        Assert.Equal(v1, File.ReadAllBytes(cache.PathFor(url, BundleHash.Of(v1))));
    }
    [Fact]
    public void Beyond_its_address_limit_the_least_recently_used_address_is_dropped()
    {
        var bytes = Bundle("one");
        var hash = BundleHash.Of(bytes);
        // All three addresses serve the same bytes and hash, so the limit of 2 has to count
        // addresses, not different contents.
        var cache = new DownloadCache(CacheFolder, _engine.Runtime.Http, maxAddresses: 2);
        foreach (var p in new[] { "/a/x", "/b/x", "/c/x" })
        {
            _server.Bytes(p, bytes);
        }

        Load(cache, _server.Url("/a/x"), hash);
        Load(cache, _server.Url("/b/x"), hash);
        // Sets the ages by hand, as loads this close together might not differ: a is 5 minutes old
        // and b is 10. Although a was stored first, b is the one to go when c arrives.
        File.SetLastWriteTimeUtc(cache.PathFor(_server.Url("/a/x"), hash), DateTime.UtcNow.AddMinutes(-5));
        File.SetLastWriteTimeUtc(cache.PathFor(_server.Url("/b/x"), hash), DateTime.UtcNow.AddMinutes(-10));
        Assert.True(Load(cache, _server.Url("/a/x"), hash).FromCache);
        Load(cache, _server.Url("/c/x"), hash);

        Assert.True(cache.IsCached(_server.Url("/a/x"), hash));
        Assert.False(cache.IsCached(_server.Url("/b/x"), hash));
        Assert.True(cache.IsCached(_server.Url("/c/x"), hash));
    }
}
