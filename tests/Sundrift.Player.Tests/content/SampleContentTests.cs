/*
 * Loads the sample club from a loopback server and checks that its lists, texts and pictures
 * arrive in the chosen language. ServeSample publishes the folder first, the test then writes the
 * preferences and builds a scene of fetchers and localised images, and the fetched models supply
 * the addresses for a second round of downloads. Results are read from static state: the fetchers'
 * Instance properties, ImageProgress and the lookup in ImageDownloader, which is keyed by address.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

public class SampleContentTests
{
    /// <summary>Serves content/sample as the sample server does: text files with the origin in place of ${SERVER}.</summary>
    private static void ServeSample(LoopbackServer server)
    {
        var root = Path.Combine(Fixtures.RepoRoot, "content", "sample");
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            // The relative path becomes a URL path: on Windows "images\en\a.png" turns into
            // "/images/en/a.png", so the same addresses work on any system.
            var path = "/" + Path.GetRelativePath(root, file).Replace('\\', '/');
            if (file.EndsWith(".json", StringComparison.Ordinal))
            {
                server.Text(path, File.ReadAllText(file).Replace("${SERVER}", server.BaseUrl));
            }
            else
            {
                server.Bytes(path, File.ReadAllBytes(file), contentType: "image/png");
            }
        }
    }

    [Theory]
    [InlineData("en-US", "LOADING...")]
    [InlineData("fr-CA", "CHARGEMENT...")]
    public void The_sample_club_loads_its_lists_texts_and_every_image_it_names(string locale, string loading)
    {
        using var scene = new ContentScene();
        ServeSample(scene.Server);
        // The preferences go in before scene.Load, so the config address, club and locale are in
        // place when the components start.
        scene.Engine.Prefs.SetString("nexa_config", scene.Server.Url("/lga/shared/lga_tq/Nexa/tomlen/config.json"));
        scene.Engine.Prefs.SetString("app_id", "tomlen");
        scene.Engine.Prefs.SetString("feature_locale", locale);
        Text? label = null;
        ImageRequester? requester = null;
        scene.Load(rt =>
        {
            var o = new SceneObject(rt, "Content");
            o.AddComponent<MarkerDataFetcher>();
            o.AddComponent<OnboardingFetcher>();
            o.AddComponent<CheckpointsDataFetcher>();
            o.AddComponent<PlayerDataFetcher>();
            o.AddComponent<LanguageManager>();
            requester = o.AddComponent<ImageRequester>();
            var l = new SceneObject(rt, "Loading");
            label = l.AddComponent<Text>();
            l.AddComponent<LangPicker>().currAsset = AllAssets.loadingTxt;
            foreach (var asset in new[] { AllAssets.mediaSaved, AllAssets.cyclePoses, AllAssets.btnCamera, AllAssets.tapToActivate, AllAssets.watermark })
            {
                var i = new SceneObject(rt, asset.ToString());
                i.AddComponent<RawImage>();
                i.AddComponent<ServerLoadImage>();
                i.AddComponent<LangPicker>().currAsset = asset;
            }
        });
        // The models must be present before their lists are read below, so the scene runs until
        // these three have arrived.
        scene.Settle(() => PlayerDataFetcher.Instance?.Model != null && MarkerDataFetcher.Instance?.Model != null && OnboardingFetcher.Instance?.Model != null);

        var first = OnboardingFetcher.Instance!.Model!.data[0];
        // Empty addresses are dropped and shared ones counted once, because the lookup holds one
        // entry per address and its size is compared with this array's length below.
        var addresses = MarkerDataFetcher.Instance!.Model!.data.SelectMany(m => new[] { m.marker_url, m.ar_image_url })
            .Concat(CheckpointsDataFetcher.Instance!.Model!.data.SelectMany(c => new[] { c.marker_url, c.icon }))
            .Concat([first.splash_image_url, first.instructions_image_url, first.ghost_image_url])
            .Where(a => a.Length > 0).Distinct().ToArray();
        requester!.Request(addresses);
        scene.Settle();

        Assert.Equal(loading, label!.Value);
        Assert.Equal(0, ImageProgress.Failed);
        Assert.All(addresses, a => Assert.Contains(a, ImageDownloader.UltimateHeadshotLookup.Keys));
        // The 5 are the localised pictures made in the loop above, one per asset. The sum holds as
        // long as none of them is also among the requested addresses.
        Assert.Equal(addresses.Length + 5, ImageDownloader.UltimateHeadshotLookup.Count);
        var language = locale[..2];
        // The localised images are there to check: an empty list would pass any rule.
        var localised = ImageDownloader.UltimateHeadshotLookup.Keys.Where(k => k.Contains("/images/e") || k.Contains("/images/f")).ToArray();
        // The filter catches folders starting with e or f, so with "fr-CA" a stray "/images/en/"
        // key is also caught and then fails the "/images/fr/" check.
        Assert.NotEmpty(localised);
        Assert.All(localised, k => Assert.Contains("/images/" + language + "/", k));
        Assert.Equal(4, MarkerDataFetcher.Instance.Model.data.Count);
        Assert.Equal(2, LanguageManager.Instance!.playersDetail.Count);
    }
}
