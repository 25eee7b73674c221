/*
 * Tests asset bundles, which are zip archives, from building and opening to loading and unloading,
 * along with the manifest that lists their hashes. Well-formed bundles come from BundleBuilder,
 * while the Zip helper writes raw archives with entries that must be refused. Bundles are
 * registered in shared state when opened, so the tests that open them also have to mind which
 * runtime is current and what they leave loaded.
 */
using System.IO.Compression;
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Tests.Bundles;

public class AssetBundleTests
{
    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes its central directory, so this block must end before the
        // bytes are taken; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Random bytes hardly compress, so the 5,000 byte entry stays well over 2,000 bytes and the
    /// truncated case really loses data. The fixed seed gives the same bytes on every run.
    /// </summary>
    private static byte[] Noise(int n)
    {
        var b = new byte[n];
        new Random(1).NextBytes(b);
        return b;
    }

    private static readonly byte[] _png = Texture2D.Solid(3, 2, new Color(1f, 0f, 0f)).EncodeToPng();

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/>: what the budget reads.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        // Works on a copy, since _png is shared. In a PNG the width is at byte 16 and the height
        // at byte 20, both big-endian; the pixel data stays 3 by 2, so the result suits header
        // checks, not decoding.
        var b = (byte[])_png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    [Fact]
    public void Assets_are_listed_in_lower_case_and_found_ignoring_case()
    {
        var bytes = BundleBuilder.Build(new Dictionary<string, byte[]>
        {
            ["assets/Images/ui/Logo.png"] = _png,
            ["assets/resources/file/hashtags.txt"] = "#Go"u8.ToArray(),
        });
        var bundle = AssetBundle.Open(bytes, "b");

        Assert.Equal(["assets/images/ui/logo.png", "assets/resources/file/hashtags.txt"], bundle.GetAllAssetNames());
        var texture = bundle.LoadAsset<Texture2D>("ASSETS/images/UI/logo.png")!;
        Assert.Equal((3, 2, "logo"), (texture.Width, texture.Height, texture.Name));
        // The sprite wraps the very texture loaded above, so both asset types share one decoded
        // picture.
        Assert.Same(texture, bundle.LoadAsset<Sprite>("assets/images/ui/logo.png")!.Texture);
        Assert.Equal("#Go", bundle.LoadAsset<TextAsset>("assets/resources/file/HASHTAGS.txt")!.Text);
        // An asset that exists but is of another type gives null, just like a missing one.
        Assert.Null(bundle.LoadAsset<Texture2D>("assets/resources/file/hashtags.txt"));
        Assert.Null(bundle.LoadAsset<Sprite>("assets/images/ui/missing.png"));
        // The same sources give the same bytes, so the manifest's hash stays put across builds.
        Assert.Equal(bytes, BundleBuilder.Build(new Dictionary<string, byte[]> { ["assets/resources/file/hashtags.txt"] = "#Go"u8.ToArray(), ["assets/Images/ui/Logo.png"] = _png }));

        bundle.Unload(true);
        Assert.Null(bundle.LoadAsset<TextAsset>("assets/resources/file/hashtags.txt"));
        Assert.DoesNotContain(bundle, AssetBundle.AllLoaded);
    }

    [Fact]
    public void Unloading_all_leaves_the_bundles_of_another_runtime_and_of_none()
    {
        var bytes = BundleBuilder.Build(new Dictionary<string, byte[]> { ["assets/images/ui/logo.png"] = _png });
        // Opened on a pool thread before either engine exists, so that it belongs to no runtime.
        // Each later bundle is opened right after its engine is created, which ties it to that
        // engine.
        var outside = Task.Run(() => AssetBundle.Open(bytes, "outside")).GetAwaiter().GetResult();
        using var a = new Sundrift.Platform.Tests.Support.TestEngine();
        var ofA = AssetBundle.Open(bytes, "a");
        using var b = new Sundrift.Platform.Tests.Support.TestEngine();
        var ofB = AssetBundle.Open(bytes, "b");
        var texture = ofB.LoadAsset<Texture2D>("assets/images/ui/logo.png")!;

        // Unloading everything acts on the current runtime, and creating b had moved that away
        // from a.
        a.Runtime.MakeCurrent();
        AssetBundle.UnloadAllAssetBundles(true);

        Assert.True(ofA.IsUnloaded);
        Assert.False(ofB.IsUnloaded);
        Assert.False(texture.IsDisposed);
        Assert.False(outside.IsUnloaded);
        // The call above passed these two over, so they are unloaded by hand. A leftover named b
        // could upset the refusal test, which looks for that name.
        ofB.Unload(true);
        outside.Unload(true);
    }

    /// <summary>
    /// Each row holds a case name, the archive and a piece of the expected message. For the picture
    /// budget, one mask scaled to 2048² takes 4,194,304 pixels, so six equal the limit of
    /// 25,165,824 exactly and the seventh goes over it.
    /// </summary>
    public static TheoryData<string, byte[], string> Unsound => new()
    {
        { "not a zip", "PK\u0003\u0004 this is not an archive"u8.ToArray(), "not a valid zip" },
        { "truncated", Zip(("assets/a.txt", Noise(5000)))[..2000], "not a valid zip" },
        { "climbs out", Zip(("assets/../../evil.txt", [1])), "outside the bundle" },
        { "absolute", Zip(("/etc/evil.txt", [1])), "outside the bundle" },
        { "backslashes", Zip(("..\\evil.txt", [1])), "outside the bundle" },
        { "twice", Zip(("assets/a.txt", [1]), ("ASSETS/A.txt", [2])), "twice" },
        { "zip bomb", Zip(("assets/bomb.bin", new byte[AssetBundle.MaxEntryBytes + 1])), "over the limit" },
        // Seven masks of 4096², each scaled to 2048², need 29 million pixels.
        { "pictures over the budget", Zip([.. Enumerable.Range(0, 7).Select(i => ($"assets/resources/m{i}.png", PngClaiming(4096, 4096)))]), "over the budget of 25,165,824" },
    };

    [Fact]
    public void A_picture_over_the_side_limit_is_scaled_down_and_decoding_ahead_serves_the_same()
    {
        var wide = Texture2D.Solid(4096, 8, new Color(0f, 1f, 0f)).EncodeToPng();
        var bytes = BundleBuilder.Build(new Dictionary<string, byte[]> { ["assets/resources/wide.png"] = wide, ["assets/a.png"] = _png });
        // Loaded without decoding ahead, to compare with the bundle that does so below.
        var lazy = AssetBundle.Open(bytes, "lazy").LoadAsset<Texture2D>("assets/resources/wide.png")!;
        var ahead = AssetBundle.Open(bytes, "ahead");
        Assert.True(ahead.DecodePicturesAsync().Wait(TimeSpan.FromSeconds(30)));
        foreach (var t in new[] { lazy, ahead.LoadAsset<Texture2D>("assets/resources/wide.png")! })
        {
            Assert.Equal((2048, 4, "wide"), (t.Width, t.Height, t.Name));
            // Picks the green byte at row 2, column 1000: (2 * 2048 + 1000) * 4 + 1 = 20,385.
            Assert.Equal(255, t.Pixels[(((2 * 2048) + 1000) * 4) + 1]);
        }
        Assert.Equal((3, 2), (ahead.LoadAsset<Texture2D>("assets/a.png")!.Width, ahead.LoadAsset<Texture2D>("assets/a.png")!.Height));
    }

    [Theory]
    [MemberData(nameof(Unsound))]
    public void Unsound_archives_are_refused_as_a_whole(string what, byte[] bytes, string message)
    {
        var e = Assert.Throws<BundleFormatException>(() => AssetBundle.Open(bytes, "b"));
        Assert.Contains(message, e.Message);
        // A refused archive must not stay registered. The case name is never empty, so its length
        // does not affect the result.
        Assert.DoesNotContain(AssetBundle.AllLoaded, b => b.Name == "b" && what.Length > 0);
    }

    [Fact]
    public void An_entry_that_lies_about_its_size_never_inflates_past_the_cap()
    {
        var bytes = Zip(("assets/bomb.bin", new byte[AssetBundle.MaxEntryBytes + 1]));
        // Rewrite the declared sizes (local header and central directory) to a small number.
        var zipped = bytes.ToArray();
        // Tries every byte offset, because zip header fields are not aligned to four bytes.
        for (var i = 0; i + 4 <= zipped.Length; i++)
        {
            if (BitConverter.ToUInt32(zipped, i) == (uint)(AssetBundle.MaxEntryBytes + 1))
            {
                BitConverter.GetBytes(100u).CopyTo(zipped, i);
            }
        }

        // Refused, or cut at its declared size: either way the inflated bytes stay bounded.
        try
        {
            var bundle = AssetBundle.Open(zipped, "liar");
            // 100 is the size written into the headers above, so the two numbers must change
            // together.
            Assert.True(bundle.LoadAsset<byte[]>("assets/bomb.bin")!.Length <= 100);
            bundle.Unload(true);
        }
        catch (BundleFormatException)
        {
        }
    }

    [Fact]
    public void The_manifest_round_trips_its_hashes_through_their_text_form()
    {
        var manifest = new BundleManifest();
        var hash = BundleHash.Of("bundle bytes"u8);
        manifest.Add("facepaintbundle", hash, 12);

        var back = BundleManifest.Parse(manifest.ToBytes());

        Assert.Equal(hash, back.GetAssetBundleHash("facepaintbundle"));
        Assert.Equal(32, hash.ToString().Length);
        Assert.Equal(hash, BundleHash.Parse(hash.ToString()));
        // An unknown bundle name gives an invalid hash instead of an exception.
        Assert.False(back.GetAssetBundleHash("other").IsValid);
    }

    /// <summary>
    /// The first row has text that is no hash; the others repeat a key at three levels: the bundle
    /// name, the hash field and the top-level object.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles":{"x":{"hash":"zz"}}}""")]
    [InlineData("""{"bundles":{"x":{"hash":"00112233445566778899aabbccddeeff"},"x":{"hash":"ffeeddccbbaa99887766554433221100"}}}""")]
    [InlineData("""{"bundles":{"x":{"hash":"00112233445566778899aabbccddeeff","hash":"ffeeddccbbaa99887766554433221100"}}}""")]
    [InlineData("""{"bundles":{},"bundles":{}}""")]
    public void A_manifest_with_a_bad_hash_or_a_repeated_key_is_a_format_error(string json) =>
        Assert.Throws<BundleFormatException>(() => BundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
}
