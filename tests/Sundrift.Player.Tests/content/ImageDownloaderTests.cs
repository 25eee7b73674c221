/*
 * Plays image requests in a simulated engine against a loopback server and checks whether each is
 * answered by the network, the stored image file or its decoded pixel file. A test usually serves
 * or pre-stores images, loads a scene through LoadRequester, calls Request and lets Settle drain
 * tasks and disk work. It then reads the requester's tallies, the server's hit counts, the log and
 * the cache folder. Files meant to be found in the cache must be written before the request, and
 * where the configuration takes part, requests wait until it has arrived. Tests that play two
 * launches share one server and one data folder.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Files;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

public class ImageDownloaderTests
{
    /// <summary>
    /// The requester is added after the downloader it subscribes to, and the extra frame gives its
    /// OnStart the chance to subscribe. A request made before that could finish without being
    /// recorded in Done or AllDone.
    /// </summary>
    private static ImageRequester LoadRequester(ContentScene scene, int totalImages = 0, bool withConfig = true)
    {
        ImageRequester? requester = null;
        scene.Load(rt => requester = new SceneObject(rt, "Requester").AddComponent<ImageRequester>(), totalImages, withConfig);
        scene.Engine.Step();
        return requester!;
    }

    /// <summary>
    /// Image i is painted with seed i + 1, so urls[2] must later show the pixels of Picture(size,
    /// size, 3). The addresses come back in ascending order, which lets tests compare them with a
    /// sorted Done list.
    /// </summary>
    private static string[] ServeImages(LoopbackServer server, int count, int size = 16)
    {
        var urls = new string[count];
        for (var i = 0; i < count; i++)
        {
            server.Bytes($"/img/{i}.png", ContentScene.Png(size, size, i + 1), contentType: "image/png");
            urls[i] = server.Url($"/img/{i}.png");
        }
        return urls;
    }

    private static void AssertSamePixels(Texture2D expected, Texture2D actual)
    {
        // Size is compared first because equal bytes do not prove equal shape: 2 × 8 and 4 × 4
        // pictures both hold 64 bytes.
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(actual.Pixels), "pixels differ");
    }

    /// <summary>
    /// Tags are compared case-sensitively, so "v1" against "V1" clears the cache. With useCache off
    /// a differing tag clears nothing and logs nothing.
    /// </summary>
    public static TheoryData<string?, bool, string, bool, string?> Validations => new()
    {
        // stored tag, useCache, configured tag => cache kept, log line
        { null, true, "v1", true, "Creating CRC for cache" },
        { "v1", true, "v1", true, null },
        { "v1", true, "V1", false, "Update Cache" },
        { "v1", false, "v2", false, null },
        { null, false, "v2", false, null },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void The_configuration_validates_the_disk_cache(string? stored, bool useCache, string crc, bool kept, string? line)
    {
        using var scene = new ContentScene();
        scene.ServeConfig(scene.Config(crc, useCache));
        // Opens the same data folder the scene will use, so the files below are already there when
        // the configuration arrives.
        var store = new ImageCache(scene.DataPath).Store;
        if (stored != null)
        {
            store.SaveText("crc", stored);
        }
        // The bytes need not be real images, because this test only asks whether the files
        // survive.
        store.SaveBytes(ImageCache.PathFor("http://x/a.png"), [1, 2, 3]);
        store.SaveBytes(ImageCache.PixelsPathFor("http://x/a.png"), [5, 6]);
        // A second folder that must be kept or cleared together with "headshots".
        store.SaveBytes("rimtoss/old.png", [4]);

        LoadRequester(scene);
        scene.Settle(() => Config.Instance!.ConfigModel.global.crc == crc);

        Assert.Equal(kept, store.DirectoryExists("headshots"));
        Assert.Equal(kept, store.FileExists(ImageCache.PixelsPathFor("http://x/a.png")));
        Assert.Equal(kept, store.DirectoryExists("rimtoss"));
        // With the cache on, the configured tag ends up stored whether it was created, matched or
        // replaced. With it off the stored tag stays as it was: "v1" remains "v1" although "v2" is
        // configured, and no tag file appears where none existed.
        var expectedTag = useCache ? crc : stored;
        Assert.Equal(expectedTag, store.FileExists("crc") ? store.LoadText("crc") : null);
        // Both lines are counted for each row, so a row with a null line proves that neither was
        // written.
        foreach (var l in new[] { "Creating CRC for cache", "Update Cache" })
        {
            Assert.Equal(l == line ? 1 : 0, scene.Engine.Log.Count(l));
        }
    }

    [Fact]
    public void A_second_launch_is_answered_by_the_disk_cache()
    {
        var root = ContentScene.NewRoot();
        using var server = new LoopbackServer();
        var urls = ServeImages(server, 3);
        try
        {
            // The block ends the first launch before the second begins. The scene was given its
            // folder, so disposing it leaves the cached files on disk.
            using (var cold = new ContentScene(server, root))
            {
                cold.ServeConfig(cold.Config());
                var requester = LoadRequester(cold, totalImages: 3);
                // Waiting for the configuration first keeps its cache validation from overlapping
                // with the images being stored.
                cold.Settle(() => Config.Instance!.ConfigModel.global.crc == "v1");
                requester.Request(urls);
                cold.Settle();

                // Downloads may finish in any order, hence the sort.
                Assert.Equal(urls, requester.Done.Order());
                Assert.Equal(1, requester.AllDone);
                Assert.Equal(3, ImageDownloader.Instance!.ImageDownloaded);
                Assert.True(cold.Engine.Log.Has("Downloading Image" + urls[0]));
                Assert.True(cold.Engine.Log.Has(urls[0] + "False"));
                Assert.Equal(1, cold.Engine.Log.Count("Downloaded All Images"));
            }
            // The server counts by path, so each address is reduced to its path, such as
            // "/img/0.png".
            Assert.All(urls, u => Assert.Equal(1, server.CountFor(new Uri(u).AbsolutePath)));

            using var warm = new ContentScene(server, root);
            warm.ServeConfig(warm.Config());
            var again = LoadRequester(warm, totalImages: 3);
            warm.Settle(() => Config.Instance!.ConfigModel.global.crc == "v1");
            again.Request(urls);
            warm.Settle();

            // The shared server's counts run across both launches; still 1 means that the second
            // launch fetched nothing.
            Assert.All(urls, u => Assert.Equal(1, server.CountFor(new Uri(u).AbsolutePath)));
            Assert.Equal(1, again.AllDone);
            Assert.Equal(3, ImageDownloader.Instance!.ImageDownloaded);
            Assert.True(warm.Engine.Log.Has("Image from cache: " + urls[2]));
            // The third image was served with seed 3.
            AssertSamePixels(ContentScene.Picture(16, 16, 3), ImageDownloader.UltimateHeadshotLookup[urls[2]]);
        }
        finally
        {
            // Neither scene owns the folder, so the test deletes it. The second scene is disposed
            // on leaving the try block, before this runs.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_same_address_twice_in_one_frame_is_fetched_once_and_counted_once()
    {
        var root = ContentScene.NewRoot();
        using var server = new LoopbackServer();
        var url = ServeImages(server, 1)[0];
        try
        {
            // The order matters: the first pass fills the folder from the network and the second
            // finds the image there.
            foreach (var launch in new[] { "network", "disk" })
            {
                using var scene = new ContentScene(server, root);
                // Five images are expected but one is counted, so completion cannot fire during
                // the first two requests.
                var requester = LoadRequester(scene, totalImages: 5, withConfig: false);
                requester.Request(url, url);
                scene.Settle();

                // Both callers are notified, although the image is fetched and counted once.
                Assert.Equal(new[] { url, url }, requester.Done);
                Assert.Equal(1, ImageDownloader.Instance!.ImageDownloaded);
                // Holds in the second pass too, because the server outlives the scene and the disk
                // answers that time.
                Assert.Equal(1, server.CountFor("/img/0.png"));
                Assert.Equal(launch == "disk" ? 1 : 0, scene.Engine.Log.Count("Image from cache: " + url));

                // Known addresses only notify: no count and no completion check.
                ImageDownloader.Instance.TotalImages = 1;
                // The expected total now equals the one image counted, so a completion check would
                // raise AllDone; its staying 0 shows that none ran. No frame is stepped before the
                // asserts, so the notification must come within the call itself.
                requester.Request(url);
                Assert.Equal(3, requester.Done.Count);
                Assert.Equal(0, requester.AllDone);
                Assert.Equal(1, ImageDownloader.Instance.ImageDownloaded);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void One_failed_download_of_three_keeps_the_scene_waiting()
    {
        using var scene = new ContentScene();
        var urls = ServeImages(scene.Server, 3);
        // Replaces the middle image's answer with a dropped connection, so it must come after
        // ServeImages.
        scene.Server.Reset("/img/1.png");
        var requester = LoadRequester(scene, totalImages: 3, withConfig: false);
        requester.Request(urls);
        scene.Settle();

        Assert.Equal(new[] { urls[0], urls[2] }, requester.Done.Order());
        Assert.Equal(2, ImageDownloader.Instance!.ImageDownloaded);
        // Two of three images are counted, so the total is never reached and completion is not
        // announced.
        Assert.Equal(0, requester.AllDone);
        Assert.False(ImageDownloader.Instance.isDownloadImageTiggred);
        Assert.False(ImageDownloader.UltimateHeadshotLookup.ContainsKey(urls[1]));
        Assert.False(new ImageCache(scene.DataPath).Has(urls[1]));
        Assert.Equal(1, ImageProgress.Failed);
    }

    /// <summary>
    /// Each body is served as image/png, so the content type cannot give it away. The wide picture
    /// is one pixel over the limit yet holds only 8193 × 2 × 4 = 65,544 pixel bytes, so it is its
    /// width and not the body cap that it breaks. The last body, 300,000 bytes, exceeds the 200,000
    /// set in the test.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "an HTML page with status 200", System.Text.Encoding.UTF8.GetBytes("<!doctype html><html><body>Not here</body></html>") },
        { "a picture over 8192 pixels wide", ContentScene.Png(8193, 2) },
        { "a body over the cap", new byte[300_000] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_body_that_is_no_acceptable_image_is_a_download_error(string name, byte[] body)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var scene = new ContentScene(http: HttpSettings.Quick with { MaxBodyBytes = 200_000 });
        scene.Server.Bytes("/bad.png", body, contentType: "image/png");
        var url = scene.Server.Url("/bad.png");
        var requester = LoadRequester(scene, totalImages: 1, withConfig: false);
        requester.Request(url);
        scene.Settle();

        Assert.Empty(requester.Done);
        Assert.Equal(0, ImageDownloader.Instance!.ImageDownloaded);
        Assert.False(new ImageCache(scene.DataPath).Has(url));
        Assert.False(scene.Engine.Log.HasPrefix("Downloading Image"));
    }

    [Fact]
    public void A_cached_file_that_no_longer_decodes_is_replaced_by_a_fresh_download()
    {
        using var scene = new ContentScene();
        var url = ServeImages(scene.Server, 1)[0];
        var cache = new ImageCache(scene.DataPath);
        // Forty bytes hold the PNG signature (8) and the whole header chunk (25) but only 7 bytes
        // of what follows, so the file looks like a PNG and still cannot be decoded.
        cache.Save(url, ContentScene.Png(16, 16, 1)[..40]);
        var requester = LoadRequester(scene, totalImages: 1, withConfig: false);
        requester.Request(url);
        scene.Settle();

        Assert.True(scene.Engine.Log.HasPrefix("Cached image of " + url, LogLevel.Warning));
        Assert.Equal(1, scene.Server.CountFor("/img/0.png"));
        Assert.Equal(new[] { url }, requester.Done);
        Assert.Equal(1, requester.AllDone);
        // Decodes the file on disk rather than the texture in memory, to prove that the download
        // overwrote the cut file.
        AssertSamePixels(ContentScene.Picture(16, 16, 1), Texture2D.FromEncoded(cache.Load(url))!);
    }

    [Fact]
    public void A_picture_bomb_left_in_the_cache_is_deleted_with_its_pixels_and_not_stored_again()
    {
        using var scene = new ContentScene();
        var url = scene.Server.Url("/bomb.png");
        // Decoded at four bytes a pixel, 20000 × 20000 would take 1.6 GB, while the limit is 8192
        // on a side.
        var bomb = Sundrift.Platform.Tests.Support.HostilePictures.Png(20000, 20000);
        scene.Server.Bytes("/bomb.png", bomb, contentType: "image/png");
        var cache = new ImageCache(scene.DataPath);
        // As an earlier version stored it, with a stale pixel file beside it.
        cache.Save(url, bomb);
        var pixels = Path.Combine(scene.DataPath, ImageCache.PixelsPathFor(url));
        File.WriteAllBytes(pixels, new byte[ImageCache.PixelsHeaderSize]);
        var requester = LoadRequester(scene, totalImages: 1, withConfig: false);
        requester.Request(url);
        scene.Settle();

        Assert.True(scene.Engine.Log.HasPrefix($"Cached image of {url} does not decode (Image of 20000 × 20000 pixels is over the limit", LogLevel.Warning));
        // The server offers the same picture, so the download that follows the failed cache read
        // is refused as well and leaves nothing on disk.
        Assert.True(scene.Engine.Log.Has("Image of 20000 × 20000 pixels is over the limit of 8192 pixels on a side"));
        Assert.False(cache.Has(url));
        Assert.False(File.Exists(pixels));
        Assert.Empty(requester.Done);
    }

    [Fact]
    public void A_warm_start_serves_the_decoded_pixels_without_decoding_the_image()
    {
        using var scene = new ContentScene();
        var url = ServeImages(scene.Server, 1)[0];
        var cache = new ImageCache(scene.DataPath);
        // Pixels unlike the image's own: only a read of the pixel file can produce them.
        var stamp = cache.Save(url, ContentScene.Png(16, 16, 1));
        // The stamp returned by Save ties the pixels to that version of the image file; without a
        // match the image would be decoded instead and show seed 1.
        cache.SavePixels(url, stamp, ContentScene.Picture(16, 16, 9));
        var requester = LoadRequester(scene, totalImages: 1, withConfig: false);
        requester.Request(url);
        scene.Settle();

        Assert.Equal(1, requester.AllDone);
        Assert.True(scene.Engine.Log.Has("Image from cache: " + url));
        Assert.Equal(0, scene.Server.CountFor("/img/0.png"));
        AssertSamePixels(ContentScene.Picture(16, 16, 9), ImageDownloader.UltimateHeadshotLookup[url]);
    }

    [Fact]
    public void Images_not_asked_for_within_the_cache_age_are_dropped_at_the_next_start()
    {
        using var scene = new ContentScene();
        var urls = ServeImages(scene.Server, 2);
        var cache = new ImageCache(scene.DataPath);
        // Forty days is past the 30-day cache age.
        var old = DateTime.UtcNow.AddDays(-40);
        for (var i = 0; i < 2; i++)
        {
            var path = cache.Store.PathOf(ImageCache.PathFor(urls[i]));
            cache.Save(urls[i], ContentScene.Png(16, 16, i + 1));
            File.SetLastWriteTimeUtc(path, old);
            // The first was asked for ten days ago, the second not since it came.
            File.SetLastAccessTimeUtc(path, i == 0 ? DateTime.UtcNow.AddDays(-10) : old);
            // The stamp is read after the file times are set, so the pixel file matches the image
            // file as the scene will find it.
            cache.SavePixels(urls[i], cache.Store.StampOf(ImageCache.PathFor(urls[i]))!.Value, ContentScene.Picture(16, 16, 9));
        }
        scene.ServeConfig(scene.Config());
        var requester = LoadRequester(scene, totalImages: 1);
        scene.Settle(() => Config.Instance!.ConfigModel.global.crc == "v1");

        // Age runs from the last use, not from the write. Both files were written 40 days ago, but
        // the first was used 10 days ago and stays, while the second, unused for 40, goes together
        // with its pixel file.
        Assert.True(cache.Has(urls[0]));
        Assert.False(cache.Has(urls[1]) || cache.Store.FileExists(ImageCache.PixelsPathFor(urls[1])));
        Assert.True(scene.Engine.Log.Has("Image cache: 1 images not asked for in 30 days deleted"));

        // Asking notes the use without touching what the pixel file is matched against.
        requester.Request(urls[0]);
        scene.Settle();
        Assert.Equal(0, scene.Server.CountFor("/img/0.png"));
        AssertSamePixels(ContentScene.Picture(16, 16, 9), ImageDownloader.UltimateHeadshotLookup[urls[0]]);
        // The access time has moved from ten days ago to now; the margins allow for a slow run and
        // coarse file times.
        Assert.InRange(File.GetLastAccessTimeUtc(cache.Store.PathOf(ImageCache.PathFor(urls[0]))), DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
        // The pixel file still loads, so noting the use did not break its match with the image.
        Assert.NotNull(cache.LoadPixels(urls[0], out _));
    }

    // Each spoils the pixel file of an image whose stored file is sound.
    private static readonly Dictionary<string, Action<FileStore, string>> PixelDamage = new()
    {
        ["missing"] = (store, url) => store.DeleteFile(ImageCache.PixelsPathFor(url)),
        ["empty"] = (store, url) => store.SaveBytes(ImageCache.PixelsPathFor(url), []),
        ["cut inside the header"] = (store, url) => Rewrite(store, url, b => b[..20]),
        ["cut one byte short"] = (store, url) => Rewrite(store, url, b => b[..^1]),
        ["one pixel byte changed"] = (store, url) => Rewrite(store, url, b => b[^5] ^= 0x40),
        ["wrong magic"] = (store, url) => Rewrite(store, url, b => b[0] ^= 1),
        ["a larger size in the header"] = (store, url) => Rewrite(store, url, b => b[8] = 17),
        // The image replaced behind the cache's back: same size, other pixels.
        ["made from another version"] = (store, url) => store.SaveBytes(ImageCache.PathFor(url), ContentScene.Png(16, 16, 2)),
    };

    /// <summary>
    /// Saves whatever array the change returns, which suits the cuts, since a range of an array is
    /// a new, shorter array. The pixel file must already exist.
    /// </summary>
    private static void Rewrite(FileStore store, string url, Func<byte[], byte[]> change)
    {
        var path = ImageCache.PixelsPathFor(url);
        store.SaveBytes(path, change(store.LoadBytes(path)));
    }

    /// <summary>
    /// Takes changes made in place. The compiler picks this overload for assignments such as b[0]
    /// ^= 1, whose byte result does not fit the overload that returns an array.
    /// </summary>
    private static void Rewrite(FileStore store, string url, Action<byte[]> change) => Rewrite(store, url, b =>
    {
        change(b);
        return b;
    });

    /// <summary>
    /// Only the names are passed as test data; the test looks up the action by name.
    /// </summary>
    public static TheoryData<string> PixelDamages => new(PixelDamage.Keys);

    [Theory]
    [MemberData(nameof(PixelDamages))]
    public void A_missing_or_damaged_pixel_file_falls_back_to_the_image_and_is_written_again(string damage)
    {
        using var scene = new ContentScene();
        var url = ServeImages(scene.Server, 1)[0];
        var cache = new ImageCache(scene.DataPath);
        var stamp = cache.Save(url, ContentScene.Png(16, 16, 1));
        cache.SavePixels(url, stamp, ContentScene.Picture(16, 16, 1));
        PixelDamage[damage](cache.Store, url);
        // Decoded after the damage on purpose: one case replaces the stored image with seed 2, and
        // the result must follow the image now on disk, not the seed 1 pixels saved above.
        var expected = Texture2D.FromEncoded(cache.Load(url))!;
        var requester = LoadRequester(scene, totalImages: 1, withConfig: false);
        requester.Request(url);
        scene.Settle();

        Assert.Equal(1, requester.AllDone);
        Assert.Equal(0, scene.Server.CountFor("/img/0.png"));
        AssertSamePixels(expected, ImageDownloader.UltimateHeadshotLookup[url]);
        // A missing pixel file is an ordinary state and passes silently; every other case must log
        // a warning.
        Assert.Equal(damage != "missing", scene.Engine.Log.HasPrefix("Decoded copy of " + url, LogLevel.Warning));
        var rewritten = cache.LoadPixels(url, out var problem);
        Assert.Equal("", problem);
        AssertSamePixels(expected, rewritten!);
    }

    [Fact]
    public void Addresses_that_look_like_paths_or_have_no_extension_stay_inside_the_cache_folder()
    {
        using var scene = new ContentScene();
        var png = ContentScene.Png(8, 8, 7);
        scene.Server.Bytes("/escape.png", png, contentType: "image/png");
        scene.Server.Bytes("/deep/a.png", png, contentType: "image/png");
        scene.Server.Bytes("/photo", png, contentType: "image/png");
        // Covers a path without an extension, dot segments in the path, and the same in a query,
        // plain and escaped. The last two addresses differ only by one trailing character after
        // 5000, so names made by cutting the address short would collide.
        var urls = new[]
        {
            scene.Server.Url("/photo?id=3"),
            scene.Server.Url("/x/../../../../escape.png"),
            scene.Server.Url("/escape.png?f=../../../../../tmp/evil.png"),
            scene.Server.Url("/escape.png?f=..%2F..%2Fcrc"),
            scene.Server.Url("/deep/a.png?pad=" + new string('p', 5000)),
            scene.Server.Url("/deep/a.png?pad=" + new string('p', 5001)),
        };
        var requester = LoadRequester(scene, totalImages: urls.Length, withConfig: false);
        requester.Request(urls);
        scene.Settle();

        Assert.Equal(1, requester.AllDone);
        var files = Directory.GetFiles(scene.DataPath, "*", SearchOption.AllDirectories);
        // Each address leaves an image file and a pixel file, so six addresses make twelve files.
        Assert.Equal(urls.Length * 2, files.Length);
        Assert.Equal(urls.Length, files.Count(f => f.EndsWith(ImageCache.PixelsExtension, StringComparison.Ordinal)));
        // Files must lie directly in "headshots"; a subfolder built from an address would fail
        // here too.
        Assert.All(files, f => Assert.Equal(Path.Combine(scene.DataPath, "headshots"), Path.GetDirectoryName(f)));
        Assert.Equal(urls.Length, urls.Select(ImageCache.PathFor).Distinct().Count());
        Assert.All(urls, u => Assert.True(new ImageCache(scene.DataPath).Has(u)));
    }

    [Fact]
    public void Without_the_cache_images_are_still_stored_and_reused_within_the_scene()
    {
        using var scene = new ContentScene();
        scene.ServeConfig(scene.Config(useCache: false));
        var url = ServeImages(scene.Server, 1)[0];
        var requester = LoadRequester(scene, totalImages: 1);
        // Requests wait for the served configuration, so the cache is known to be switched off
        // when the image is fetched.
        scene.Settle(() => Config.Instance!.ConfigModel.global.useCache == false && Config.Instance.ConfigModel.global.crc == "v1");
        requester.Request(url);
        scene.Settle();
        // Not followed by Settle: the repeated address must be answered within the call, bringing
        // Done to 2.
        requester.Request(url);

        Assert.True(new ImageCache(scene.DataPath).Has(url));
        Assert.Equal(1, scene.Server.CountFor("/img/0.png"));
        Assert.Equal(2, requester.Done.Count);
    }
}
