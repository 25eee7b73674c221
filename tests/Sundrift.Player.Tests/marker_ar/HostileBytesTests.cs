/*
 * Serves broken or forbidden content to the marker scene from a loopback server and checks that
 * each item ends in a known log line while the scene keeps stepping. Cases lists the payloads,
 * each with a Slot that decides which field of the marker list or configuration carries the bad
 * address. The theory puts a good marker first and the bad one second, loads the scene, waits for
 * the expected text and then checks that nothing refused was kept. A last test loads a sound model
 * by the same route, which shows that the refusals do not come from the fixtures themselves.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Player.Tests.marker_ar;

/// <summary>
/// Hostile bytes and addresses served to the marker scene: each is one logged error, the
/// bad item shows nothing, and the scene goes on (a good marker beside it still loads).
/// </summary>
public sealed class HostileBytesTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    /// <summary>
    /// These two pictures and the onboarding list are sound in each test, so the payload under test
    /// is the only thing that can be refused.
    /// </summary>
    public HostileBytesTests()
    {
        _server.Bytes("/m.png", File.ReadAllBytes(Fixtures.Image("box.png")), contentType: "image/png");
        _server.Bytes("/img.png", Texture2D.Solid(8, 8, Color.White).EncodeToPng(), contentType: "image/png");
        _server.Text("/onboarding.json", JsonSerializer.Serialize(new
        {
            data = new[] { new { splash_image_url = _server.Url("/img.png"), instructions_image_url = "", ghost_image_url = "", ghost_active = true } },
        }));
    }

    /// <summary>Where a hostile payload goes: which field of the content names it.</summary>
    public enum Slot
    {
        /// <summary>
        /// Model, Image and Video go into the content fields of the second marker, and each needs
        /// the matching trackable type.
        /// </summary>
        Model,
        /// <summary>
        /// Replaces the picture the second marker is recognised by; its content fields then stay
        /// empty.
        /// </summary>
        MarkerImage,
        Image,
        Video,
        /// <summary>
        /// Replaces the list's own address in the configuration, so no marker reaches the scene in
        /// these cases, not even the good one.
        /// </summary>
        MarkerList,
    }

    /// <summary>
    /// One case: the slot, the bytes served at "/bad" + <paramref name="Ext"/> (or, with no bytes,
    /// the address itself), and the text the logged error holds.
    /// </summary>
    public sealed record Case(Slot Slot, string Ext, byte[]? Bytes, string? Address, string Expected)
    {
        /// <summary>
        /// Names the case in test output by its slot and expected text, which keeps the byte arrays
        /// out of it.
        /// </summary>
        public override string ToString() => $"{Slot} {Expected}";
    }

    private static (JsonObject Json, byte[] Bin) Tri(bool indexed = false, byte[]? texture = null, int[]? indices = null) =>
        GltfFixtures.Triangle(indexed, texture, indices);

    /// <summary>
    /// Bends the JSON after the triangle is built and before it is packed, so the container stays
    /// well formed and only the bent field is wrong. Pass an action that does nothing when the
    /// fault lies in the texture or the indices.
    /// </summary>
    private static byte[] Glb(Action<JsonObject> bend, bool indexed = false, byte[]? texture = null, int[]? indices = null)
    {
        var (json, bin) = Tri(indexed, texture, indices);
        bend(json);
        return GltfFixtures.Glb(json, bin);
    }

    private static byte[] LyingGlbChunk()
    {
        // A GLB file starts with a 12-byte header, so offset 12 holds the first chunk's length.
        // Writing 0x7FFFFFF0 there claims 2147483632 bytes, the number the case expects in the
        // log, while the array keeps its real size.
        var glb = Glb(_ => { });
        // The JSON chunk claims two gigabytes.
        BitConverter.GetBytes(0x7FFF_FFF0u).CopyTo(glb, 12);
        return glb;
    }

    /// <summary>
    /// The expected texts hold numbers that follow from the payloads. A count of 50,000,000
    /// positions at 12 bytes each asks for 600000000 bytes, while the triangle has 3 × 12 = 36.
    /// Index 7 sits at place 2 of the index list and only 3 vertices exist. The two nodes name each
    /// other as children, so walking them would not end without a depth limit. The byte 0xB9 alone
    /// inside a string is not valid UTF-8. If the fixture triangle changes, these texts change with
    /// it.
    /// </summary>
    public static TheoryData<Case> Cases()
    {
        var (plain, plainBin) = Tri();
        return new TheoryData<Case>
        {
            // Models.
            new(Slot.Model, ".glb", Glb(j => j["accessors"]![0]!["count"] = 50_000_000), null, "Accessor[0] BufferView[0]: .0+600000000 exceeds the number of available items (36)"),
            new(Slot.Model, ".gltf", GltfFixtures.Gltf(plain, plainBin, "../../etc/hostname"), null, "names '../../etc/hostname' outside its own folder"),
            new(Slot.Model, ".glb", Glb(_ => { }, indices: [0, 1, 7]), null, "Accessor[2] memory: Value[2] is out of bounds 3"),
            new(Slot.Model, ".glb", Glb(_ => { }, texture: HostilePictures.Png(20000, 20000)), null, "texture refused: Image of 20000 × 20000 pixels is over the limit"),
            new(Slot.Model, ".glb", LyingGlbChunk(), null, "GLB chunk of 2147483632 bytes is longer than the download"),
            new(Slot.Model, ".glb", Glb(j => j["nodes"] = new JsonArray { new JsonObject { ["mesh"] = 0, ["children"] = new JsonArray(1) }, new JsonObject { ["children"] = new JsonArray(0) } }), null, "node tree is deeper than"),
            new(Slot.Model, ".glb", Glb(j => j["buffers"]![0]!["uri"] = "http://127.0.0.1:9/x.bin"), null, "GLB names an outside file"),
            new(Slot.Model, ".glb", Encoding.UTF8.GetBytes("<html>gateway timeout</html>"), null, "model JSON does not parse"),
            new(Slot.Model, ".gltf", [.. "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":1,\"uri\":\"a"u8, 0xB9, .. "\"}]}"u8], null, "model JSON is not valid"),
            new(Slot.Model, ".obj", Encoding.UTF8.GetBytes("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n"), null, "OBJ models are not loaded"),
            new(Slot.Model, ".glb", null, "ftp://127.0.0.1/ball.glb", "only http and https addresses are fetched, not ftp"),

            // Picture bombs, as a marker image and as an image shown on a marker.
            new(Slot.MarkerImage, ".png", HostilePictures.Png(20000, 20000), null, "Marker image refused: "),
            new(Slot.MarkerImage, ".jpg", HostilePictures.JpegWithJunk(16000, 16000), null, "16000 × 16000 pixels is over the limit"),
            new(Slot.Image, ".webp", HostilePictures.WebP(16000, 16000), null, "16000 × 16000 pixels is over the limit"),
            new(Slot.Image, ".tif", HostilePictures.Tiff(16000, 16000), null, "Image format TIFF is not accepted"),
            new(Slot.Image, ".gif", HostilePictures.Gif(16000, 16000), null, "Image format GIF is not accepted"),
            new(Slot.Image, ".jpg", HostilePictures.JpegWithJunk(16000, 16000), null, "16000 × 16000 pixels is over the limit"),

            // Addresses that are not http or https, for each kind of fetch.
            new(Slot.Image, "", null, "file:///etc/hostname", "only http and https addresses are fetched, not file"),
            new(Slot.Image, "", null, "data:image/png;base64,iVBORw0KGgo=", "only http and https addresses are fetched, not data"),
            new(Slot.MarkerImage, "", null, "ftp://127.0.0.1/m.png", "only http and https addresses are fetched, not ftp"),
            new(Slot.Video, "", null, "ftp://127.0.0.1/v.mp4", "address refused: only http and https addresses are fetched, not ftp"),
            new(Slot.Video, "", null, "file:///etc/hostname", "address refused: only http and https addresses are fetched, not file"),
            new(Slot.Video, ".mp4", Encoding.UTF8.GetBytes("#EXTM3U\n#EXTINF:1,\nfile:///etc/hostname\n"), null, "not an MP4, QuickTime, WebM, Matroska or AVI video"),
            new(Slot.MarkerList, "", null, "file:///etc/hostname", "only http and https addresses are fetched, not file"),
        };
    }

    /// <summary>
    /// Follows one case from the served bytes to the log, then checks that the refused item left no
    /// trace in the lookups, the pixel cache or the stored marker images.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_is_a_logged_error_and_the_scene_goes_on(Case c)
    {
        // A case gives either an address to use as it stands or bytes to serve; when it gives an
        // address, Ext plays no part in the request.
        var address = c.Address ?? _server.Url("/bad" + c.Ext);
        if (c.Bytes != null)
        {
            _server.Bytes("/bad" + c.Ext, c.Bytes);
        }
        var good = new { marker_name = "ok", marker_url = _server.Url("/m.png"), trackable_type = "IMAGE", ar_image_url = _server.Url("/img.png"), ar_video_url = "", ar_model_url = "", cta_website_url = "" };
        // The other marker's address is used wherever the slot does not point here, so a case has
        // a single fault. Marker image and marker list cases fall to "IMAGE" with an empty image
        // address.
        var bad = new
        {
            marker_name = "bad",
            marker_url = c.Slot == Slot.MarkerImage ? address : _server.Url("/m.png"),
            trackable_type = c.Slot switch { Slot.Model => "MODEL", Slot.Video => "VIDEO", _ => "IMAGE" },
            ar_image_url = c.Slot == Slot.Image ? address : "",
            ar_video_url = c.Slot == Slot.Video ? address : "",
            ar_model_url = c.Slot == Slot.Model ? address : "",
            cta_website_url = "",
        };
        // The order matters: markers bind to the image targets in list order, so the good one is
        // imageTargets[0] and the bad one imageTargets[1] below.
        _server.Text("/markers.json", JsonSerializer.Serialize(new { data = new object[] { good, bad } }));
        _server.Text("/config.json", JsonSerializer.Serialize(new
        {
            global = new { crc = "t", useCache = true },
            endpoints = new { markerServer = c.Slot == Slot.MarkerList ? address : _server.Url("/markers.json"), onboardingServer = _server.Url("/onboarding.json") },
        }));
        using var e = new TestEngine(540, 960, camera: "desk");
        e.Prefs.SetString("nexa_config", _server.Url("/config.json"));
        e.Load(MarkerArScene.Definition);
        var m = e.Runtime.Scenes.FindComponent<Mediator>()!;
        bool Logged() => e.Log.Lines.Any(l => l.Contains(c.Expected, StringComparison.Ordinal));

        // A video address is not acted on until its marker is found, so the test waits for the
        // target to load and reports it found by hand. The other slots are fetched without this.
        if (c.Slot == Slot.Video)
        {
            Assert.True(e.RunUntil(() => m.imageTargets[1].Controller.IsLoaded, 30), "the video marker loads");
            m.OnTrackingFound(m.imageTargets[1].Object);
        }
        // On failure the last 20 log lines are shown, since the usual cause is a changed message
        // text.
        Assert.True(e.RunUntil(Logged, 30), $"no log line holds '{c.Expected}':\n" + string.Join("\n", e.Log.Lines.TakeLast(20)));

        // With a refused list there is no good marker to wait for.
        if (c.Slot != Slot.MarkerList)
        {
            Assert.True(e.RunUntil(() => m.imageTargets[0].Controller.IsLoaded, 30), "the good marker still loads");
        }
        // Gives late work another half second, so that a step failing just after the logged error
        // is caught too.
        e.RunFor(0.5);
        Assert.DoesNotContain(e.Log.Lines, l => l.Contains("step failed", StringComparison.Ordinal));
        // Both lookups are keyed by address, so a refused item must not appear under the address
        // it was asked by.
        Assert.DoesNotContain(address, ImageDownloader.ModelAssetLookup.Keys);
        Assert.DoesNotContain(address, ImageDownloader.UltimateHeadshotLookup.Keys);
        // Nothing refused is left in the cache for a later start to trip over.
        var cache = Path.Combine(e.Runtime.Folders.PersistentDataPath, ImageCache.Folder);
        // One mebibyte separates the two kinds of picture: the sound 8 × 8 image needs 256 bytes
        // even at four bytes a pixel, while 16000 × 16000 pixels would need hundreds of megabytes.
        // A cache folder that does not exist passes.
        Assert.False(Directory.Exists(cache) && Directory.EnumerateFiles(cache).Any(f => f.EndsWith(ImageCache.PixelsExtension, StringComparison.Ordinal) && new FileInfo(f).Length > 1 << 20));
        // A stored marker image is named after its marker, so the refused one would have been
        // bad.jpg.
        if (c.Slot == Slot.MarkerImage)
        {
            Assert.False(File.Exists(Path.Combine(e.Runtime.Folders.PersistentDataPath, "bad.jpg")));
        }
    }

    /// <summary>
    /// Covers both containers: a .glb carries its binary data inside, while the .gltf names a
    /// separate file that has to be fetched from the model's own folder.
    /// </summary>
    [Theory]
    [InlineData(".glb")]
    [InlineData(".gltf")]
    public void A_sound_model_is_ready_for_its_marker(string ext)
    {
        var (json, bin) = GltfFixtures.Triangle(texture: Texture2D.Solid(2, 2, Color.White).EncodeToPng());
        // The file name holds an escaped space, so the .gltf row also proves that a relative name
        // is resolved against /models/ without its %20 being lost or escaped twice.
        _server.Bytes("/models/ball" + ext, ext == ".glb" ? GltfFixtures.Glb(json, bin) : GltfFixtures.Gltf(json, bin, "ball%20data.bin"));
        _server.Bytes("/models/ball%20data.bin", bin);
        var url = _server.Url("/models/ball" + ext);
        var marker = new { marker_name = "ball", marker_url = _server.Url("/m.png"), trackable_type = "MODEL", ar_image_url = "", ar_video_url = "", ar_model_url = url, cta_website_url = "" };
        _server.Text("/markers.json", JsonSerializer.Serialize(new { data = new[] { marker } }));
        _server.Text("/config.json", JsonSerializer.Serialize(new
        {
            global = new { crc = "t", useCache = true },
            endpoints = new { markerServer = _server.Url("/markers.json"), onboardingServer = _server.Url("/onboarding.json") },
        }));
        using var e = new TestEngine(540, 960, camera: "desk");
        e.Prefs.SetString("nexa_config", _server.Url("/config.json"));
        e.Load(MarkerArScene.Definition);

        // The model's entry under its address is the sign that it is ready; no marker has to be
        // found first.
        Assert.True(e.RunUntil(() => ImageDownloader.ModelAssetLookup.ContainsKey(url), 30), string.Join("\n", e.Log.Lines.TakeLast(10)));
        var model = ImageDownloader.ModelAssetLookup[url];
        var renderer = model.GetChild(0).GetComponent<MeshRenderer>()!;
        Assert.Equal(3, renderer.Mesh!.Vertices.Length);
        Assert.NotNull(renderer.Material.Texture);
        // A finished model waits hidden, because it is shown only when its marker is found.
        Assert.False(model.ActiveSelf);
    }

    public void Dispose() => _server.Dispose();
}
