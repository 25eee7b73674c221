/*
 * Runs the pack command in-process on the sample sources and on a deliberately incomplete source
 * tree, then checks exit codes, error text and the files left on disk. A pack writes a folder
 * named after the platform, holding the bundle and a manifest, and the tests read both back to
 * match the bundle's hash against the one the manifest records. xunit builds a new instance per
 * test, so _out is private to one test and Dispose removes it afterwards.
 */
using Sundrift.Host.Commands;
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Commands;

public sealed class PackCommandTests : IDisposable
{
    /// <summary>
    /// This is only a path; the folder appears once something is written below it, which is why
    /// Dispose checks that it exists first.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "sundrift-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_out))
        {
            Directory.Delete(_out, recursive: true);
        }
    }

    private static string SampleSource => Path.Combine(Fixtures.RepoRoot, "content", "sample", "facepaint", "src");

    [Fact]
    public void The_sample_sources_pack_into_a_complete_bundle_named_by_its_manifest()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var rc = PackCommand.Run(SampleSource, _out, "Linux", stdout, stderr);

        // The captured error text doubles as the failure message, so a failed pack shows its
        // reasons.
        Assert.True(rc == 0, stderr.ToString());
        var bytes = File.ReadAllBytes(Path.Combine(_out, "Linux", "facepaintbundle"));
        // The manifest carries the name of its platform folder, hence Linux twice.
        var manifest = BundleManifest.Parse(File.ReadAllBytes(Path.Combine(_out, "Linux", "Linux")));
        Assert.Equal(BundleHash.Of(bytes), manifest.GetAssetBundleHash("facepaintbundle"));
        var bundle = AssetBundle.Open(bytes, "facepaintbundle");
        var names = bundle.GetAllAssetNames();
        Assert.True(names.Count(n => n.StartsWith("assets/images/mask_icons/", StringComparison.Ordinal)) >= 3);
        Assert.Contains("assets/textures/footballhelmet_albedo.png", names);
        Assert.Equal(2, names.Count(n => n.Contains("photo_frame_sponsor_", StringComparison.Ordinal)));
        Assert.NotNull(bundle.LoadAsset<Sprite>("assets/Images/ui/headline_bar.png"));
        bundle.Unload(true);

        // Packing again gives the same bytes, so caches stay warm between builds.
        PackCommand.Run(SampleSource, _out, "Linux", TextWriter.Null, TextWriter.Null);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_out, "Linux", "facepaintbundle")));
    }

    [Fact]
    public void An_incomplete_source_lists_every_problem_and_leaves_the_last_good_bundle_in_place()
    {
        // Source and served folders both lie under _out, so Dispose clears them together.
        var src = Path.Combine(_out, "src");
        void Put(string path, byte[] bytes)
        {
            var full = Path.Combine(src, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        var png = Texture2D.Solid(2, 2, Color.White).EncodeToPng();
        // Leaving out share_button gives the plain "missing" problem; the other required images
        // start out valid.
        foreach (var required in FacepaintBundleContent.RequiredImages.Where(p => !p.Contains("share_button", StringComparison.Ordinal)))
        {
            Put(required, png);
        }
        // The file exists but is text, so it gets past a check for presence and fails at decoding.
        Put("assets/images/ui/back_button.png", "not a picture"u8.ToArray());
        // home_icon gets no assets/resources/home.png and is reported, while away_icon has its
        // texture and is not.
        Put("assets/images/mask_icons/home_icon.png", png);
        Put("assets/images/mask_icons/away_icon.png", png);
        Put("assets/resources/away.png", png);
        Put("assets/images/mask_icons/old/derby_icon.png", png);
        // A helmet texture without helmet_icon.png accounts for the fifth problem.
        Put("assets/textures/FootballHelmet_albedo.png", png);
        var served = Path.Combine(_out, "bundles");
        // A complete pack goes first so that there is a good bundle to preserve.
        Assert.Equal(0, PackCommand.Run(SampleSource, served, "Android", TextWriter.Null, TextWriter.Null));
        string[] Listing() => Directory.GetFileSystemEntries(served, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        // Folders map to null, so they are compared by path and files by content as well.
        var good = Listing().ToDictionary(f => f, f => File.Exists(f) ? File.ReadAllBytes(f) : null);
        var stderr = new StringWriter();

        var rc = PackCommand.Run(src, served, "Android", TextWriter.Null, stderr);

        Assert.Equal(1, rc);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Comparing the whole list fixes the wording, the order and the count: five problems and
        // one summary line.
        Assert.Equal(
        [
            "assets/images/ui/back_button.png: not a picture the player can decode (Image is not a PNG, JPEG or WebP picture)",
            "assets/images/ui/share_button.png: missing",
            "assets/resources/home.png: missing, the texture of mask icon assets/images/mask_icons/home_icon.png",
            "assets/images/mask_icons/old/derby_icon.png: a mask icon must lie directly in assets/images/mask_icons/",
            "assets/images/helmet_icons/helmet_icon.png: missing, the helmet texture has no icon",
            $"sundrift pack: the bundle is incomplete (5 problems); nothing was written to {served} (--force writes it anyway)",
        ], lines);
        Assert.Equal(good.Keys, Listing());
        Assert.All(good, f => Assert.Equal(f.Value, File.Exists(f.Key) ? File.ReadAllBytes(f.Key) : null));

        // Forced, the incomplete bundle is written and the run still says it is incomplete.
        stderr = new StringWriter();
        // Forcing changes what is written, not the exit code.
        Assert.Equal(1, PackCommand.Run(src, served, "Android", TextWriter.Null, stderr, force: true));
        Assert.EndsWith("the bundle is incomplete (5 problems); written anyway (--force)", stderr.ToString().TrimEnd());
        var forced = File.ReadAllBytes(Path.Combine(served, "Android", "facepaintbundle"));
        Assert.NotEqual(good[Path.Combine(served, "Android", "facepaintbundle")], forced);
        Assert.Equal(BundleHash.Of(forced), BundleManifest.Parse(File.ReadAllBytes(Path.Combine(served, "Android", "Android"))).GetAssetBundleHash("facepaintbundle"));
        // The same set of paths as before means the forced write left no extra files behind.
        Assert.Equal(good.Keys, Listing());
    }

    /// <summary>
    /// The platform name becomes a folder under the output, so "../x" would point outside it.
    /// Refusal gives 2, distinct from the 1 of an incomplete source.
    /// </summary>
    [Fact]
    public void An_unknown_platform_is_refused() =>
        Assert.Equal(2, PackCommand.Run(SampleSource, _out, "../x", TextWriter.Null, TextWriter.Null));
}
