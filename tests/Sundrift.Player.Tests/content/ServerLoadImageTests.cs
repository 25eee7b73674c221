/*
 * Checks how ServerLoadImage gets a picture from a plain address, a set of screen variants or a
 * bundle, and puts it on the RawImage beside it. Load builds the small scene the tests share, and
 * each test then calls one of the SetAssetUrl overloads. Downloads need the engine to run on
 * before the texture is there, while a bundle picture is there when the call returns. Downloaded
 * textures are compared by reference with the entries in ImageDownloader's lookup.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

public class ServerLoadImageTests
{
    /// <summary>
    /// Puts the picture, fitter and loader on one object and the requester on another, then steps
    /// one frame so that the components are running before a test uses them. The locals are filled
    /// inside the scene callback, hence the null-forgiving return.
    /// </summary>
    private static (ServerLoadImage Image, RawImage Raw, AspectRatioFitter Fitter, ImageRequester Requester) Load(ContentScene scene)
    {
        ServerLoadImage? image = null;
        RawImage? raw = null;
        AspectRatioFitter? fitter = null;
        ImageRequester? requester = null;
        scene.Load(rt =>
        {
            var o = new SceneObject(rt, "Picture");
            raw = o.AddComponent<RawImage>();
            fitter = o.AddComponent<AspectRatioFitter>();
            image = o.AddComponent<ServerLoadImage>();
            requester = new SceneObject(rt, "Requester").AddComponent<ImageRequester>();
        }, withConfig: false);
        scene.Engine.Step();
        return (image!, raw!, fitter!, requester!);
    }

    [Fact]
    public void Every_call_adds_a_subscription_and_the_image_sets_the_fitter()
    {
        using var scene = new ContentScene();
        // 512 by 256 gives the ratio 2 expected of the fitter below.
        scene.Server.Bytes("/wide.png", ContentScene.Png(512, 256), contentType: "image/png");
        scene.Server.Bytes("/other.png", ContentScene.Png(4, 4), contentType: "image/png");
        var url = scene.Server.Url("/wide.png");
        var (image, raw, fitter, requester) = Load(scene);
        for (var k = 0; k < 3; k++)
        {
            image.SetAssetUrl(url);
        }
        scene.Settle();

        Assert.Same(ImageDownloader.UltimateHeadshotLookup[url], raw.Texture);
        Assert.Equal(AspectMode.WidthControlsHeight, fitter.Mode);
        Assert.Equal(2f, fitter.AspectRatio);

        // Clearing the log leaves just the lines caused by the next request. After three
        // SetAssetUrl calls, one request for the same address logs each size line four times, and
        // at once, since the picture is already loaded.
        scene.Engine.Log.Clear();
        requester.Request(url);
        Assert.Equal(4, scene.Engine.Log.Count("Texture Width: 512"));
        Assert.Equal(4, scene.Engine.Log.Count("Texture Height: 256"));

        // A different picture arriving must not reach this image, although its subscriptions are
        // still in place.
        requester.Request(scene.Server.Url("/other.png"));
        scene.Settle();
        Assert.Same(ImageDownloader.UltimateHeadshotLookup[url], raw.Texture);
    }

    [Fact]
    public void A_later_address_replaces_the_earlier_one()
    {
        using var scene = new ContentScene();
        scene.Server.Bytes("/a.png", ContentScene.Png(4, 4, 1), contentType: "image/png");
        scene.Server.Stall("/slow.png");
        // The stalled request is not waited for long: the clock goes on without it.
        scene.Engine.Host.RequestWait = TimeSpan.FromSeconds(1);
        var (image, raw, _, _) = Load(scene);
        image.SetAssetUrl(scene.Server.Url("/slow.png"));
        image.SetAssetUrl(scene.Server.Url("/a.png"));
        // Runs just until some texture shows, as the stalled address never delivers one. The two
        // checks below then tell that it came from the second address.
        scene.Engine.RunUntil(() => raw.Texture != null);

        Assert.Same(ImageDownloader.UltimateHeadshotLookup[scene.Server.Url("/a.png")], raw.Texture);
        Assert.Equal(scene.Server.Url("/a.png"), image.ImageURL);
    }

    [Fact]
    public void The_device_set_downloads_the_variant_of_the_screen()
    {
        // 1080 / 2340 is about 0.46, which selects iphonex.png. The variant's name is appended to
        // parentUrl, and the android value plays no part here.
        using var scene = new ContentScene(width: 1080, height: 2340);
        scene.Server.Bytes("/set/iphonex.png", ContentScene.Png(6, 13), contentType: "image/png");
        var (image, raw, _, _) = Load(scene);
        image.SetAssetUrl(new MultipleScreenAssets { parentUrl = scene.Server.Url("/set/"), android = "ignored" });
        scene.Settle();

        Assert.Equal(scene.Server.Url("/set/iphonex.png"), image.ImageURL);
        Assert.True(scene.Engine.Log.Has("Downloading: " + image.ImageURL));
        Assert.NotNull(raw.Texture);
        Assert.Equal(6, raw.Texture!.Width);
    }

    [Fact]
    public void The_variant_ratio_is_logged_the_same_under_any_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // French writes a decimal comma, so a number formatted with the current culture would come
        // out as "0,5625".
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try
        {
            using var scene = new ContentScene(width: 1080, height: 1920);
            var (image, _, _, _) = Load(scene);
            image.SetAssetUrl(new MultipleScreenAssets { parentUrl = scene.Server.Url("/set/") });
            // The half pixel brings a decimal separator into the resolution text as well. Its
            // ratio is about 0.5628, so the "0.5625" looked for next can come just from the 1080
            // by 1920 screen.
            AspectRatio.GetAspectRatio(new System.Numerics.Vector2(1080.5f, 1920), true);
            Assert.True(scene.Engine.Log.Has("0.5625"));
            var line = Assert.Single(scene.Engine.Log.Lines, l => l.StartsWith("Aspect ratio is ", StringComparison.Ordinal));
            Assert.EndsWith("(Resolution: 1080.5x1920)", line);
            Assert.DoesNotContain(',', line);
            Assert.Equal(scene.Server.Url("/set/iphone67.png"), image.ImageURL);
        }
        finally
        {
            // Restored even when an assertion throws, so that later tests on this thread don't run
            // under the French culture.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Without the aspect ratio the name is used as it stands. With it the name is a prefix:
    /// "frames/" plus the variant for the screen gives "frames/iphone67.png".
    /// </summary>
    [Theory]
    [InlineData(false, "masks/a.png")]
    [InlineData(true, "frames/iphone67.png")]
    public void A_bundle_image_is_shown_at_once(bool useAspectRatio, string shown)
    {
        using var scene = new ContentScene();
        var bundle = new InMemoryBundle();
        bundle.Assets["masks/a.png"] = new Texture2D(2, 2);
        bundle.Assets["frames/iphone67.png"] = new Texture2D(3, 3);
        var (image, raw, _, _) = Load(scene);
        image.SetAssetUrl(bundle, useAspectRatio ? "frames/" : "masks/a.png", useAspectRatio);

        // No frame is stepped between the call and these checks, so the texture has to be set
        // within SetAssetUrl, and no HTTP request may have started.
        Assert.Equal(shown, image.ImageURL);
        Assert.Same(bundle.Assets[shown], raw.Texture);
        Assert.Equal(0, scene.Engine.Runtime.Http.Started);
    }
}
