/*
 * Checks the four components that fetch content lists once the configuration is ready: markers,
 * onboarding, checkpoints and players. Each test serves a configuration and the lists from a
 * loopback server, loads the fetchers into a ContentScene and lets it settle. It then looks at the
 * addresses asked for, the parsed models, the events raised and the log. The fetchers are reached
 * through their static Instance, so a test reads the ones its own scene has loaded.
 */
using Sundrift.Platform.Engine;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

public class ContentListFetcherTests
{
    private static void LoadFetchers(ContentScene scene) => scene.Load(rt =>
    {
        var o = new SceneObject(rt, "Fetchers");
        o.AddComponent<MarkerDataFetcher>();
        o.AddComponent<OnboardingFetcher>();
        o.AddComponent<CheckpointsDataFetcher>();
        o.AddComponent<PlayerDataFetcher>();
    });

    /// <summary>
    /// With nothing set, app_id is sent empty and the language is en. A locale is cut at its hyphen
    /// with its case kept, so FR-fr gives FR. The last row shows that &amp; and = go out as they
    /// are.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Queries => new()
    {
        { null, null, "?app_id=", "?app_id=&language=en" },
        { "club7", "fr-CA", "?app_id=club7", "?app_id=club7&language=fr" },
        { "club7", "fr", "?app_id=club7", "?app_id=club7&language=fr" },
        { "club7", "FR-fr", "?app_id=club7", "?app_id=club7&language=FR" },
        { "a&b=c", "de-DE", "?app_id=a&b=c", "?app_id=a&b=c&language=de" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Each_list_is_requested_from_its_endpoint_with_the_launch_values_unescaped(string? appId, string? locale, string query, string onboardingQuery)
    {
        using var scene = new ContentScene();
        scene.ServeConfig(scene.Config());
        if (appId != null)
        {
            scene.Engine.Prefs.SetString("app_id", appId);
        }
        if (locale != null)
        {
            scene.Engine.Prefs.SetString("feature_locale", locale);
        }
        LoadFetchers(scene);
        // Five requests are the configuration and the four lists.
        scene.Settle(() => scene.Server.Requests.Count >= 5);

        // The requests may arrive in any order, so both sides are sorted before they are compared.
        var asked = scene.Server.Requests.Select(r => r.PathAndQuery).Where(p => !p.StartsWith("/config.json")).Order().ToArray();
        // The checkpoints address appears twice because PlayerDataFetcher reads the same list as
        // CheckpointsDataFetcher. Only the onboarding request carries the language.
        Assert.Equal(new[] { "/checkpoints" + query, "/checkpoints" + query, "/markers" + query, "/onboarding" + onboardingQuery }.Order(), asked);
        Assert.True(scene.Engine.Log.Has("Getting Config: " + scene.Server.Url("/onboarding") + onboardingQuery));
    }

    [Fact]
    public void A_list_is_parsed_in_server_order_with_its_defaults()
    {
        using var scene = new ContentScene();
        scene.ServeConfig(scene.Config());
        // The first marker has no is_ar and must come out true, while the second sets it to false.
        // The field extra is unknown to the model and is passed over. The ids run 2, 1 so that any
        // sorting would show.
        scene.Server.Text("/markers", """
            {"data": [
              {"id": 2, "marker_name": "crest", "trackable_type": "VIDEO", "extra": {"x": 1}},
              {"id": 1, "marker_name": "stand", "is_ar": false}
            ]}
            """);
        scene.Server.Text("/checkpoints", """{"data": [{"id": 5, "name": "gate", "order_id": 2, "timestamp": 1700000000123, "icon": "i.png"}]}""");
        // An object without data gives a model with an empty list, not a failure.
        scene.Server.Text("/onboarding", """{"other": []}""");
        MarkerDataModel? received = null;
        scene.Load(rt =>
        {
            var o = new SceneObject(rt, "Fetchers");
            // Subscribed while the scene is being built, before an answer can arrive, so the event
            // is not missed.
            o.AddComponent<MarkerDataFetcher>().ResponseReceived += m => received = m;
            o.AddComponent<OnboardingFetcher>();
            o.AddComponent<CheckpointsDataFetcher>();
            o.AddComponent<PlayerDataFetcher>();
        });
        scene.Settle();

        var markers = MarkerDataFetcher.Instance!;
        Assert.Same(received, markers.Model);
        Assert.Same(markers.Model, markers.model);
        Assert.Equal(new[] { "crest", "stand" }, markers.Model!.data.Select(m => m.marker_name));
        Assert.Equal(new[] { true, false }, markers.Model.data.Select(m => m.is_ar));
        Assert.Equal("VIDEO", markers.Model.data[0].trackable_type);
        Assert.Empty(OnboardingFetcher.Instance!.Model!.data);
        // A time in milliseconds is far beyond the 2147483647 an int can hold, so the field has to
        // be a long.
        Assert.Equal(1700000000123L, CheckpointsDataFetcher.Instance!.Model!.data[0].timestamp);
        Assert.Equal("gate", PlayerDataFetcher.Instance!.Model!.data[0].name);
        Assert.Equal("i.png", PlayerDataFetcher.Instance.Model.data[0].icon);
        Assert.Equal(1, scene.Engine.Log.Count("onboarding fetcher"));
        // The marker, checkpoints and player fetchers log the same text, hence three, while
        // onboarding has its own.
        Assert.Equal(3, scene.Engine.Log.Count("marker fetcher"));
    }

    /// <summary>
    /// An empty last value marks an answer that arrives with status 200 but cannot be read as the
    /// model. Its exact log text is left open.
    /// </summary>
    public static TheoryData<string, int, string, string> BadAnswers => new()
    {
        { "not found", 404, "{}", "WWW Error: HTTP/1.1 404 Not Found" },
        { "array body", 200, "[1, 2]", "" },
        { "string body", 200, "\"data\"", "" },
        { "wrong field type", 200, """{"data": [{"id": "seven"}]}""", "" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_keeps_no_model_and_raises_only_the_error(string name, int status, string body, string errorLine)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var scene = new ContentScene();
        scene.ServeConfig(scene.Config());
        scene.Server.Text("/markers", body, status);
        var responses = 0;
        var errors = 0;
        scene.Load(rt =>
        {
            var f = new SceneObject(rt, "Fetcher").AddComponent<MarkerDataFetcher>();
            // Both events are counted, so the test can tell a failure raised once from one raised
            // twice or mixed with a response.
            f.ResponseReceived += _ => responses++;
            f.CriticalError += () => errors++;
        });
        scene.Settle(() => scene.Server.CountFor("/markers") == 1);

        var fetcher = MarkerDataFetcher.Instance!;
        Assert.Null(fetcher.Model);
        Assert.Null(fetcher.model);
        Assert.Equal(0, responses);
        Assert.False(scene.Engine.Log.Has("marker fetcher"));
        if (errorLine.Length > 0)
        {
            Assert.Equal(1, errors);
            Assert.True(scene.Engine.Log.Has(errorLine));
            // A failed request stops before the parsing step, so no attempt to set the model is
            // logged.
            Assert.False(scene.Engine.Log.HasPrefix("Setting Config model: "));
        }
        else
        {
            // A list that does not parse is as missing as one that did not come: the scene's wait ends on it too.
            Assert.Equal(1, errors);
            Assert.True(scene.Engine.Log.HasPrefix("JSON parse error", LogLevel.Error));
        }
    }

    [Fact]
    public void A_second_configuration_requests_again_and_doubles_the_response_handler()
    {
        using var scene = new ContentScene();
        scene.ServeConfig(scene.Config());
        scene.Server.Text("/markers", """{"data": [{"id": 1}]}""");
        scene.Load(rt => new SceneObject(rt, "Fetcher").AddComponent<MarkerDataFetcher>());
        scene.Settle(() => scene.Server.CountFor("/markers") == 1);
        // Kept to show later that the second answer brings a new model object and does not refill
        // this one.
        var first = MarkerDataFetcher.Instance!.model;
        Assert.Equal(1, scene.Engine.Log.Count("marker fetcher"));

        scene.Server.Text("/markers", """{"data": [{"id": 2}, {"id": 3}]}""");
        // Announcing the configuration again is what makes the fetcher send its second request.
        Config.Instance!.GetConfig();
        scene.Settle(() => scene.Server.CountFor("/markers") == 2);

        // One line came from the first answer and two from the second, as the handler was added
        // again with the second configuration: 1 + 2 = 3.
        Assert.Equal(3, scene.Engine.Log.Count("marker fetcher"));
        Assert.NotSame(first, MarkerDataFetcher.Instance!.model);
        // The new list replaces the old one, so id 1 is gone and nothing is added twice even
        // though the handler ran twice.
        Assert.Equal(new[] { 2, 3 }, MarkerDataFetcher.Instance.model!.data.Select(m => m.id));
    }
}
