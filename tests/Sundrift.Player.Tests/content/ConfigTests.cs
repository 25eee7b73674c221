/*
 * Checks how Config fetches its JSON document, fills its model and announces it through
 * ConfigReady. Start points the nexa_config preference at a loopback server, loads one or more
 * Config components and adds a Subscriber that counts the announcements. The tests then run the
 * engine until a count or log line appears, and often a few steps more to catch an announcement
 * that should not come.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;
using Sundrift.Platform.Tests.Support;
using SundriftProgram;

namespace Sundrift.Player.Tests.content;

public class ConfigTests
{
    /// <summary>
    /// Holds keys the model does not know, future and unknown, and leaves out onboardingServer, so
    /// one document covers both extra and missing keys.
    /// </summary>
    private const string Doc = """
        {"global":{"crc":"v2","useCache":true,"totalImages":4,"future":1},
         "endpoints":{"markerServer":"http://m","score":"http://s"},
         "greenScreen":{"coolDownTime":2.5,"strings":{"fr":{"loading":"CHARGEMENT..."}},"players":{"en":[{"name":"A","poses":["p1"]}]}},
         "unknown":[1,2]}
        """;

    private sealed class Subscriber : SceneComponent
    {
        public int Ready;

        /// <summary>
        /// Subscribes to the Config that is Instance at start. With two Config components, both
        /// announcements still reach this one count.
        /// </summary>
        protected override void OnStart() => Config.Instance!.ConfigReady += () => Ready++;
    }

    /// <summary>
    /// A null route leaves the preference unset, which is not the same as setting it to empty. It
    /// is written before Load, as the address is read while loading. The caller must dispose the
    /// engine.
    /// </summary>
    private static (TestEngine, Subscriber) Start(LoopbackServer server, string? route, int configs = 1, HttpSettings? http = null)
    {
        var e = new TestEngine(http: http);
        if (route != null)
        {
            e.Prefs.SetString("nexa_config", server.Url(route));
        }
        Subscriber? s = null;
        e.Load(rt =>
        {
            var o = new SceneObject(rt, "config");
            for (var i = 0; i < configs; i++)
            {
                o.AddComponent(new Config());
            }
            s = new SceneObject(rt, "sub").AddComponent(new Subscriber());
        });
        return (e, s!);
    }

    [Fact]
    public void ADocumentIsParsedByExactKeysAndAnnouncedOnce()
    {
        using var server = new LoopbackServer();
        server.Text("/config.json", Doc);
        var (e, s) = Start(server, "/config.json");
        using var _ = e;
        Assert.True(e.RunUntil(() => s.Ready > 0));
        // Five more steps would bring a second announcement to light before the count is checked.
        e.Step(5);
        Assert.Equal(1, s.Ready);
        var m = Config.Instance!.ConfigModel;
        Assert.Equal(("v2", true, 4), (m.global.crc, m.global.useCache, m.global.totalImages));
        Assert.Equal("http://m", m.endpoints.markerServer);
        // A key missing from the document leaves an empty string, not null.
        Assert.Equal("", m.endpoints.onboardingServer);
        Assert.Equal(2.5f, m.greenScreen.coolDownTime);
        Assert.Equal("CHARGEMENT...", m.greenScreen.strings.fr.loading);
        Assert.Equal(["p1"], m.greenScreen.players.en[0].poses);
        Assert.True(e.Log.Has("Getting Config: " + server.Url("/config.json")));
        Assert.True(e.Log.Has("WWW Ok!: " + Doc));
        Assert.True(e.Log.Has("Setting Config model"));
    }

    /// <summary>
    /// An empty line stands for a document that arrives but does not fit the model. No text is
    /// fixed for those, only that an entry of level Error is logged.
    /// </summary>
    [Theory]
    [InlineData("status", "WWW Error: HTTP/1.1 404 Not Found")]
    [InlineData("reset", "WWW Error: ")]
    [InlineData("stall", "WWW Error: Request timeout")]
    [InlineData("array", "")]
    [InlineData("wrong type", "")]
    public void FailuresAreLoggedAndNothingIsAnnounced(string kind, string line)
    {
        using var server = new LoopbackServer();
        switch (kind)
        {
            case "status":
                server.Text("/c", "missing", status: 404);
                break;
            case "reset":
                server.Reset("/c");
                break;
            case "stall":
                server.Stall("/c");
                break;
            case "array":
                // Valid JSON, but with an array where the document must be an object.
                server.Text("/c", "[{\"global\":{}}]");
                break;
            default:
                server.Text("/c", "{\"global\":{\"totalImages\":\"four\"}}");
                break;
        }
        // Only the stalled answer needs a short limit: on a busy machine a real answer can take longer.
        var limit = TimeSpan.FromMilliseconds(kind == "stall" ? 400 : 10_000);
        var (e, s) = Start(server, "/c", http: HttpSettings.Quick with { ResponseTimeout = limit });
        using var _ = e;
        var logged = line.Length > 0 ? (Func<bool>)(() => e.Log.HasPrefix(line)) : () => e.Log.Entries.Any(l => l.Level == LogLevel.Error);
        Assert.True(e.RunUntil(logged, 20));
        e.Step(3);
        Assert.Equal(0, s.Ready);
        // The model is still there with its defaults, so code reading it after a failure does not
        // meet a null.
        Assert.Equal("", Config.Instance!.ConfigModel.global.crc);
    }

    [Fact]
    public void AnAbsentPreferenceRequestsTheBuiltInAddressAndAnEmptyOneIsAnError()
    {
        using var server = new LoopbackServer();
        var (e, _) = Start(server, null);
        using (e)
        {
            // Holds straight after Start with no further step, so the request is logged during the
            // load.
            Assert.True(e.Log.Has("Getting Config: " + BuildSettings.DefaultConfigUrl));
            Assert.EndsWith("/lga/shared/lga_tq/Nexa/tomlen/config.json", BuildSettings.DefaultConfigUrl);
        }
        var e2 = new TestEngine();
        using (e2)
        {
            // An empty preference is not replaced by the built-in address. The error is logged,
            // and the request still goes out and fails with a second message.
            e2.Prefs.SetString("nexa_config", "");
            e2.Load(rt => new SceneObject(rt, "c").AddComponent(new Config()));
            Assert.True(e2.Log.Has("Set Config URL", LogLevel.Error));
            Assert.True(e2.RunUntil(() => e2.Log.HasPrefix("WWW Error: ")));
        }
    }

    [Fact]
    public void GetConfigAndASecondConfigEachAnnounceAgain()
    {
        using var server = new LoopbackServer();
        server.Text("/c", Doc);
        // Each of the two components sends its own request and announces its own answer, making 2.
        // The explicit call adds a third of each, so announcements and requests both end at 3.
        var (e, s) = Start(server, "/c", configs: 2);
        using var _ = e;
        Assert.True(e.RunUntil(() => s.Ready == 2));
        Config.Instance!.GetConfig();
        Assert.True(e.RunUntil(() => s.Ready == 3));
        Assert.Equal(3, server.CountFor("/c"));
    }
}
